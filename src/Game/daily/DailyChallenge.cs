using System.Globalization;
using Countfall.Engine.Timing;
using Countfall.Game.Replays;

namespace Countfall.Game.Daily;

/// <summary>
/// The daily challenge: one run a day that every player plays alike. Its random source starts
/// from a seed that only the UTC date decides, and every player gets the same loadout, whatever
/// they have bought, with no revive. The game starts a daily run from here, and the verifier
/// checks a posted record against the same rules, so the two can never disagree on them.
///
/// The seed is FNV-1a (64 bits) of the ASCII text <c>countfall-daily-YYYY-MM-DD</c>: offset basis
/// 14695981039346656037, prime 1099511628211, one byte at a time (xor, then multiply, wrapping).
/// The world's random source is reseeded with it as a daily run starts. The derivation is part
/// of the rules: changing it changes every day's run, and needs a new simulation version.
/// </summary>
public static class DailyChallenge
{
    public const string SeedPrefix = "countfall-daily-";

    /// <summary>How a day is written in the seed's text and in the service's paths.</summary>
    public const string DayFormat = "yyyy-MM-dd";

    /// <summary>The daily gives no second chance: a ball past the floor line ends the run.</summary>
    public const bool AllowsRevive = false;

    private const ulong FnvOffsetBasis = 14695981039346656037UL;
    private const ulong FnvPrime = 1099511628211UL;

    /// <summary>
    /// Everyone's loadout. Mid-way upgrades (a new player's guns are slow, a veteran's at level 50
    /// would make the day's first minutes idle), a shooter most players have not bought yet, and
    /// a small stock of each heavy weapon, so when to spend them is part of the challenge.
    /// </summary>
    public static readonly DailyLoadout Loadout = new(ShootingSpeedLevel: 15, BulletPowerLevel: 15, Character: 5, Missiles: 2, Bombs: 2, Lasers: 1);

    /// <summary>The seed of <paramref name="day"/>'s run.</summary>
    public static ulong Seed(DateOnly day)
    {
        ulong hash = FnvOffsetBasis;
        foreach (char c in SeedPrefix + Text(day))
        {
            hash ^= (byte)c;
            hash *= FnvPrime;
        }

        return hash;
    }

    /// <summary>
    /// The random source's state as <paramref name="day"/>'s run begins: the world's source
    /// reseeded with <see cref="Seed"/>, before anything draws from it. A daily run's record
    /// starts from exactly this state.
    /// </summary>
    public static RandomState StartRandom(DateOnly day) => new GameRandom(Seed(day)).State;

    /// <summary>
    /// Why a recorded run did not begin as <paramref name="day"/>'s daily does, in the words a
    /// player is shown, or null when it began from the day's random state with the day's loadout.
    /// </summary>
    public static string? StartProblem(RunStart start, DateOnly day)
    {
        if (start.Random != StartRandom(day))
        {
            return "not the day's seed";
        }

        return LoadoutOf(start) == Loadout ? null : "not the day's loadout";
    }

    /// <summary>The levels, shooter and stocks a recorded run began with.</summary>
    public static DailyLoadout LoadoutOf(RunStart start) =>
        new(start.ShootingSpeedLevel, start.BulletPowerLevel, start.Character, start.Missiles, start.Bombs, start.Lasers);

    /// <summary>The UTC date of a moment: a daily belongs to the same day everywhere on Earth.</summary>
    public static DateOnly DayOf(DateTimeOffset moment) => DateOnly.FromDateTime(moment.UtcDateTime);

    public static string Text(DateOnly day) => day.ToString(DayFormat, CultureInfo.InvariantCulture);

    /// <summary>Reads a day written exactly as <see cref="DayFormat"/>; nothing else is a day.</summary>
    public static bool TryParse(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    /// <summary>
    /// Whether a run of <paramref name="day"/> may still be posted on <paramref name="today"/>:
    /// on its own day and the next, so a run that ends after midnight still counts.
    /// </summary>
    public static bool TakesRunsOf(DateOnly day, DateOnly today) => day == today || day == today.AddDays(-1);
}

/// <summary>What a daily run starts with, in place of the player's own levels, shooter and stocks.</summary>
public sealed record DailyLoadout(int ShootingSpeedLevel, int BulletPowerLevel, int Character, int Missiles, int Bombs, int Lasers);

using System.Globalization;
using Countfall.Engine.Core;

namespace BrimsolGames;

/// <summary>
/// The daily reward: the moment from which the next one may be claimed, how long is left, a new
/// waiting period at each claim, and the reward's size. The moment lives only in the store, in
/// the platform's binary form of a local date and time, so the wait goes on while the game is
/// closed. Times are readings of the engine's local clock under its zone: the clock is trusted,
/// and a daylight-saving change during the wait shortens or lengthens it by the shift.
/// The first instance stays for the whole process; a later copy removes its own object.
/// </summary>
public sealed class DailyRewardManager : Behaviour, IDailyReward
{
    public int rewardHours = 6;
    public int rewardMinutes;
    public int rewardSeconds;
    public int minRewardValue = 50;
    public int maxRewardValue = 100;

    public const string NextRewardTimePPK = "BRIMSOLGAMES_DAILY_REWARD_TIME";

    // The one text already reported as unreadable, so the screen's reads every frame log it once.
    private string? reportedDamage;

    public static DailyRewardManager? Instance => OneInstance.Of<DailyRewardManager>();

    /// <summary>Rewards claimed in this process, for the run summary.</summary>
    public int Claims { get; private set; }

    /// <summary>Next reward moment minus now, on the local clock; zero or less once it may be claimed.</summary>
    public TimeSpan TimeUntilNextReward => NextRewardTime() - World.Clock.Now;

    protected override void Awake() => OneInstance.FirstStays(this);

    public bool CanRewardNow() => TimeUntilNextReward <= TimeSpan.Zero;

    /// <summary>Starts the next waiting period from now and writes it to disk at once.</summary>
    public void ResetNextRewardTime()
    {
        DateTime next = World.Clock.Now + new TimeSpan(rewardHours, rewardMinutes, rewardSeconds);
        long binary = StoredMoment.Encode(next, World.Clock.TimeZone);
        World.Store.SetString(NextRewardTimePPK, binary.ToString(CultureInfo.InvariantCulture));
        World.Store.Save();
        Claims++;
    }

    /// <summary>A whole number from the smallest to the largest reward, both included, rounded toward zero to a multiple of 5.</summary>
    public int GetRandomReward()
    {
        int r = minRewardValue;
        if (maxRewardValue > minRewardValue)
        {
            // Both ends included; the span may be the whole 32-bit range, so it is counted in 64 bits.
            ulong span = (ulong)((long)maxRewardValue - minRewardValue + 1);
            r = (int)(minRewardValue + (long)((World.Random.NextUInt() * span) >> 32));
        }

        return r / 5 * 5;
    }

    /// <summary>
    /// The stored moment as a local reading; now when nothing is stored. A text that is not a
    /// moment (only an edited or damaged file holds one) also counts as now: the reward is due
    /// and the next claim writes a good value over it.
    /// </summary>
    private DateTime NextRewardTime()
    {
        DateTime now = World.Clock.Now;
        string stored = World.Store.GetString(NextRewardTimePPK, "");
        if (stored.Length == 0)
        {
            return now;
        }

        if (long.TryParse(stored, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long binary)
            && StoredMoment.TryDecode(binary, World.Clock.TimeZone, out DateTime next))
        {
            return next;
        }

        if (stored != reportedDamage)
        {
            reportedDamage = stored;
            World.Log.Warning($"Daily reward: the stored time \"{stored}\" is not a moment; the reward is due now");
        }

        return now;
    }
}

using System.Globalization;
using BrimsolGames;
using Countfall.Engine.Timing;

namespace Countfall.Game.Tests.Progression;

/// <summary>
/// The stored moment is the platform's own binary form of a local date and time: what the game
/// writes is what <see cref="DateTime.ToBinary"/> gives for the same local moment, and what the
/// platform writes the game reads back, on both sides of a daylight-saving change and in the
/// hours that change skips or repeats. The platform uses the process's zone, so for these tests
/// the process's zone and the engine's clock are both set to the same one.
/// </summary>
public sealed class StoredRewardTimeTests
{
    /// <summary>Claims at these UTC moments put the next reward (six hours on, local) in winter, in summer, in the hour skipped in spring, and in the hour repeated in autumn.</summary>
    [Theory]
    [InlineData("2026-01-15T09:00:00Z")]
    [InlineData("2026-07-15T09:00:00Z")]
    [InlineData("2026-03-28T19:30:00Z")]
    [InlineData("2026-10-24T18:30:00Z")]
    [InlineData("2026-10-24T19:30:00Z")]
    public void What_the_game_stores_is_the_platforms_binary_form_and_reads_back_the_same(string claimedUtc)
    {
        using var zone = new ProcessZone("Europe/Berlin");
        using var g = new GameFixture();
        g.Clock.TimeZone = TimeZoneInfo.Local;
        g.Clock.UtcNow = DateTime.Parse(claimedUtc, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);
        DateTime localNow = ((IClock)g.Clock).Now;
        DailyRewardManager daily = DailyRewardManager.Instance!;

        daily.ResetNextRewardTime();

        long stored = long.Parse(g.World.Store.GetString(DailyRewardManager.NextRewardTimePPK), CultureInfo.InvariantCulture);
        DateTime next = DateTime.SpecifyKind(localNow.AddHours(6), DateTimeKind.Local);
        Assert.Equal(next.ToBinary(), stored);
        Assert.True(stored < 0);
        Assert.Equal(DateTime.FromBinary(stored) - localNow, daily.TimeUntilNextReward);
    }

    [Theory]
    [InlineData(2026, 1, 15, 14, 0)]
    [InlineData(2026, 7, 15, 14, 0)]
    [InlineData(2026, 3, 29, 3, 15)]
    [InlineData(2026, 10, 25, 2, 30)]
    [InlineData(2026, 10, 25, 4, 0)]
    public void A_moment_the_platform_stored_is_read_as_the_platform_reads_it(int year, int month, int day, int hour, int minute)
    {
        using var zone = new ProcessZone("Europe/Berlin");
        using var g = new GameFixture();
        g.Clock.TimeZone = TimeZoneInfo.Local;
        g.Clock.UtcNow = new DateTime(2026, 1, 10, 8, 0, 0, DateTimeKind.Utc);
        var moment = new DateTime(year, month, day, hour, minute, 0, DateTimeKind.Local);
        long binary = moment.ToBinary();
        g.World.Store.SetString(DailyRewardManager.NextRewardTimePPK, binary.ToString(CultureInfo.InvariantCulture));

        Assert.Equal(DateTime.FromBinary(binary) - ((IClock)g.Clock).Now, DailyRewardManager.Instance!.TimeUntilNextReward);
    }

    /// <summary>Values of the other two kinds are clock readings as they stand.</summary>
    [Theory]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Unspecified)]
    public void Moments_of_the_other_kinds_are_read_as_their_own_clock_reading(DateTimeKind kind)
    {
        using var g = new GameFixture();
        g.Clock.TimeZone = TimeZoneInfo.FindSystemTimeZoneById("America/New_York");
        g.Clock.UtcNow = new DateTime(2026, 1, 10, 17, 0, 0, DateTimeKind.Utc);
        var moment = new DateTime(2026, 1, 10, 14, 0, 0, kind);
        g.World.Store.SetString(DailyRewardManager.NextRewardTimePPK, moment.ToBinary().ToString(CultureInfo.InvariantCulture));

        // It is noon in New York: two hours to 14:00.
        Assert.Equal(TimeSpan.FromHours(2), DailyRewardManager.Instance!.TimeUntilNextReward);
    }

    /// <summary>Sets the process's time zone for one test, and puts the old one back.</summary>
    private sealed class ProcessZone : IDisposable
    {
        private readonly string? old = Environment.GetEnvironmentVariable("TZ");

        public ProcessZone(string id)
        {
            Environment.SetEnvironmentVariable("TZ", id);
            TimeZoneInfo.ClearCachedData();
            Assert.Equal(id, TimeZoneInfo.Local.Id);
        }

        public void Dispose()
        {
            Environment.SetEnvironmentVariable("TZ", old);
            TimeZoneInfo.ClearCachedData();
        }
    }
}

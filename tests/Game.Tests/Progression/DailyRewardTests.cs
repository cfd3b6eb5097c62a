using System.Globalization;
using BrimsolGames;
using Countfall.Engine.Timing;

namespace Countfall.Game.Tests.Progression;

/// <summary>
/// The daily reward's waiting period on the engine's local clock, as stored: a fresh store, a
/// claim, a clock set back or forward, a daylight-saving change, a damaged value, a restart of the
/// game, and the reward's size.
/// </summary>
public sealed class DailyRewardTests
{
    private static readonly TimeZoneInfo Berlin = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");

    private static DateTime LocalNow(GameFixture g) => ((IClock)g.Clock).Now;

    private static string Stored(GameFixture g) => g.World.Store.GetString(DailyRewardManager.NextRewardTimePPK);

    [Fact]
    public void A_fresh_store_is_due_at_once_and_a_claim_starts_six_hours_that_count_down()
    {
        using var g = new GameFixture();
        DailyRewardManager daily = DailyRewardManager.Instance!;
        Assert.False(g.World.Store.HasKey(DailyRewardManager.NextRewardTimePPK));
        Assert.True(daily.CanRewardNow());
        Assert.Equal(TimeSpan.Zero, daily.TimeUntilNextReward);

        daily.ResetNextRewardTime();
        Assert.Equal(TimeSpan.FromHours(6), daily.TimeUntilNextReward);
        Assert.False(daily.CanRewardNow());

        // Written to disk at once: a second store opened on the same file sees it.
        Assert.Contains(DailyRewardManager.NextRewardTimePPK, File.ReadAllText(Path.Combine(g.Folder, "store.json")));

        g.Clock.Advance(TimeSpan.FromHours(6) - TimeSpan.FromSeconds(1));
        Assert.Equal(TimeSpan.FromSeconds(1), daily.TimeUntilNextReward);
        Assert.False(daily.CanRewardNow());
        g.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(daily.CanRewardNow());
    }

    /// <summary>The device clock is trusted both ways.</summary>
    [Theory]
    [InlineData(-2, 8, false)]
    [InlineData(7, -1, true)]
    public void Setting_the_clock_moves_the_reward(int hoursMoved, int hoursLeft, bool due)
    {
        using var g = new GameFixture();
        DailyRewardManager daily = DailyRewardManager.Instance!;
        daily.ResetNextRewardTime();

        g.Clock.Advance(TimeSpan.FromHours(hoursMoved));

        Assert.Equal(TimeSpan.FromHours(hoursLeft), daily.TimeUntilNextReward);
        Assert.Equal(due, daily.CanRewardNow());
    }

    /// <summary>
    /// The wait is a difference of local readings: a claim at 23:30 local the night before the
    /// clocks change is due at 05:30 local, which is five real hours away in spring and seven in autumn.
    /// </summary>
    [Theory]
    [InlineData("2026-03-28T22:30:00Z", 5)]
    [InlineData("2026-10-24T21:30:00Z", 7)]
    public void A_daylight_saving_change_during_the_wait_shortens_or_lengthens_it_by_the_shift(string claimedUtc, int realHours)
    {
        using var g = new GameFixture();
        g.Clock.TimeZone = Berlin;
        g.Clock.UtcNow = DateTime.Parse(claimedUtc, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);
        Assert.Equal(new TimeSpan(23, 30, 0), LocalNow(g).TimeOfDay);
        DailyRewardManager daily = DailyRewardManager.Instance!;
        daily.ResetNextRewardTime();

        g.Clock.Advance(TimeSpan.FromHours(realHours) - TimeSpan.FromMinutes(1));
        Assert.Equal(TimeSpan.FromMinutes(1), daily.TimeUntilNextReward);
        g.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.True(daily.CanRewardNow());
        Assert.Equal(new TimeSpan(5, 30, 0), LocalNow(g).TimeOfDay);
    }

    /// <summary>The wait goes on while the game is closed: a later process on the same data folder reads it back.</summary>
    [Fact]
    public void The_wait_counts_down_across_a_restart_of_the_game()
    {
        string folder = Directory.CreateTempSubdirectory("countfall-daily-").FullName;
        try
        {
            DateTime claimedAt;
            using (var first = new GameFixture(folder: folder))
            {
                claimedAt = first.Clock.UtcNow;
                DailyRewardManager.Instance!.ResetNextRewardTime();
            }

            using var second = new GameFixture(folder: folder);
            second.Clock.UtcNow = claimedAt + TimeSpan.FromHours(4);
            Assert.Equal(TimeSpan.FromHours(2), DailyRewardManager.Instance!.TimeUntilNextReward);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Only an edited or damaged file holds one of these: due now, one warning, and the next claim writes over it.</summary>
    [Theory]
    [InlineData("tomorrow")]
    [InlineData("99999999999999999999")]
    [InlineData("12.5")]
    [InlineData("4611686018427387903")]
    public void A_stored_time_that_is_not_a_moment_is_due_now_with_one_warning(string damaged)
    {
        using var g = new GameFixture();
        g.World.Store.SetString(DailyRewardManager.NextRewardTimePPK, damaged);
        DailyRewardManager daily = DailyRewardManager.Instance!;

        g.Step(10);
        Assert.True(daily.CanRewardNow());
        Assert.Equal(TimeSpan.Zero, daily.TimeUntilNextReward);
        Assert.Single(g.Lines, line => line.Contains("Daily reward", StringComparison.Ordinal));

        daily.ResetNextRewardTime();
        Assert.Equal(TimeSpan.FromHours(6), daily.TimeUntilNextReward);
        Assert.NotEqual(damaged, Stored(g));
    }

    [Fact]
    public void Equal_bounds_of_52_give_50()
    {
        using var g = new GameFixture();
        DailyRewardManager daily = DailyRewardManager.Instance!;
        (daily.minRewardValue, daily.maxRewardValue) = (52, 52);

        Assert.Equal(50, daily.GetRandomReward());
    }

    /// <summary>With the field defaults each of 50 to 95 comes from five draws in 51, and 100 from one.</summary>
    [Fact]
    public void Rewards_are_multiples_of_five_from_50_to_100_and_100_is_rare()
    {
        using var g = new GameFixture();
        DailyRewardManager daily = DailyRewardManager.Instance!;
        const int draws = 51_000;
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < draws; i++)
        {
            int r = daily.GetRandomReward();
            counts[r] = counts.GetValueOrDefault(r) + 1;
        }

        Assert.Equal(Enumerable.Range(10, 11).Select(k => k * 5), counts.Keys.Order());
        Assert.InRange(counts[100], 800, 1200);
        Assert.All(Enumerable.Range(10, 10), k => Assert.InRange(counts[k * 5], 4500, 5500));
    }
}

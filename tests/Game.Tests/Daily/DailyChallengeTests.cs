/*
 * Pins down the rules of the daily challenge: how a date gives its seed, which date a moment falls
 * on, which texts count as a day, and when a day still takes runs. The seeds are fixed numbers, so
 * a change to the hash or to its text fails here.
 */
using Countfall.Game.Daily;

namespace Countfall.Game.Tests.Daily;

public sealed class DailyChallengeTests
{
    [Theory]
    // FNV-1a 64 of "countfall-daily-YYYY-MM-DD", worked out apart from this code.
    [InlineData("2025-01-01", 2227611515787846867UL)]
    [InlineData("2026-02-28", 9442277533734855280UL)]
    public void The_seed_of_a_day_is_the_documented_hash_of_its_date(string day, ulong seed)
    {
        Assert.True(DailyChallenge.TryParse(day, out DateOnly date));
        Assert.Equal(seed, DailyChallenge.Seed(date));
    }

    [Fact]
    public void Every_day_of_a_few_years_has_a_seed_of_its_own()
    {
        var first = new DateOnly(2024, 1, 1);
        // 1098 days, from the start of 2024 to 2 January 2027. The set drops duplicates, so two
        // days sharing a seed would lower the count.
        HashSet<ulong> seeds = [.. Enumerable.Range(0, 3 * 366).Select(n => DailyChallenge.Seed(first.AddDays(n)))];
        Assert.Equal(3 * 366, seeds.Count);
    }

    /// <summary>
    /// The offset can move the date either way: 23:30 at -05:00 is 04:30 UTC the next day, and
    /// 00:30 at +02:00 is 22:30 UTC the day before.
    /// </summary>
    [Theory]
    [InlineData("2025-03-09T23:30:00-05:00", "2025-03-10")]
    [InlineData("2025-03-10T00:30:00+02:00", "2025-03-09")]
    [InlineData("2025-03-10T00:00:00Z", "2025-03-10")]
    public void A_moment_belongs_to_its_utc_date(string moment, string day)
    {
        Assert.Equal(day, DailyChallenge.Text(DailyChallenge.DayOf(DateTimeOffset.Parse(moment, System.Globalization.CultureInfo.InvariantCulture))));
    }

    /// <summary>
    /// Bad text, null included, must give false and not an exception. The fifth case is a
    /// well-formed date in non-ASCII digits.
    /// </summary>
    [Theory]
    [InlineData("2025-1-01")]
    [InlineData("2025-01-01T00:00")]
    [InlineData(" 2025-01-01")]
    [InlineData("2025-02-30")]
    [InlineData("٢٠٢٥-٠١-٠١")]
    [InlineData("")]
    [InlineData(null)]
    public void Only_a_date_written_year_month_day_in_digits_is_a_day(string? text) => Assert.False(DailyChallenge.TryParse(text, out _));

    [Theory]
    [InlineData("2025-03-10", true)]
    [InlineData("2025-03-09", true)]
    [InlineData("2025-03-08", false)]
    [InlineData("2025-03-11", false)]
    public void A_day_takes_runs_on_itself_and_the_next_day(string day, bool takes)
    {
        Assert.True(DailyChallenge.TryParse(day, out DateOnly date));
        // The second argument is the current day, so a day is open when it is today or yesterday,
        // and closed when older or still to come.
        Assert.Equal(takes, DailyChallenge.TakesRunsOf(date, new DateOnly(2025, 3, 10)));
    }
}

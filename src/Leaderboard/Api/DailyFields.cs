using System.Globalization;

namespace Countfall.Leaderboard.Api;

/// <summary>
/// The daily challenge's values in paths: a day written YYYY-MM-DD (as the game's daily rules
/// write it; the service does not load the game to read one), and a run id.
/// </summary>
internal static class DailyFields
{
    public const string DayFormat = "yyyy-MM-dd";

    public static bool TryDay(string text, out DateOnly day, out string problem)
    {
        problem = "";
        if (!DateOnly.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day))
        {
            problem = "the date must be a day written YYYY-MM-DD";
            return false;
        }

        return true;
    }

    public static bool TryRun(string text, out long run, out string problem) => Fields.TryId(text, "run id", out run, out problem);

    public static string Text(DateOnly day) => day.ToString(DayFormat, CultureInfo.InvariantCulture);

    /// <summary>The day a moment falls on, in UTC: a daily belongs to the same day everywhere.</summary>
    public static DateOnly DayOf(DateTimeOffset moment) => DateOnly.FromDateTime(moment.UtcDateTime);

    /// <summary>A moment as the answers write it: UTC, to the millisecond.</summary>
    public static string Moment(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}

using System.Globalization;

namespace Countfall.Platform.GameServices;

/// <summary>How a day is written where the daily boards are named: in the service's paths, and in the board names on this machine.</summary>
public static class DailyDay
{
    public static string Text(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The day's board, on this machine as on the service: "daily:YYYY-MM-DD".</summary>
    public static string Board(DateOnly day) => "daily:" + Text(day);
}

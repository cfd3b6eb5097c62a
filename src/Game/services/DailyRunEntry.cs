using Countfall.Platform.GameServices;

/// <summary>One daily run of this session: its day, its own score, and how it stands on the day's board.</summary>
public sealed class DailyRunEntry(DateOnly day, int score, int number, bool online)
{
    public DateOnly Day { get; } = day;

    public int Score { get; } = score;

    /// <summary>The number the board gave the run as it started.</summary>
    internal int Number { get; } = number;

    /// <summary>Whether its board is the service's, which verifies it.</summary>
    public bool Online { get; } = online;

    /// <summary>The board's last word on it; null until the first.</summary>
    public DailyRunStatus? Status { get; internal set; }

    internal bool Posting { get; set; }

    internal bool Checking { get; set; }

    internal double NextCheckAt { get; set; }
}

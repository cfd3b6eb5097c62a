namespace Countfall.Leaderboard.Tests;

/// <summary>
/// The service counts its limits in fixed windows read off the clock: minutes counted from the
/// epoch. A test that uses up an allowance and then expects a refusal must do both within one
/// window, or the count starts again between them and the refusal never comes.
/// </summary>
internal static class RateWindows
{
    /// <summary>Waits, when the machine clock's minute has less than <paramref name="need"/> left, for the next minute.</summary>
    public static void RoomInThisMinute(TimeSpan need)
    {
        DateTime now = DateTime.UtcNow;
        TimeSpan left = TimeSpan.FromMinutes(1) - TimeSpan.FromTicks(now.Ticks % TimeSpan.TicksPerMinute);
        if (left < need)
        {
            Thread.Sleep(left + TimeSpan.FromMilliseconds(50));
        }
    }
}

namespace Countfall.Engine.Timing;

/// <summary>
/// The device's wall clock with its time-zone rules. Game code asks this, never DateTime.Now, so
/// that tests can set the day and the zone.
/// </summary>
public interface IClock
{
    DateTime UtcNow { get; }

    TimeZoneInfo TimeZone { get; }

    /// <summary>Local time under the clock's zone, with its daylight-saving rules.</summary>
    DateTime Now => TimeZoneInfo.ConvertTimeFromUtc(UtcNow, TimeZone);
}

public sealed class SystemClock : IClock
{
#pragma warning disable RS0030 // The one reading of the wall clock that everything else reaches through IClock.
    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030

    public TimeZoneInfo TimeZone => TimeZoneInfo.Local;
}

/// <summary>A clock that stands still until told to move; for tests.</summary>
public sealed class ManualClock(DateTime utcNow, TimeZoneInfo? zone = null) : IClock
{
    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);

    public TimeZoneInfo TimeZone { get; set; } = zone ?? TimeZoneInfo.Utc;

    public void Advance(TimeSpan by) => UtcNow += by;
}

namespace BrimsolGames;

/// <summary>
/// The daily reward's stored moment: the 64-bit binary form of a local date and time that the
/// platform itself uses (<see cref="DateTime.ToBinary"/>), worked out under a given time zone
/// rather than the process's own, so that the engine's clock decides the zone.
/// <para>
/// Bits 63 and 62 give the kind: 10 local (the only kind written), 01 UTC, 00 unspecified. A
/// local moment keeps its UTC ticks in bits 61 to 0, so every value written is negative in
/// decimal; the other kinds keep their own clock reading.
/// </para>
/// </summary>
internal static class StoredMoment
{
    private const long KindLocal = unchecked((long)0x8000_0000_0000_0000UL);
    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFFL;
    private const long TicksCeiling = 0x4000_0000_0000_0000L;

    /// <summary>The binary form of a local clock reading in <paramref name="zone"/>.</summary>
    public static long Encode(DateTime local, TimeZoneInfo zone)
    {
        DateTime reading = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        long ticks = reading.Ticks - OffsetAt(reading, zone).Ticks;
        if (ticks < 0)
        {
            ticks += TicksCeiling;
        }

        return ticks | KindLocal;
    }

    /// <summary>
    /// The local clock reading in <paramref name="zone"/> of a stored value; false for a value no
    /// encoder could have written (its ticks fall outside the calendar).
    /// </summary>
    public static bool TryDecode(long binary, TimeZoneInfo zone, out DateTime local)
    {
        local = default;
        if ((binary & KindLocal) == 0)
        {
            long own = binary & TicksMask;
            if (own > DateTime.MaxValue.Ticks)
            {
                return false;
            }

            local = new DateTime(own, DateTimeKind.Unspecified);
            return true;
        }

        long ticks = binary & TicksMask;

        // A moment just before year 1 was written wrapped to the top of the range.
        if (ticks > TicksCeiling - TimeSpan.TicksPerDay)
        {
            ticks -= TicksCeiling;
        }

        if (ticks < 0 || ticks > DateTime.MaxValue.Ticks)
        {
            return false;
        }

        long localTicks = ticks + zone.GetUtcOffset(new DateTime(ticks, DateTimeKind.Utc)).Ticks;
        if (localTicks < 0 || localTicks > DateTime.MaxValue.Ticks)
        {
            return false;
        }

        local = new DateTime(localTicks, DateTimeKind.Unspecified);
        return true;
    }

    /// <summary>
    /// The UTC offset of a local reading, as the platform takes it: in the hour that repeats when
    /// the clocks go back, the standard-time offset; in the hour skipped when they go forward,
    /// whatever offset the zone's rules give it.
    /// </summary>
    private static TimeSpan OffsetAt(DateTime reading, TimeZoneInfo zone)
    {
        if (!zone.IsAmbiguousTime(reading))
        {
            return zone.GetUtcOffset(reading);
        }

        TimeSpan[] offsets = zone.GetAmbiguousTimeOffsets(reading);
        foreach (TimeSpan offset in offsets)
        {
            if (!zone.IsDaylightSavingTime(new DateTime(reading.Ticks - offset.Ticks, DateTimeKind.Utc)))
            {
                return offset;
            }
        }

        return offsets[0];
    }
}

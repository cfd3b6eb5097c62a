using System.Diagnostics;
using System.Globalization;

namespace Countfall;

/// <summary>
/// How long ago the program was launched. A launcher that times the start (the start-up bench)
/// puts the moment it launched us in <c>COUNTFALL_LAUNCHED_AT</c>, in its monotonic clock's ticks,
/// which every process on the machine shares; otherwise the process's start time stands for it,
/// which the system keeps to a hundredth of a second.
/// </summary>
internal static class LaunchClock
{
    public const string Variable = "COUNTFALL_LAUNCHED_AT";

    public static double SecondsSinceLaunch()
    {
        if (long.TryParse(Environment.GetEnvironmentVariable(Variable), NumberStyles.None, CultureInfo.InvariantCulture, out long launched))
        {
            return Stopwatch.GetElapsedTime(launched).TotalSeconds;
        }

        using Process self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }
}

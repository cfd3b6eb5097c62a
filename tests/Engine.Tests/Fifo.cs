using System.Diagnostics;

namespace Countfall.Engine.Tests;

/// <summary>Named pipes, the kind of file that blocks whoever opens it until the other end is opened too.</summary>
internal static class Fifo
{
    public static void Make(string at)
    {
        var start = new ProcessStartInfo("mkfifo") { UseShellExecute = false };
        start.ArgumentList.Add(at);
        using Process made = Process.Start(start)!;
        made.WaitForExit();
        Assert.Equal(0, made.ExitCode);
    }

    /// <summary>Reads the pipe to its end from a process of its own, which lets a writer blocked on it go.</summary>
    public static void Drain(string at)
    {
        var start = new ProcessStartInfo("cat") { UseShellExecute = false, RedirectStandardOutput = true };
        start.ArgumentList.Add(at);
        using Process reader = Process.Start(start)!;
        reader.StandardOutput.ReadToEnd();
        reader.WaitForExit();
    }
}

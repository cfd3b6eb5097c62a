using System.Diagnostics;

namespace Countfall.Engine.Tests;

/// <summary>Makes a named pipe, the kind of file that blocks whoever opens it for reading.</summary>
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
}

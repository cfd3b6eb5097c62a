using Countfall.Engine.Diagnostics;

namespace Countfall.Tests;

/// <summary>
/// The log file when the disk stops taking its lines: the game's own error handler writes there,
/// so no write may throw. It says so on standard error, hence the console collection.
/// </summary>
[Collection(ConsoleCapture.Name)]
public sealed class FileLogTests
{
    [Theory]
    [InlineData("immutable")]
    [InlineData("full")]
    public void A_log_the_disk_stops_taking_loses_its_lines_and_says_so_once(string how)
    {
        using var console = new ConsoleCapture();
        var disk = new RefusingStream(how == "full"
            ? new IOException("No space left on device")
            : new UnauthorizedAccessException("Access to the path '/data/countfall.log' is denied."));
        var log = new Log();
        using (var file = new FileLog("/data/countfall.log", disk))
        {
            file.Attach(log);
            log.Info("Countfall starting");
            disk.Refusing = true;

            // As the world's error handler does: the error line, then its detail.
            log.Error("Exception in Ball.Update: InvalidOperationException: boom");
            file.WriteDetail("   at Ball.Update()");
            log.Info("CT : 120");

            disk.Refusing = false;
            log.Info("Run over");
            disk.Refusing = true;
        }

        Assert.Equal(
            ["countfall: the log /data/countfall.log cannot be written (" + disk.Failure.Message + "); its lines are lost until it can be",
             "countfall: Exception in Ball.Update: InvalidOperationException: boom"],
            ConsoleCapture.Lines(console.Error));
        string[] written = ConsoleCapture.Lines(disk.Text);
        Assert.Equal(3, written.Length);
        Assert.EndsWith("Countfall starting", written[0], StringComparison.Ordinal);
        Assert.Equal("(3 log lines were lost while the file could not be written)", written[1]);
        Assert.EndsWith("Run over", written[2], StringComparison.Ordinal);
    }

    /// <summary>A file that takes bytes until told to refuse them, as one made immutable under an open handle does.</summary>
    private sealed class RefusingStream(Exception failure) : MemoryStream
    {
        public Exception Failure { get; } = failure;

        public bool Refusing { get; set; }

        /// <summary>What the file holds; readable after the log closes it, as a memory stream's bytes are.</summary>
        public string Text => System.Text.Encoding.UTF8.GetString(ToArray());

        public override void Write(byte[] buffer, int offset, int count)
        {
            ThrowIfRefusing();
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            ThrowIfRefusing();
            base.Write(buffer);
        }

        public override void Flush()
        {
            ThrowIfRefusing();
            base.Flush();
        }

        private void ThrowIfRefusing()
        {
            if (Refusing)
            {
                throw Failure;
            }
        }
    }
}

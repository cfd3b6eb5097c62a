using System.Globalization;
using Countfall.Engine.Diagnostics;

namespace Countfall;

/// <summary>
/// The log file, <c>countfall.log</c> in the data folder: one timestamped line per entry. A file
/// grown past a megabyte is kept once as <c>countfall.log.1</c> and a new one begun. Errors also
/// go to standard error. Lines may come from raylib's audio thread, hence the lock.
/// <para>
/// A line the file cannot take (a full disk, the folder or the file made read-only or immutable
/// while the game runs) is lost, and nothing else: no write here throws, since the game's own
/// error handler writes here. Standard error says once that the log stopped taking lines; the
/// first line the file takes again says how many were lost.
/// </para>
/// </summary>
internal sealed class FileLog : IDisposable
{
    public const string FileName = "countfall.log";
    private const long RotateBytes = 1 << 20;

    private readonly object gate = new();
    private readonly StreamWriter writer;

    // Lines lost since the file last took one.
    private int lost;

    /// <summary>A log that writes to <paramref name="stream"/>, named <paramref name="path"/> in what it says.</summary>
    internal FileLog(string path, Stream stream)
    {
        Path = path;
        writer = new StreamWriter(stream) { AutoFlush = true };
    }

    public string Path { get; }

    /// <summary>Opens the log in a folder, creating the folder; throws IOException or UnauthorizedAccessException when it cannot.</summary>
    public static FileLog Open(string folder)
    {
        Directory.CreateDirectory(folder);
        string path = System.IO.Path.Combine(folder, FileName);
        var info = new FileInfo(path);
        if (info.Exists && info.Length > RotateBytes)
        {
            File.Move(path, path + ".1", overwrite: true);
        }

        return new FileLog(path, new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read));
    }

    public void Attach(Log log) => log.AddSink(Write);

    public void Write(LogLevel level, string line) => Write(level, line, echoErrors: true);

    /// <summary>A line for the file; errors are echoed on standard error unless the caller says its own line there.</summary>
    public void Write(LogLevel level, string line, bool echoErrors)
    {
        string stamp = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        string tag = level switch
        {
            LogLevel.Error => "ERROR",
            LogLevel.Warning => "WARN ",
            _ => "INFO ",
        };
        Append($"{stamp} {tag} {line}");
        if (level == LogLevel.Error && echoErrors)
        {
            StandardError.Say(line);
        }
    }

    /// <summary>A block of detail (a stack trace) for the file only.</summary>
    public void WriteDetail(string text) => Append(text);

    public void Dispose()
    {
        lock (gate)
        {
            try
            {
                writer.Dispose();
            }
            catch (Exception e) when (IsRefusal(e))
            {
                // What the file did not take by now is lost with it.
            }
        }
    }

    private void Append(string text)
    {
        lock (gate)
        {
            try
            {
                if (lost > 0)
                {
                    writer.WriteLine($"({lost} log lines were lost while the file could not be written)");
                    lost = 0;
                }

                writer.WriteLine(text);
            }
            catch (Exception e) when (IsRefusal(e))
            {
                if (lost++ == 0)
                {
                    StandardError.Say($"the log {Path} cannot be written ({StandardError.Reason(e)}); its lines are lost until it can be");
                }
            }
        }
    }

    /// <summary>
    /// How a file refuses a line: a full disk or a failed device is an IOException; a file or folder
    /// made read-only or immutable under an open file is a denied access; a line that comes after
    /// the end of the run finds the file closed.
    /// </summary>
    private static bool IsRefusal(Exception e) => e is IOException or UnauthorizedAccessException or ObjectDisposedException;
}

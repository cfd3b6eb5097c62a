using System.Globalization;
using Countfall.Engine.Diagnostics;

namespace Countfall;

/// <summary>
/// The log file, <c>countfall.log</c> in the data folder: one timestamped line per entry. A file
/// grown past a megabyte is kept once as <c>countfall.log.1</c> and a new one begun. Errors also
/// go to standard error. Lines may come from raylib's audio thread, hence the lock.
/// </summary>
internal sealed class FileLog : IDisposable
{
    public const string FileName = "countfall.log";
    private const long RotateBytes = 1 << 20;

    private readonly object gate = new();
    private readonly StreamWriter writer;

    private FileLog(string path, StreamWriter writer)
    {
        Path = path;
        this.writer = writer;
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

        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        return new FileLog(path, new StreamWriter(stream) { AutoFlush = true });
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
        lock (gate)
        {
            try
            {
                writer.WriteLine($"{stamp} {tag} {line}");
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it.
            }
        }

        if (level == LogLevel.Error && echoErrors)
        {
            StandardError.Say(line);
        }
    }

    /// <summary>A block of detail (a stack trace) for the file only.</summary>
    public void WriteDetail(string text)
    {
        lock (gate)
        {
            try
            {
                writer.WriteLine(text);
            }
            catch (IOException)
            {
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer.Dispose();
        }
    }
}

namespace Countfall.Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The engine's log: plain text lines. Every line goes to the listeners (the log file, standard
/// error in a debug run, a test's list); errors are counted for the run summary. Writing a line
/// never throws: a listener that cannot take it (a log file whose folder was made read-only)
/// loses that line, and the others still get it. The game's error handler logs through here, so
/// a failing listener must not turn one caught error into one that takes the game down.
/// </summary>
public sealed class Log
{
    private readonly List<Action<LogLevel, string>> sinks = [];

    public int ErrorCount { get; private set; }

    public void AddSink(Action<LogLevel, string> sink) => sinks.Add(sink);

    public void Info(string line) => Write(LogLevel.Info, line);

    public void Warning(string line) => Write(LogLevel.Warning, line);

    public void Error(string line) => Write(LogLevel.Error, line);

    public void Write(LogLevel level, string line)
    {
        if (level == LogLevel.Error)
        {
            ErrorCount++;
        }

        for (int i = 0; i < sinks.Count; i++)
        {
            try
            {
                sinks[i](level, line);
            }
            catch (Exception)
            {
                // This listener loses this line; the game and the other listeners go on.
            }
        }
    }
}

using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Options;

namespace Countfall.Leaderboard.Serving;

/// <summary>
/// Where the failures that clients and outages cause are logged, so that no client and no outage
/// can flood the log: the first failure of a kind in an interval is one line (its message made one
/// short line; a stack trace only for a kind nobody expected), and its repeats are counted and
/// told in one line as the interval ends. An outage of thousands of requests is a few lines a
/// minute; what one request can make the server write is one line of bounded length.
/// </summary>
internal sealed partial class FailureLog : IDisposable
{
    public const int MostDetailChars = 300;

    private readonly ILogger<FailureLog> log;
    private readonly ConcurrentDictionary<string, Tally> tallies = new(StringComparer.Ordinal);
    private readonly TimeSpan interval;
    private readonly ITimer timer;

    public FailureLog(ILogger<FailureLog> log, IOptions<LeaderboardOptions> options, TimeProvider clock)
    {
        this.log = log;
        interval = TimeSpan.FromSeconds(Math.Max(1, options.Value.LogSummarySeconds));
        timer = clock.CreateTimer(static state => ((FailureLog)state!).Flush(), this, interval, interval);
    }

    /// <param name="detail">What to tell in place of the exception's own message, when that says little.</param>
    public void Report(FailureKind kind, Exception failure, string? detail = null)
    {
        Tally tally = tallies.GetOrAdd(kind.Name, static (_, kind) => new Tally(kind), kind);
        if (Interlocked.Increment(ref tally.Count) != 1 || !log.IsEnabled(kind.Level))
        {
            return;
        }

        string line = detail ?? OneLine(failure);
        First(log, kind.Level, kind.WithTrace ? failure : null, kind.Name, line);
    }

    /// <summary>Tells how many more of each kind came since its first line, and starts the next interval.</summary>
    public void Flush()
    {
        foreach (Tally tally in tallies.Values)
        {
            int count = Interlocked.Exchange(ref tally.Count, 0);
            if (count > 1)
            {
                Repeated(log, tally.Kind.Level, tally.Kind.Name, count - 1, (int)interval.TotalSeconds);
            }
        }
    }

    public void Dispose() => timer.Dispose();

    /// <summary>The exception's type and message on one line of at most <see cref="MostDetailChars"/> characters: a message may quote what a client sent.</summary>
    public static string OneLine(Exception failure)
    {
        string text = failure.GetType().Name + ": " + failure.Message;
        var line = new StringBuilder(Math.Min(text.Length, MostDetailChars + 1));
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (line.Length >= MostDetailChars)
            {
                line.Append('…');
                break;
            }

            UnicodeCategory category = Rune.GetUnicodeCategory(rune);
            bool invisible = category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse;
            line.Append(invisible ? " " : rune.ToString());
        }

        return line.ToString();
    }

    [LoggerMessage(Message = "{Kind}: {Detail}")]
    private static partial void First(ILogger log, LogLevel level, Exception? failure, string kind, string detail);

    [LoggerMessage(Message = "{Kind}: {Count} more in the last {Seconds} s")]
    private static partial void Repeated(ILogger log, LogLevel level, string kind, int count, int seconds);

    private sealed class Tally(FailureKind kind)
    {
        public readonly FailureKind Kind = kind;
        public int Count;
    }
}

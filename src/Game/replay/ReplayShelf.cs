using System.Globalization;
using Countfall.Engine.Diagnostics;
using Countfall.Engine.Files;

namespace Countfall.Game.Replays;

/// <summary>
/// The replays/ folder in the data folder: every finished run's record, the last
/// <see cref="Kept"/> of them as run-NNNNNN.cfrun (numbered on, the oldest deleted), and the
/// run of the best score as best.cfrun. Files are written whole by an atomic replace, in the
/// window off the game's thread one after another, headless at once. A file that cannot be
/// written costs its record and one line in the log, never the game.
/// </summary>
public sealed class ReplayShelf
{
    public const string FolderName = "replays";
    public const int Kept = 20;
    public const string BestName = "best" + RunRecord.Extension;
    private const string RunPrefix = "run-";

    private readonly Log log;
    private readonly bool background;
    private readonly Lock gate = new();
    private readonly RunRecordWriter writer = new();
    private Task tail = Task.CompletedTask;
    private int? bestScore;
    private long next = -1;

    // The numbers of the run files in the folder, oldest first: listed at the first write, kept up since.
    private List<long>? numbers;

    public ReplayShelf(string dataFolder, Log log, bool background)
    {
        Folder = Path.Combine(dataFolder, FolderName);
        this.log = log;
        this.background = background;
    }

    public string Folder { get; }

    public string BestPath => Path.Combine(Folder, BestName);

    /// <summary>
    /// Keeps a finished run: as the newest of the last runs, and as the best when it beats the best
    /// kept. A daily run, played with the day's loadout rather than the player's own, is kept among
    /// the last runs but never stands as the best. Returns the record's file bytes, good until the
    /// next keep, for whoever hands the same record on (the daily board posts them).
    /// </summary>
    public ReadOnlySpan<byte> Keep(RunRecord record)
    {
        ReadOnlySpan<byte> written = writer.Write(record);
        int score = record.Start.Daily ? int.MinValue : record.Score;
        if (!background)
        {
            Write(written, score);
            return written;
        }

        // The worker gets a copy of its own: the writer's buffer holds the next record by then.
        byte[] bytes = written.ToArray();
        lock (gate)
        {
            tail = tail.ContinueWith(_ => Write(bytes, score), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }

        return written;
    }

    /// <summary>Waits for the records handed over so far to be written, up to a limit.</summary>
    public bool WaitIdle(TimeSpan limit)
    {
        Task last;
        lock (gate)
        {
            last = tail;
        }

        return last.Wait(limit);
    }

    /// <summary>The best run's record, or null with one line that says why not (none yet, damaged, another version).</summary>
    public RunRecord? ReadBest(out string? problem)
    {
        if (!File.Exists(BestPath))
        {
            problem = "no run has been kept yet";
            return null;
        }

        try
        {
            problem = null;
            return RunRecord.ReadFile(BestPath);
        }
        catch (RunRecordException e)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The kept runs' files, oldest first.</summary>
    public IReadOnlyList<string> Runs()
    {
        if (!Directory.Exists(Folder))
        {
            return [];
        }

        return [.. Directory.EnumerateFiles(Folder, RunPrefix + "*" + RunRecord.Extension)
            .Select(path => (Path: path, Number: NumberOf(path)))
            .Where(f => f.Number >= 0)
            .OrderBy(f => f.Number)
            .Select(f => f.Path)];
    }

    private void Write(ReadOnlySpan<byte> bytes, int score)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            if (numbers is null)
            {
                numbers = [.. Runs().Select(NumberOf)];
                next = numbers.Count == 0 ? 1 : numbers[^1] + 1;
            }

            long number = next++;
            AtomicFile.Write(RunPath(number), bytes);
            numbers.Add(number);
            Prune(numbers);
            if (score > (bestScore ??= ScoreOfBest()))
            {
                AtomicFile.Write(BestPath, bytes);
                bestScore = score;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Replays: a run's record could not be kept in {Folder}: {e.Message}");
        }
    }

    private void Prune(List<long> runs)
    {
        while (runs.Count > Kept)
        {
            File.Delete(RunPath(runs[0]));
            runs.RemoveAt(0);
        }
    }

    private string RunPath(long number) => Path.Combine(Folder, RunPrefix + number.ToString("D6", CultureInfo.InvariantCulture) + RunRecord.Extension);

    /// <summary>The best kept run's score; a best file that cannot be read (or is of other rules) is beaten by any run.</summary>
    private int ScoreOfBest()
    {
        try
        {
            return File.Exists(BestPath) ? RunRecord.ReadFile(BestPath).Score : int.MinValue;
        }
        catch (RunRecordException e)
        {
            log.Info($"Replays: the best run kept so far gives way to the next: {e.Message}");
            return int.MinValue;
        }
    }

    private static long NumberOf(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        return name.StartsWith(RunPrefix, StringComparison.Ordinal)
            && long.TryParse(name.AsSpan(RunPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : -1;
    }
}

using System.Data.Common;
using Countfall.Leaderboard.Api;
using Countfall.Leaderboard.Serving;
using Countfall.Leaderboard.Storage;
using Microsoft.Extensions.Logging;

namespace Countfall.Verifier;

/// <summary>
/// One verifier at work: it takes waiting runs from the queue as workers come free, plays each
/// on the thread pool through its <see cref="IRunJudge"/>, and writes the verdict. Every third of
/// a lease it says it is alive (with the versions it plays) and renews the leases of the runs it
/// is still playing, so a long record is never taken from under it while a dead verifier's runs
/// go to another once their lease passes. A store that stops answering costs retries, not runs:
/// what was not written is taken again. Stopping gives back the runs not yet finished.
/// </summary>
internal sealed partial class VerifierLoop
{
    /// <summary>A run taken this often without a verdict killed or stalled every verifier that took it: it is refused, not taken again.</summary>
    public const int MostAttempts = 5;

    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan TallyEvery = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan TicketSweepEvery = TimeSpan.FromHours(1);

    private readonly IDailyQueue queue;
    private readonly IRunJudge judge;
    private readonly VerifierOptions options;
    private readonly ILogger log;
    private readonly FailureLog failures;
    private readonly TimeProvider clock;
    private readonly Dictionary<long, Task> running = [];
    private readonly long startedAtMs;
    private int[] othersPlay = [];
    private int verified;
    private int refused;

    public VerifierLoop(IDailyQueue queue, IRunJudge judge, VerifierOptions options, ILogger log, FailureLog failures, TimeProvider clock)
    {
        this.queue = queue;
        this.judge = judge;
        this.options = options;
        this.log = log;
        this.failures = failures;
        this.clock = clock;
        startedAtMs = NowMs;
        Id = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6));
    }

    /// <summary>How this verifier is named in the queue and the service's list of verifiers.</summary>
    public string Id { get; }

    private long NowMs => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private TimeSpan BeatEvery => options.Lease / 3;

    public async Task RunAsync(CancellationToken stop)
    {
        long nextBeat = 0;
        long nextTally = NowMs + (long)TallyEvery.TotalMilliseconds;
        long nextSweep = 0;
        while (!stop.IsCancellationRequested)
        {
            Reap();
            long now = NowMs;
            if (now >= nextBeat)
            {
                nextBeat = now + (long)BeatEvery.TotalMilliseconds;
                await StoreAsync(() => BeatAsync(now));
            }

            if (now >= nextSweep)
            {
                nextSweep = now + (long)TicketSweepEvery.TotalMilliseconds;
                string yesterday = DailyFields.Text(DailyDay(now).AddDays(-1));
                await StoreAsync(() => queue.DropTicketsBeforeAsync(yesterday, CancellationToken.None));
            }

            if (now >= nextTally)
            {
                nextTally = now + (long)TallyEvery.TotalMilliseconds;
                Tally();
            }

            int free = options.Workers - running.Count;
            int taken = 0;
            if (free > 0)
            {
                IReadOnlyList<DailyJob>? jobs = null;
                await StoreAsync(async () => jobs = await queue.ClaimAsync(Id, free, now, now + (long)options.Lease.TotalMilliseconds, CancellationToken.None,
                    othersPlay));
                foreach (DailyJob job in jobs ?? [])
                {
                    running[job.RunId] = Task.Run(() => PlayAsync(job), CancellationToken.None);
                }

                taken = jobs?.Count ?? 0;
            }

            if (taken < free || free == 0)
            {
                await WaitAsync(stop);
            }
        }

        await StopAsync();
    }

    /// <summary>Until the next look at the queue: the poll interval, or sooner when a worker comes free.</summary>
    private async Task WaitAsync(CancellationToken stop)
    {
        Task[] waits = [Task.Delay(options.Poll, clock, stop), .. running.Values];
        await Task.WhenAny(waits);
    }

    private void Reap()
    {
        foreach ((long run, Task play) in running.ToArray())
        {
            if (play.IsCompleted)
            {
                running.Remove(run);
            }
        }
    }

    /// <summary>
    /// Says this verifier is alive and renews its runs' leases; and learns which versions only
    /// other verifiers at work play, whose runs it leaves to them. A run of a version no verifier
    /// at work plays is taken, and refused as of an unknown version.
    /// </summary>
    private async Task BeatAsync(long now)
    {
        await queue.BeatAsync(new VerifierBeat(Id, Environment.MachineName, Environment.ProcessId, judge.Versions, startedAtMs, now,
            now + (long)options.Lease.TotalMilliseconds), CancellationToken.None);
        await queue.ExtendLeasesAsync(Id, [.. running.Keys], now + (long)options.Lease.TotalMilliseconds, CancellationToken.None);
        IReadOnlyList<VerifierBeat> atWork = await queue.VerifiersAsync(now, CancellationToken.None);
        othersPlay = [.. atWork.SelectMany(v => v.Versions).Distinct().Except(judge.Versions).Order()];
    }

    private async Task PlayAsync(DailyJob job)
    {
        RunVerdict verdict;
        if (job.Attempts > MostAttempts)
        {
            verdict = RunVerdict.Refused($"no verifier could finish it in {MostAttempts} tries");
        }
        else
        {
            byte[]? record = null;
            if (!await StoreAsync(async () => record = await queue.RecordAsync(job.RunId, CancellationToken.None)))
            {
                return;
            }

            verdict = record is null ? RunVerdict.Refused("its record is missing") : Judge(record, job);
        }

        DailyVerdict written = verdict.IsVerified ? DailyVerdict.Verified(verdict.Score) : DailyVerdict.Refused(verdict.Reason);
        if (await StoreAsync(() => queue.FinishAsync(job, written, NowMs, CancellationToken.None)))
        {
            if (verdict.IsVerified)
            {
                Interlocked.Increment(ref verified);
            }
            else
            {
                Interlocked.Increment(ref refused);
            }
        }
    }

    /// <summary>The judge's verdict; a judge that fails on a record refuses it, as a record that breaks the rules' own code is not one they played.</summary>
    private RunVerdict Judge(byte[] record, DailyJob job)
    {
        var facts = new RunFacts(job.RunId, DateOnly.ParseExact(job.Day, DailyFields.DayFormat, System.Globalization.CultureInfo.InvariantCulture), job.PlayerId,
            DateTimeOffset.FromUnixTimeMilliseconds(job.IssuedAtMs), DateTimeOffset.FromUnixTimeMilliseconds(job.ArrivedAtMs), job.Attempts);
        try
        {
            return judge.Judge(record, facts);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            failures.Report(FailureKind.Unexpected(e), e);
            return RunVerdict.Refused($"it could not be played ({e.GetType().Name})");
        }
    }

    /// <summary>Runs one call to the store; false when it failed, which is logged (a line per kind and interval) and left to be tried again.</summary>
    private async Task<bool> StoreAsync(Func<Task> call)
    {
        try
        {
            await call();
            return true;
        }
        catch (Exception e) when (e is DbException or TimeoutException or System.Net.Sockets.SocketException or StoreBusyException
            or InvalidOperationException or OperationCanceledException)
        {
            failures.Report(FailureKind.StoreNotAnswering, e);
            return false;
        }
    }

    private async Task StopAsync()
    {
        await Task.WhenAny(Task.WhenAll(running.Values), Task.Delay(StopGrace, clock));
        Reap();
        long[] unfinished = [.. running.Keys];
        await StoreAsync(() => queue.ReleaseAsync(Id, unfinished, CancellationToken.None));
        await StoreAsync(() => queue.LeaveAsync(Id, CancellationToken.None));
        Tally();
        Stopped(log, Id, unfinished.Length);
    }

    private void Tally()
    {
        int v = Interlocked.Exchange(ref verified, 0);
        int r = Interlocked.Exchange(ref refused, 0);
        if (v + r > 0)
        {
            Judged(log, v, r);
        }
    }

    private static DateOnly DailyDay(long unixMs) => DailyFields.DayOf(DateTimeOffset.FromUnixTimeMilliseconds(unixMs));

    [LoggerMessage(Level = LogLevel.Information, Message = "{Verified} runs verified, {Refused} refused")]
    private static partial void Judged(ILogger log, int verified, int refused);

    [LoggerMessage(Level = LogLevel.Information, Message = "verifier {Id} stopped; {Unfinished} unfinished runs given back to the queue")]
    private static partial void Stopped(ILogger log, string id, int unfinished);
}

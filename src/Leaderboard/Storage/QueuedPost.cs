namespace Countfall.Leaderboard.Storage;

/// <summary>
/// A score post waiting in <see cref="PostgresScoreWriter"/>'s queue: what was posted, what its
/// batch made of it (the stored best, or the refusal of its own data), and its caller's answer.
/// </summary>
internal sealed class QueuedPost
{
    private readonly TaskCompletionSource<PostOutcome> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenRegistration giveUp;

    public QueuedPost(string board, long playerId, long score, long postedAtMs, CancellationToken cancel)
    {
        Board = board;
        PlayerId = playerId;
        Score = score;
        PostedAtMs = postedAtMs;
        // A caller that gives up before its post is taken leaves it out; once taken, the post is
        // committed with its batch either way.
        giveUp = cancel.Register(() => done.TrySetCanceled(cancel));
    }

    public string Board { get; }

    public long PlayerId { get; }

    public long Score { get; }

    public long PostedAtMs { get; }

    /// <summary>What the committed batch stored for this post; null until then.</summary>
    public PostOutcome? Outcome { get; set; }

    /// <summary>Why the database refused this post's own data; null unless it did.</summary>
    public Exception? Refusal { get; set; }

    public bool Settled => Outcome is not null || Refusal is not null;

    public Task<PostOutcome> Done => done.Task;

    /// <summary>Tells the caller what was settled (its answer, or the refusal).</summary>
    public void Answer()
    {
        if (Outcome is { } outcome)
        {
            Finish(() => done.TrySetResult(outcome));
        }
        else
        {
            Fail(Refusal ?? new InvalidOperationException("the post was never settled"));
        }
    }

    public void Fail(Exception failure) => Finish(() => done.TrySetException(failure));

    private void Finish(Action set)
    {
        giveUp.Dispose();
        set();
    }
}

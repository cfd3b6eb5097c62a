using System.Collections.Concurrent;

namespace Countfall.Leaderboard.Security;

/// <summary>
/// Token hashes that this server has already matched against the store, by player id, so a
/// player's later posts skip the round trip that reads the hash. Only a hash the store held is
/// kept, and a token is let through only when its hash equals the kept one (compared in constant
/// time); any other token goes to the store, which decides. A player's hash never changes once
/// stored (the schema refuses such an update), so a kept hash cannot outlive the token it stands
/// for. When <see cref="MostKept"/> players are kept, the lot is dropped and refilled as posts
/// come in: cheaper than tracking which entry is oldest, and the next post of each costs one
/// lookup again.
/// </summary>
internal sealed class VerifiedTokens
{
    public const int MostKept = 100_000;

    private readonly ConcurrentDictionary<long, byte[]> hashes = new();
    private int kept;

    /// <summary>True when <paramref name="presentedHash"/> is the hash already verified for <paramref name="playerId"/>.</summary>
    public bool Vouches(long playerId, byte[] presentedHash) =>
        hashes.TryGetValue(playerId, out byte[]? known) && Tokens.Matches(known, presentedHash);

    /// <summary>Keeps a hash that has just matched the one the store holds for <paramref name="playerId"/>.</summary>
    public void Remember(long playerId, byte[] storedHash)
    {
        if (hashes.TryAdd(playerId, storedHash) && Interlocked.Increment(ref kept) > MostKept)
        {
            hashes.Clear();
            Interlocked.Exchange(ref kept, 0);
        }
    }

    /// <summary>How many players are kept; for tests.</summary>
    public int Count => hashes.Count;
}

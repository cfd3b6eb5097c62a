using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Microsoft.Extensions.Options;

namespace Countfall.Leaderboard.Security;

/// <summary>
/// Token hashes that this server has already matched against the store, by player id, so a
/// player's later posts skip the round trip that reads the hash. Only a hash the store held is
/// kept, and a token is let through only when its hash equals the kept one (compared in constant
/// time); any other token goes to the store, which decides. A player's hash never changes once
/// stored (the schema refuses such an update), so a kept hash cannot outlive the token it stands
/// for. As many players are kept as fit in the memory budget
/// (<see cref="LeaderboardOptions.VerifiedTokenCacheMegabytes"/>); when it is full, the player
/// whose token was used least recently makes room. The players are spread over shards, each a
/// lock, a map from player to slot and a list of slots from the most to the least recently used,
/// kept in arrays so that a million players are a few arrays rather than a million objects.
/// </summary>
internal sealed class VerifiedTokens
{
    /// <summary>What one kept player costs: its slot (id, hash, two links) and its map entry with its bucket.</summary>
    public const int BytesPerPlayer = 48 + 28;

    private const int HashBytes = 32;
    private const int ShardCount = 64;

    private readonly Shard[] shards;

    public VerifiedTokens(IOptions<LeaderboardOptions> options)
        : this((long)options.Value.VerifiedTokenCacheMegabytes * 1024 * 1024)
    {
    }

    internal VerifiedTokens(long budgetBytes)
    {
        Capacity = (int)Math.Clamp(budgetBytes / BytesPerPlayer, ShardCount, int.MaxValue);
        int perShard = (Capacity + ShardCount - 1) / ShardCount;
        Capacity = perShard * ShardCount;
        shards = [.. Enumerable.Range(0, ShardCount).Select(_ => new Shard(perShard))];
    }

    /// <summary>The most players kept at once.</summary>
    public int Capacity { get; }

    /// <summary>How many players are kept.</summary>
    public int Count => shards.Sum(s => s.Count);

    /// <summary>True when <paramref name="presentedHash"/> is the hash already verified for <paramref name="playerId"/>.</summary>
    public bool Vouches(long playerId, byte[] presentedHash) => ShardOf(playerId).Vouches(playerId, presentedHash);

    /// <summary>Keeps a hash that has just matched the one the store holds for <paramref name="playerId"/>.</summary>
    public void Remember(long playerId, byte[] storedHash)
    {
        // Every stored hash is a SHA-256; anything else is left to the store to judge each time.
        if (storedHash.Length == HashBytes)
        {
            ShardOf(playerId).Remember(playerId, storedHash);
        }
    }

    private Shard ShardOf(long playerId) => shards[(int)(((ulong)playerId * 0x9E37_79B9_7F4A_7C15UL) >> 58)];

    [StructLayout(LayoutKind.Sequential)]
    private struct Slot
    {
        public long PlayerId;
        public Hash Hash;
        public int Newer;
        public int Older;
    }

    [System.Runtime.CompilerServices.InlineArray(HashBytes)]
    private struct Hash
    {
        private byte first;
    }

    private sealed class Shard(int capacity)
    {
        private const int None = -1;

        private readonly Dictionary<long, int> slotOf = [];
        private Slot[] slots = new Slot[Math.Min(capacity, 16)];
        private int newest = None;
        private int oldest = None;

        public int Count
        {
            get
            {
                lock (slotOf)
                {
                    return slotOf.Count;
                }
            }
        }

        public bool Vouches(long playerId, byte[] presentedHash)
        {
            lock (slotOf)
            {
                if (!slotOf.TryGetValue(playerId, out int slot) || !CryptographicOperations.FixedTimeEquals(slots[slot].Hash, presentedHash))
                {
                    return false;
                }

                MakeNewest(slot);
                return true;
            }
        }

        public void Remember(long playerId, byte[] storedHash)
        {
            lock (slotOf)
            {
                if (!slotOf.TryGetValue(playerId, out int slot))
                {
                    slot = Free();
                    slotOf[playerId] = slot;
                    slots[slot].PlayerId = playerId;
                }
                else
                {
                    Unlink(slot);
                }

                // The store's hash is the one that counts, even over one kept before.
                storedHash.CopyTo(slots[slot].Hash);
                Link(slot);
            }
        }

        /// <summary>A slot for a new player: an unused one while there is room, else the least recently used player's.</summary>
        private int Free()
        {
            if (slotOf.Count < capacity)
            {
                // Both grow by doubling, up to the shard's capacity and no further.
                if (slotOf.Count == slots.Length)
                {
                    Array.Resize(ref slots, (int)Math.Min(capacity, slots.Length * 2L));
                }

                if (slotOf.Count == slotOf.Capacity)
                {
                    slotOf.EnsureCapacity((int)Math.Min(capacity, slotOf.Capacity * 2L));
                }

                return slotOf.Count;
            }

            int evicted = oldest;
            Unlink(evicted);
            slotOf.Remove(slots[evicted].PlayerId);
            return evicted;
        }

        private void MakeNewest(int slot)
        {
            if (slot != newest)
            {
                Unlink(slot);
                Link(slot);
            }
        }

        private void Link(int slot)
        {
            slots[slot].Newer = None;
            slots[slot].Older = newest;
            if (newest != None)
            {
                slots[newest].Newer = slot;
            }

            newest = slot;
            if (oldest == None)
            {
                oldest = slot;
            }
        }

        private void Unlink(int slot)
        {
            int newer = slots[slot].Newer;
            int older = slots[slot].Older;
            if (newer != None)
            {
                slots[newer].Older = older;
            }
            else
            {
                newest = older;
            }

            if (older != None)
            {
                slots[older].Newer = newer;
            }
            else
            {
                oldest = newer;
            }
        }
    }
}

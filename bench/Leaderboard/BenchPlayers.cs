using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Countfall.Leaderboard.Storage;

namespace Countfall.Bench.Leaderboard;

/// <summary>
/// The seeded players: player i has id i, a secret made from i (so the clients can write any
/// player's token without a million of them in memory), and a score drawn once from a seeded
/// source, uniform from 0 to <see cref="MaxSeedScore"/>, or on a crowded board with
/// <see cref="CrowdedShare"/> of them gathered into the one fine score band that holds
/// <see cref="CrowdedAround"/>, spread over its scores, as real boards crowd round common totals.
/// </summary>
internal static class BenchPlayers
{
    public const string Board = "high_score";
    public const long MaxSeedScore = 1_000_000;
    public const double CrowdedShare = 0.3;
    public const long CrowdedAround = 750_000;

    public static byte[] Secret(long id) => SHA256.HashData(Encoding.UTF8.GetBytes($"countfall-bench-{id}"));

    public static byte[] TokenHash(long id) => SHA256.HashData(Secret(id));

    public static string Token(long id) => $"{id}.{Base64Url.EncodeToString(Secret(id))}";

    public static string Name(long id) => $"Player {id}";

    /// <summary>The next seeded score; a uniform board draws exactly as it always has.</summary>
    public static long SeedScore(Random random, bool crowded)
    {
        if (crowded && random.NextDouble() < CrowdedShare)
        {
            long band = ScoreBands.Fine.Of(CrowdedAround);
            return random.NextInt64(ScoreBands.Fine.Highest(band - 1) + 1, ScoreBands.Fine.Highest(band) + 1);
        }

        return random.NextInt64(MaxSeedScore + 1);
    }
}

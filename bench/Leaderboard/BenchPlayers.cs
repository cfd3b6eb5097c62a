using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Countfall.Bench.Leaderboard;

/// <summary>
/// The seeded players: player i has id i, a secret made from i (so the clients can write any
/// player's token without a million of them in memory), and a score drawn once from a seeded
/// source, uniform from 0 to <see cref="MaxSeedScore"/>. Uniform is the hard case for the score
/// bands: the most players share each band.
/// </summary>
internal static class BenchPlayers
{
    public const string Board = "high_score";
    public const long MaxSeedScore = 1_000_000;

    public static byte[] Secret(long id) => SHA256.HashData(Encoding.UTF8.GetBytes($"countfall-bench-{id}"));

    public static byte[] TokenHash(long id) => SHA256.HashData(Secret(id));

    public static string Token(long id) => $"{id}.{Base64Url.EncodeToString(Secret(id))}";

    public static string Name(long id) => $"Player {id}";
}

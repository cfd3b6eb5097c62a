using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;

namespace Countfall.Leaderboard.Security;

/// <summary>
/// A player's token is "ID.SECRET": the player's id, which is public, and 256 random bits in
/// base64url. Only SHA-256 of the secret is stored; a secret that random needs no slow hash, as
/// no one can guess an input to try. The id says which stored hash to compare with, so checking
/// a token is one lookup by key and one comparison in constant time.
/// </summary>
internal static class Tokens
{
    public const int SecretBytes = 32;

    private static readonly int SecretChars = Base64Url.GetEncodedLength(SecretBytes);

    /// <summary>A fresh secret and the hash to store for it.</summary>
    public static (string Secret, byte[] Hash) NewSecret()
    {
        byte[] secret = RandomNumberGenerator.GetBytes(SecretBytes);
        string text = Base64Url.EncodeToString(secret);
        byte[] hash = SHA256.HashData(secret);
        CryptographicOperations.ZeroMemory(secret);
        return (text, hash);
    }

    public static string Format(long playerId, string secret) => playerId.ToString(CultureInfo.InvariantCulture) + "." + secret;

    /// <summary>
    /// Splits a token into its player id and the hash of its secret; false when it is not one of
    /// ours or not written exactly as <see cref="Format"/> writes it. A token has one spelling
    /// only (no leading zeros, no padding, no spare bits set), so nothing that counts or keys on a
    /// token's text can be passed round by writing the same token another way.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<char> token, out long playerId, out byte[] secretHash)
    {
        playerId = 0;
        secretHash = [];
        int dot = token.IndexOf('.');
        if (dot <= 0 || token[0] == '0' || token.Length - dot - 1 != SecretChars
            || !long.TryParse(token[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out playerId))
        {
            playerId = 0;
            return false;
        }

        if (!TryHashSecret(token[(dot + 1)..], out secretHash))
        {
            playerId = 0;
            return false;
        }

        return true;
    }

    /// <summary>The hash of a secret written exactly as <see cref="NewSecret"/> writes it; false for any other text.</summary>
    public static bool TryHashSecret(ReadOnlySpan<char> text, out byte[] secretHash)
    {
        secretHash = [];
        if (text.Length != SecretChars)
        {
            return false;
        }

        Span<byte> secret = stackalloc byte[SecretBytes + 3];
        Span<char> canonical = stackalloc char[SecretChars];
        if (Base64Url.DecodeFromChars(text, secret, out _, out int written) != System.Buffers.OperationStatus.Done
            || written != SecretBytes
            || Base64Url.EncodeToChars(secret[..SecretBytes], canonical) != SecretChars
            || !canonical.SequenceEqual(text))
        {
            CryptographicOperations.ZeroMemory(secret);
            return false;
        }

        secretHash = SHA256.HashData(secret[..SecretBytes]);
        CryptographicOperations.ZeroMemory(secret);
        return true;
    }

    public static bool Matches(byte[] storedHash, byte[] presentedHash) => CryptographicOperations.FixedTimeEquals(storedHash, presentedHash);
}

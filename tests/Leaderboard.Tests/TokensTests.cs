using Countfall.Leaderboard.Security;

namespace Countfall.Leaderboard.Tests;

public sealed class TokensTests
{
    private static readonly string Secret = Tokens.NewSecret().Secret;

    [Fact]
    public void A_token_in_its_one_form_names_its_player_and_the_hash_of_its_secret()
    {
        (string secret, byte[] hash) = Tokens.NewSecret();

        Assert.True(Tokens.TryRead(Tokens.Format(42, secret), out long player, out byte[] read));
        Assert.Equal(42, player);
        Assert.True(Tokens.Matches(hash, read));
    }

    /// <summary>Every spelling of a token but one is refused, so nothing keyed on a token can be passed round by writing it another way.</summary>
    [Theory]
    [InlineData("leading zero", "042.{secret}")]
    [InlineData("leading zeros", "00042.{secret}")]
    [InlineData("a plus sign", "+42.{secret}")]
    [InlineData("player zero", "0.{secret}")]
    [InlineData("spaces inside", "42 .{secret}")]
    [InlineData("past the largest id", "9223372036854775808.{secret}")]
    [InlineData("no id", ".{secret}")]
    [InlineData("the secret padded", "42.{secret}=")]
    [InlineData("the secret's spare bits set", "42.{spare}")]
    [InlineData("the secret cut short", "42.{short}")]
    public void Another_spelling_of_a_token_is_refused(string what, string token)
    {
        string text = token.Replace("{secret}", Secret).Replace("{spare}", WithSpareBitsSet(Secret)).Replace("{short}", Secret[..^1]);

        Assert.False(Tokens.TryRead(text, out _, out _), what);
    }

    /// <summary>The secret's last character carries four bits of it and two spare ones; a decoder may ignore the spare pair.</summary>
    private static string WithSpareBitsSet(string secret)
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        int last = alphabet.IndexOf(secret[^1], StringComparison.Ordinal);
        return secret[..^1] + alphabet[last | 1];
    }
}

using Countfall.Leaderboard.Security;

namespace Countfall.Leaderboard.Tests;

public sealed class VerifiedTokensTests
{
    [Fact]
    public void A_kept_hash_vouches_only_for_itself_and_its_own_player()
    {
        var verified = new VerifiedTokens();
        (_, byte[] ada) = Tokens.NewSecret();
        (_, byte[] other) = Tokens.NewSecret();

        Assert.False(verified.Vouches(1, ada));
        verified.Remember(1, ada);

        Assert.True(verified.Vouches(1, [.. ada]));
        Assert.False(verified.Vouches(1, other));
        Assert.False(verified.Vouches(1, ada[..16]));
        Assert.False(verified.Vouches(2, ada));
    }

    [Fact]
    public void Past_its_size_it_starts_over_rather_than_grow()
    {
        var verified = new VerifiedTokens();
        byte[] hash = new byte[32];
        for (long id = 1; id <= VerifiedTokens.MostKept; id++)
        {
            verified.Remember(id, hash);
        }

        Assert.Equal(VerifiedTokens.MostKept, verified.Count);
        verified.Remember(VerifiedTokens.MostKept + 1, hash);

        Assert.True(verified.Count < VerifiedTokens.MostKept);
        Assert.False(verified.Vouches(1, hash));
    }
}

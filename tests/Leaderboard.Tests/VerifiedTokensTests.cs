using Countfall.Leaderboard.Security;

namespace Countfall.Leaderboard.Tests;

public sealed class VerifiedTokensTests
{
    [Fact]
    public void A_kept_hash_vouches_only_for_itself_and_its_own_player()
    {
        var verified = new VerifiedTokens(1 << 20);
        (_, byte[] ada) = Tokens.NewSecret();
        (_, byte[] other) = Tokens.NewSecret();

        Assert.False(verified.Vouches(1, ada));
        verified.Remember(1, ada);

        Assert.True(verified.Vouches(1, [.. ada]));
        Assert.False(verified.Vouches(1, other));
        Assert.False(verified.Vouches(1, ada[..16]));
        Assert.False(verified.Vouches(1, [.. ada, 0]));
        Assert.False(verified.Vouches(2, ada));

        // What the store says last is what counts, and a hash that is no SHA-256 is never kept.
        verified.Remember(1, other);
        Assert.False(verified.Vouches(1, ada));
        Assert.True(verified.Vouches(1, other));
        verified.Remember(3, ada[..16]);
        Assert.False(verified.Vouches(3, ada[..16]));
    }

    /// <summary>
    /// Far more players than fit come through while a few keep posting: those few stay, the ones
    /// seen longest ago make room, and the number kept never passes what the budget holds.
    /// </summary>
    [Fact]
    public void Past_its_budget_it_lets_the_least_recently_used_go()
    {
        const int budgetPlayers = 6_400;
        var verified = new VerifiedTokens(budgetPlayers * (long)VerifiedTokens.BytesPerPlayer);
        Assert.Equal(budgetPlayers, verified.Capacity);
        byte[] Hash(long id) => [.. BitConverter.GetBytes(id), .. new byte[24]];
        long[] regulars = [.. Enumerable.Range(1, 500).Select(i => (long)i)];
        foreach (long id in regulars)
        {
            verified.Remember(id, Hash(id));
        }

        for (long id = 1_000; id < 1_000 + (10 * budgetPlayers); id++)
        {
            verified.Remember(id, Hash(id));
            long regular = regulars[id % regulars.Length];
            Assert.True(verified.Vouches(regular, Hash(regular)), $"regular player {regular} was dropped");
            Assert.True(verified.Count <= verified.Capacity);
        }

        Assert.Equal(verified.Capacity, verified.Count);
        Assert.All(regulars, id => Assert.True(verified.Vouches(id, Hash(id))));
        long last = 1_000 + (10 * budgetPlayers) - 1;
        Assert.All(Enumerable.Range(0, 100), back => Assert.True(verified.Vouches(last - back, Hash(last - back))));
        Assert.All(Enumerable.Range(1_000, 1_000), id => Assert.False(verified.Vouches(id, Hash(id))));
    }
}

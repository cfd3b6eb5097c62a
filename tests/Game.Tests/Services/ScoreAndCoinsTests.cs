/*
 * Checks the coin and score services through a GameFixture, comparing the live value, the value in
 * the world's store and the arguments the change events carry. A test builds the fixture first and
 * only then reads CoinManager.Instance or ScoreManager.Instance. Handlers go on static events, so
 * where a test compares a recorded list, the moment of subscribing decides which changes it holds.
 * A stored value written by hand reaches the coin service through Reset.
 */
using System.Numerics;
using BrimsolGames;
using Countfall.Game.Tests.Items;

namespace Countfall.Game.Tests.Services;

public sealed class ScoreAndCoinsTests
{
    [Fact]
    public void AFreshInstallStoresNothingUntilSomethingChanges()
    {
        // The 20 coins are a default given out without a write, so a missing key, not a stored 20,
        // marks an untouched install.
        using var g = new GameFixture();
        Assert.Equal(20, CoinManager.Instance!.Coins);
        Assert.Equal(0, ScoreManager.Instance!.BestScore);
        Assert.False(g.World.Store.HasKey(CoinManager.PPK_COINS));
        Assert.False(g.World.Store.HasKey(ScoreManager.BESTSCORE));
    }

    [Fact]
    public void TheBestScoreRisesOnlyWhenPassedAndNewBestDescribesTheLastAddition()
    {
        using var g = new GameFixture();
        ScoreManager scores = ScoreManager.Instance!;
        var bests = new List<int>();
        ScoreManager.BestScoreUpdated += bests.Add;
        // Starts at -1, a value the test never produces as a best score, so the later 10 proves
        // that the handler ran.
        int bestSeenByScoreHandler = -1;
        // Reads the best score from inside the score event. On the step from 10 to 11 it still
        // sees 10, which fixes the order: ScoreUpdated is raised before the best score moves.
        ScoreManager.ScoreUpdated += _ => bestSeenByScoreHandler = scores.BestScore;

        // Puts the best at 10 and the running score back to 0. Adding 10 then only equals the
        // best, so there is no flag and no second event; one more point makes 11 and passes it.
        scores.UpdateHighScore(10);
        scores.Reset();
        scores.AddScore(10);
        Assert.False(scores.HasNewBestScore);
        Assert.Equal([10], bests);

        scores.AddScore(1);
        Assert.True(scores.HasNewBestScore);
        Assert.Equal(10, bestSeenByScoreHandler);
        Assert.Equal(11, g.World.Store.GetInt(ScoreManager.BESTSCORE));
        // Adding nothing leaves 11 against 11. The flag drops although the best was set a moment
        // ago, because it is worked out anew on each addition.
        scores.AddScore(0);
        Assert.False(scores.HasNewBestScore);
        Assert.Equal([10, 11], bests);
    }

    [Fact]
    public void ASceneThatCarriesItsOwnServicesKeepsTheFirstOnesAndTheirValues()
    {
        using var g = new GameFixture();
        CoinManager coins = CoinManager.Instance!;
        ScoreManager scores = ScoreManager.Instance!;
        coins.AddCoins(5);
        scores.AddScore(3);
        // The scene brings its own service objects. The step lets the load run, after which the
        // first instances must still hold 20 + 5 = 25 coins and the duplicate coin object must be
        // gone.
        g.World.Scenes.LoadScene("Gameplay");
        g.Step();
        Assert.Same(coins, CoinManager.Instance);
        Assert.Same(scores, ScoreManager.Instance);
        Assert.Equal(25, CoinManager.Instance!.Coins);
        Assert.Single(g.World.Objects, o => o.name == "CoinManager");
    }

    [Fact]
    public void RemovingMoreThanTheBalanceLeavesANegativeBalanceStored()
    {
        using var g = new GameFixture();
        var seen = new List<int>();
        CoinManager.CoinsUpdated += seen.Add;
        // 20 - 25 gives -5: the balance is not floored at zero, and the event and the store carry
        // the same negative number.
        CoinManager.Instance!.RemoveCoins(25);
        Assert.Equal(-5, CoinManager.Instance.Coins);
        Assert.Equal(-5, g.World.Store.GetInt(CoinManager.PPK_COINS));
        Assert.Equal([-5], seen);
    }

    [Theory]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 1, 5, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(int.MinValue + 2, -5, int.MinValue)]
    public void TheCoinBalanceHoldsAtTheEndsOfThe32BitRangeInsteadOfWrapping(int balance, int change, int expected)
    {
        using var g = new GameFixture();
        g.World.Store.SetInt(CoinManager.PPK_COINS, balance);
        CoinManager coins = CoinManager.Instance!;
        // Reset takes the balance just written to the store. Subscribing after it keeps the list
        // to the one change under test.
        coins.Reset();
        var seen = new List<int>();
        CoinManager.CoinsUpdated += seen.Add;

        if (change > 0)
        {
            coins.AddCoins(change);
        }
        else
        {
            // RemoveCoins takes a positive amount, so the sign is turned. With int.MinValue + 2,
            // removing 5 would wrap to a large positive number; the balance must stop at
            // int.MinValue.
            coins.RemoveCoins(-change);
        }

        Assert.Equal(expected, coins.Coins);
        Assert.Equal(expected, g.World.Store.GetInt(CoinManager.PPK_COINS));
        Assert.Equal([expected], seen);
    }

    [Theory]
    [InlineData(ItemType.COIN, CoinManager.PPK_COINS)]
    [InlineData(ItemType.MISSILE, "MISSILE")]
    [InlineData(ItemType.BOMB, "BOMB")]
    [InlineData(ItemType.LASER, "LASER")]
    public void APickUpCollectedAtTheLargest32BitCountLeavesItThere(ItemType kind, string key)
    {
        using var g = new GameFixture();
        g.Match.coinFequency = 0f;
        g.World.Store.SetInt(key, int.MaxValue);
        // Makes the coin service read the full count from the store; the other kinds are checked
        // through their store keys alone.
        CoinManager.Instance!.Reset();
        g.Press("PlayBtn");

        g.Match.DropItem(kind, g.ShooterPosition() + new Vector2(0, 1.5f));
        // The item falls from 1.5 units above the shooter, and the "item" sound is the sign of its
        // collection. Waiting for it keeps the count check from passing before anything was picked
        // up.
        Assert.True(g.StepUntil(() => g.Audio.OneShots.Any(s => s.Clip == "item"), 120));

        Assert.Equal(int.MaxValue, g.World.Store.GetInt(key));
        if (kind == ItemType.COIN)
        {
            Assert.Equal(int.MaxValue, CoinManager.Instance.Coins);
        }
    }

    [Fact]
    public void TheScoreAndTheBestScoreHoldAtTheLargest32BitValue()
    {
        using var g = new GameFixture();
        ScoreManager scores = ScoreManager.Instance!;
        // The first two additions reach int.MaxValue exactly, a new best. The third is held there,
        // so it equals the best and the flag goes false.
        scores.AddScore(int.MaxValue - 1);
        scores.AddScore(1);
        Assert.True(scores.HasNewBestScore);

        scores.AddScore(1);

        Assert.Equal(int.MaxValue, scores.Score);
        Assert.Equal(int.MaxValue, scores.BestScore);
        Assert.Equal(int.MaxValue, g.World.Store.GetInt(ScoreManager.BESTSCORE));
        Assert.False(scores.HasNewBestScore);
    }
}

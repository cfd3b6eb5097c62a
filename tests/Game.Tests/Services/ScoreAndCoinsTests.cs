using BrimsolGames;

namespace Countfall.Game.Tests.Services;

public sealed class ScoreAndCoinsTests
{
    [Fact]
    public void AFreshInstallStoresNothingUntilSomethingChanges()
    {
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
        int bestSeenByScoreHandler = -1;
        ScoreManager.ScoreUpdated += _ => bestSeenByScoreHandler = scores.BestScore;

        scores.UpdateHighScore(10);
        scores.Reset();
        scores.AddScore(10);
        Assert.False(scores.HasNewBestScore);
        Assert.Equal([10], bests);

        scores.AddScore(1);
        Assert.True(scores.HasNewBestScore);
        Assert.Equal(10, bestSeenByScoreHandler);
        Assert.Equal(11, g.World.Store.GetInt(ScoreManager.BESTSCORE));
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
        CoinManager.Instance!.RemoveCoins(25);
        Assert.Equal(-5, CoinManager.Instance.Coins);
        Assert.Equal(-5, g.World.Store.GetInt(CoinManager.PPK_COINS));
        Assert.Equal([-5], seen);
    }
}

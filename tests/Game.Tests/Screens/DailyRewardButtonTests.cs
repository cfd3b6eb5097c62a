using BrimsolGames;
using Countfall.Engine.UI;
using Countfall.Game.Tests.Items;

namespace Countfall.Game.Tests.Screens;

/// <summary>The daily-reward button on the game-over panel: its countdown text, and a claim only when due.</summary>
public sealed class DailyRewardButtonTests
{
    [Theory]
    [InlineData(5, 7, 9, "5:7:9", false)]
    [InlineData(10, 0, 5, "10:0:5", false)]
    [InlineData(0, 0, 0, "Grap", true)]
    public void TheButtonCountsDownAndCanBePressedOnlyWhenTheRewardIsDue(int h, int m, int s, string text, bool due)
    {
        using var g = new GameFixture();
        DailyRewardManager daily = DailyRewardManager.Instance!;
        if (!due)
        {
            (daily.rewardHours, daily.rewardMinutes, daily.rewardSeconds) = (h, m, s);
            daily.ResetNextRewardTime();
        }

        int claimsBefore = daily.Claims;
        g.Press("PlayBtn");
        g.EndRunThroughTheFloor(GameState.GameOver);
        g.Step(30);

        Assert.Equal(text, g.World.Find("DailyRewardTxt")!.GetComponent<Label>()!.text);
        Assert.Equal(due, g.Button("DailyRewardBtn").interactable);

        g.Press("DailyRewardBtn");
        Assert.Equal(due ? 1 : 0, daily.Claims - claimsBefore);

        // A claim opens the reward panel half a second after the press.
        g.Step(29);
        Assert.False(g.Shown("RewardPanel"));
        g.Step(1);
        Assert.Equal(due, g.Shown("RewardPanel"));
    }

    /// <summary>More than a day left (the clock was set back): the hours count on past 23 rather than wrapping.</summary>
    [Fact]
    public void A_wait_longer_than_a_day_shows_all_its_hours()
    {
        using var g = new GameFixture();
        DailyRewardManager.Instance!.ResetNextRewardTime();
        g.Clock.Advance(TimeSpan.FromHours(-30));
        g.Press("PlayBtn");
        g.EndRunThroughTheFloor(GameState.GameOver);
        g.Step(30);

        Assert.Equal("36:0:0", g.World.Find("DailyRewardTxt")!.GetComponent<Label>()!.text);
    }
}

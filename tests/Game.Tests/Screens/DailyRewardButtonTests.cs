using Countfall.Engine.Core;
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
        FixedDailyReward daily = FixedDailyReward.Install(g.World, new TimeSpan(h, m, s));
        g.Press("PlayBtn");
        g.EndRunThroughTheFloor(GameState.GameOver);
        g.Step(30);

        Assert.Equal(text, g.World.Find("DailyRewardTxt")!.GetComponent<Label>()!.text);
        Assert.Equal(due, g.Button("DailyRewardBtn").interactable);

        g.Press("DailyRewardBtn");
        Assert.Equal(due ? 1 : 0, daily.Claims);

        // A claim opens the reward panel half a second after the press.
        g.Step(29);
        Assert.False(g.Shown("RewardPanel"));
        g.Step(1);
        Assert.Equal(due, g.Shown("RewardPanel"));
    }

    /// <summary>A daily reward whose waiting time the test sets; a claim starts a new day-long wait.</summary>
    private sealed class FixedDailyReward : Behaviour, IDailyReward
    {
        private TimeSpan left;

        public int Claims { get; private set; }

        protected override void Awake() => OneInstance.FirstStays(this);

        public TimeSpan TimeUntilNextReward => left;

        public bool CanRewardNow() => left <= TimeSpan.Zero;

        public void ResetNextRewardTime()
        {
            Claims++;
            left = TimeSpan.FromHours(24);
        }

        public int GetRandomReward() => 60;

        public static FixedDailyReward Install(World world, TimeSpan left)
        {
            GameObject go = world.CreateObject("DailyRewardManager");
            world.DontDestroyOnLoad(go);
            FixedDailyReward daily = go.AddComponent<FixedDailyReward>();
            daily.left = left;
            return daily;
        }
    }
}

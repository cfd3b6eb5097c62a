/*
 * Drives the coin-reward panel through whole games and checks balance, label, sounds and save
 * against exact frame counts. Each test builds a GameFixture, starts a reward with StartReward or
 * the daily button, then steps frames, 60 to a second of game time, and reads the results through
 * the three helpers below. Those helpers go through singletons, so they see whichever fixture is
 * alive and need one to exist. The tests about quitting open several fixtures in turn on one
 * folder, where disposing a fixture plays the part of closing the game and the save carries over.
 */
using BrimsolGames;
using Countfall.Engine.Core;
using Countfall.Engine.UI;
using Countfall.Game.Sound;
using Countfall.Game.Tests.Items;

namespace Countfall.Game.Tests.Progression;

/// <summary>The coin-reward panel counts a reward in coin by coin, paying each as it goes, then spins its sunburst and hides.</summary>
public sealed class RewardPanelTests
{
    /// <summary>
    /// Looked up afresh on each read, so a test that opens a second fixture gets that game's label
    /// and not the disposed one's.
    /// </summary>
    private static Label CoinTxt => ((RewardedCoinsController)UIManager.Instance!.rewardCoinsControl!).coinTxt!;

    /// <summary>
    /// A running total since the fixture began, not a count since the last check: after the third
    /// coin the Item sound is expected at 3.
    /// </summary>
    private static int Sounds(GameFixture g, string clip) => g.Audio.OneShots.Count(s => s.Clip == clip);

    private static int Coins => CoinManager.Instance!.Coins;

    [Fact]
    public void Three_coins_are_counted_and_paid_one_at_a_time_then_the_sunburst_spins_for_three_seconds()
    {
        using var g = new GameFixture();
        int before = Coins;
        UIManager.Instance!.StartReward(0f, 3);
        g.Step();
        Assert.True(g.Shown("RewardPanel"));
        Assert.False(g.Shown("Sunburst"));
        Assert.Equal(("1", before + 1, 1), (CoinTxt.text, Coins, Sounds(g, SoundNames.Item)));

        // Each next coin comes 0.07 s of game time later: five frames at 60 a second.
        for (int i = 2; i <= 3; i++)
        {
            // 0.07 s is 4.2 frames, so after four frames the next coin must still be missing and
            // the fifth must bring it.
            g.Step(4);
            Assert.Equal(i - 1, Coins - before);
            g.Step();
            Assert.Equal((NumberText.Of(i), before + i, i), (CoinTxt.text, Coins, Sounds(g, SoundNames.Item)));
        }

        Assert.Equal(0, Sounds(g, SoundNames.Rewarded));
        // The last coin is followed by one more wait of the same length, so the closing sound and
        // the sunburst come five frames after it and not along with it.
        g.Step(5);
        Assert.Equal(1, Sounds(g, SoundNames.Rewarded));
        Assert.True(g.Shown("Sunburst"));

        g.StepUntil(() => !g.Shown("RewardPanel"), 400);
        // Reached through the panel's children and read once the panel has hidden, so the angle is
        // the final one: about 300 degrees, which a shorter or longer spin would miss.
        GameObject sunburst = UIManager.Instance.rewardPanel!.transform.Children.Select(c => c.GameObject).Single(o => o.name == "Sunburst");
        Assert.InRange(sunburst.transform.LocalEulerAngles.Z, 299f, 301f);
        Assert.Equal(before + 3, Coins);
        Assert.Equal(before + 3, g.World.Store.GetInt(CoinManager.PPK_COINS));
    }

    [Fact]
    public void A_panel_hidden_mid_count_pays_only_what_was_counted()
    {
        using var g = new GameFixture();
        int before = Coins;
        UIManager.Instance!.StartReward(0f, 10);
        // The first coin comes on the first frame and the fourth fifteen frames later, well inside
        // the limit of 60.
        Assert.True(g.StepUntil(() => CoinTxt.text == "4", 60));

        UIManager.Instance.rewardPanel!.SetActive(false);
        // The six coins left would need about 30 frames, so 120 would bring them in if hiding the
        // panel did not stop the count.
        g.Step(120);

        Assert.Equal(before + 4, Coins);
        Assert.Equal(4, Sounds(g, SoundNames.Item));
        Assert.Equal(0, Sounds(g, SoundNames.Rewarded));
    }

    /// <summary>
    /// A reward is the player's once it is claimed: a game closed while the panel counts keeps
    /// the rest in the save, and the next start pays it, once. The daily reward's next wait stands.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reward_cut_short_by_quitting_is_paid_in_full_at_the_next_start(bool daily)
    {
        string folder = Directory.CreateTempSubdirectory("countfall-reward-").FullName;
        try
        {
            int before;
            using (var g = new GameFixture(folder: folder))
            {
                g.Press("PlayBtn");
                g.EndRunThroughTheFloor(GameState.GameOver);
                g.Step(30);
                // Read after the run has ended, so that coins earned during play do not count as
                // part of the reward.
                before = Coins;
                if (daily)
                {
                    g.Press("DailyRewardBtn");
                }
                else
                {
                    UIManager.Instance!.StartReward(0.2f, 45);
                }

                // Eight coins are counted, then the fixture is disposed with the rest unpaid. The
                // daily claim waits half a second before its panel opens, which the limit of 120
                // frames leaves room for.
                Assert.True(g.StepUntil(() => CoinTxt.text == "8", 120));
                Assert.Equal(before + 8, Coins);
            }

            int paid;
            using (var g = new GameFixture(folder: folder))
            {
                // No frame has been stepped yet, so the debt must be settled while the game
                // starts. The difference covers both sessions: of 45 coins, 8 came before the quit
                // and 37 now.
                paid = Coins - before;
                if (daily)
                {
                    // The test does not know the daily amount beforehand, so it checks the range
                    // and the step of five instead.
                    Assert.InRange(paid, 50, 100);
                    Assert.Equal(0, paid % 5);
                    Assert.False(ExternalServices.DailyReward!.CanRewardNow());
                }
                else
                {
                    Assert.Equal(45, paid);
                }

                Assert.False(g.Shown("RewardPanel"));
                // The log names just the part paid at this start, such as 37 of the 45.
                Assert.Contains(g.Lines, line => line.Contains(NumberText.Of(paid - 8) + " coins", StringComparison.Ordinal));
            }

            // A third start catches a debt that was paid but not cleared, which would be paid
            // again here.
            using (var g = new GameFixture(folder: folder))
            {
                Assert.Equal(before + paid, Coins);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_reward_counted_to_the_end_leaves_nothing_owed()
    {
        string folder = Directory.CreateTempSubdirectory("countfall-reward-").FullName;
        try
        {
            int after;
            using (var g = new GameFixture(folder: folder))
            {
                // Two rewards are started with no frame between them. Their total is not checked
                // here, just that the next start adds nothing to it.
                UIManager.Instance!.StartReward(0f, 5);
                UIManager.Instance.StartReward(0f, 10);
                Assert.True(g.StepUntil(() => !g.Shown("RewardPanel"), 400));
                after = Coins;
            }

            using (var g = new GameFixture(folder: folder))
            {
                Assert.Equal(after, Coins);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Nothing_to_count_still_ends_with_the_sunburst()
    {
        using var g = new GameFixture();
        int before = Coins;
        UIManager.Instance!.StartReward(0f, 0);
        // With no coin to count there is no 0.07 s wait either: the first frame goes straight to
        // the closing sound.
        g.Step();

        Assert.Equal(("0", before), (CoinTxt.text, Coins));
        Assert.Equal(1, Sounds(g, SoundNames.Rewarded));
        Assert.True(g.Shown("Sunburst"));
    }

    /// <summary>
    /// A claimed daily reward is paid in full: the buttons that leave the scene wait for the panel,
    /// which then takes every press until it is done.
    /// </summary>
    [Fact]
    public void A_claimed_daily_reward_cannot_be_cut_short_by_a_restart()
    {
        using var g = new GameFixture();
        g.Press("PlayBtn");
        g.EndRunThroughTheFloor(GameState.GameOver);
        g.Step(30);
        int before = Coins;
        GameManager match = g.Match;

        g.Press("DailyRewardBtn");
        // Pressed in the half second between the claim and the panel opening, when nothing covers
        // the button yet.
        g.Press("RestartBtn");
        g.Step(30);
        Assert.True(g.Shown("RewardPanel"));
        // A tap at the button's place on the screen, now that the panel is shown, so it is the
        // panel that has to take it.
        g.Host.Tap(g.Button("RestartBtn").Centre);
        g.Step(20);
        Assert.Same(match, GameManager.Instance);

        // The largest reward, 100 coins at five frames each, takes about 500 frames and the
        // sunburst 180 more, which fits in these 720.
        Assert.True(g.StepUntil(() => !g.Shown("RewardPanel"), 60 * 12));
        int paid = Coins - before;
        Assert.InRange(paid, 50, 100);
        Assert.Equal(0, paid % 5);
        Assert.Equal(paid.ToString(System.Globalization.CultureInfo.InvariantCulture), CoinTxt.text);
        Assert.False(g.Button("DailyRewardBtn").interactable);
        Assert.Equal("6:0:0", g.World.Find("DailyRewardTxt")!.GetComponent<Label>()!.text);
    }
}

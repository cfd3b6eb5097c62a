/*
 * Brings about a new best score, a hidden-guns pick-up or a purchase, then checks the text, badge,
 * bar or burst that should mark it. Stored values such as the best score or an upgrade level are
 * written before the scene that shows them is loaded. WithBest and Score set up the score tests,
 * while Text and FlourishOn find the widgets to read. The tests also cover the near cases that
 * must stay unmarked: a tied best, no best at all and a refused upgrade.
 */
using System.Numerics;
using BrimsolGames;
using Countfall.Engine.Core;
using Countfall.Engine.Input;
using Countfall.Engine.UI;
using Countfall.Game.Sound;
using Countfall.Game.Tests.Items;
using Countfall.Game.Tests.Player;

namespace Countfall.Game.Tests.Screens;

/// <summary>
/// The moments the screen marks for the player, without touching a rule: a new best score, the
/// hidden guns at work, and a purchase.
/// </summary>
public sealed class PlayerMomentsTests
{
    private static GameFixture WithBest(int best)
    {
        // The fixture starts without a scene, so the best score is already in the store when
        // Gameplay loads. The caller disposes of the fixture.
        var g = new GameFixture(load: false);
        g.World.Store.SetInt(ScoreManager.BESTSCORE, best);
        g.World.LoadSceneNow("Gameplay");
        g.Step();
        return g;
    }

    /// <summary>
    /// Points are added one at a time, so the score goes through every value as in play and cannot
    /// jump over the best. The step at the end lets the screen catch up.
    /// </summary>
    private static void Score(GameFixture g, int points)
    {
        for (int i = 0; i < points; i++)
        {
            ScoreManager.Instance!.AddScore(1);
        }

        g.Step();
    }

    [Fact]
    public void PassingTheBestPopsNewBestInPlayThenTheGameOverPanelWearsTheBadge()
    {
        using GameFixture g = WithBest(3);
        g.Press("PlayBtn");
        Score(g, 3);
        // Three points only equal the best of 3; the fourth is the one that passes it.
        Assert.False(g.Shown("NewBestTxt"));

        Score(g, 1);
        Assert.True(g.Shown("NewBestTxt"));
        // Five more points, all beyond the old best, must not keep the text up: it has to go
        // within 180 frames.
        Score(g, 5);
        Assert.True(g.StepUntil(() => !g.Shown("NewBestTxt"), 60 * 3));

        g.EndRunThroughTheFloor(GameState.GameOver);
        Assert.True(g.StepUntil(() => g.Shown("RestartBtn"), 60));
        Assert.True(g.Shown("NewBestBadge"));
        Assert.False(g.Shown("ScoreCaption"));
        Assert.Equal(ScoreManager.Instance!.Score, ScoreManager.Instance.BestScore);

        // The next run, short of the new best, has no badge.
        g.Press("RestartBtn");
        Assert.True(g.StepUntil(() => g.Match.GameState == GameState.Playing, 60));
        Score(g, 2);
        // The run is ended directly, with its score still well short of the best the first run
        // set.
        g.Match.GameOver();
        Assert.True(g.StepUntil(() => g.Shown("RestartBtn"), 60));
        Assert.False(g.Shown("NewBestBadge"));
        Assert.True(g.Shown("ScoreCaption"));
    }

    /// <summary>
    /// A stored best of 0 counts as none to beat, so 5 points mark nothing; 6 points against a best
    /// of 6 are a tie, not a new best.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(6, 6)]
    public void ARunWithNoBestToBeatOrThatOnlyEqualsItMarksNothing(int best, int score)
    {
        using GameFixture g = WithBest(best);
        g.Press("PlayBtn");
        Score(g, score);
        Assert.False(g.Shown("NewBestTxt"));
        g.EndRunThroughTheFloor(GameState.GameOver);
        Assert.True(g.StepUntil(() => g.Shown("RestartBtn"), 60));
        Assert.False(g.Shown("NewBestBadge"));
        Assert.True(g.Shown("ScoreCaption"));
    }

    [Theory]
    [InlineData(2, "x2", "10s")]
    [InlineData(3, "x3", "5s")]
    public void HiddenGunsShowHowManyFireAndTheSecondsLeftUntilTheyStop(int guns, string count, string full)
    {
        using var g = new GameFixture();
        Assert.False(g.Shown("HiddenGunsUI"));

        // No ball drops another pick-up, which would add to the time being counted down.
        g.ArmWith(guns, m => m.hiddenGunsFrequency = 0f);
        g.Step();

        Assert.True(g.Shown("HiddenGunsUI"));
        Assert.Equal(count, Text(g, "GunsTxt"));
        Assert.Equal(full, Text(g, "TimeTxt"));
        Image bar = g.World.Find("TimeBar")!.GetComponent<Image>()!;
        // One frame of ten seconds drains only about 0.002 of the bar, so it must still be nearly
        // full.
        Assert.InRange(bar.fillAmount, 0.95f, 1f);

        g.Step(60);
        float granted = guns == 3 ? g.Match.tripleGunsTime : g.Match.doubleGunsTime;
        Assert.Equal($"{(int)granted - 1}s", Text(g, "TimeTxt"));
        // A second has gone, give or take a tenth: with ten seconds granted the bar must be
        // between 0.89 and 0.91, with five between 0.78 and 0.82.
        Assert.InRange(bar.fillAmount, 1f - (1.1f / granted), 1f - (0.9f / granted));

        // The limit is the whole granted time plus five frames, though a second of it is already
        // spent, so guns that never stop fail here.
        Assert.True(g.StepUntil(() => ShooterPlay.Shooter.GunCount == 1, (int)(granted * 60) + 5));
        // The display gets one more frame to follow the gun count.
        g.Step();
        Assert.False(g.Shown("HiddenGunsUI"));
    }

    [Fact]
    public void AnUpgradeBoughtBurstsOverItsOwnCardWithTheUnlockSoundAndARefusedOneDoesNot()
    {
        using var g = new GameFixture();
        CoinManager.Instance!.AddCoins(100);
        // This level sets up the refusal. It is stored before the Upgrade scene loads, and the
        // coins are there for the upgrade that does go through.
        g.World.Store.SetInt("BP_LEVEL_KEY", 50);
        g.World.LoadSceneNow("Upgrade");
        g.Step(3);
        Flourish speed = FlourishOn(g, "SHOOTING SPEED");
        Flourish power = FlourishOn(g, "BULLET POWER");
        // Loading the screen must not play a burst; the counts below are read against this start.
        Assert.Equal((0, 0), (speed.Played, power.Played));

        g.Host.Press(g.World.FindObjectOfType<UpgradeController>()!.SS_UpgradeBtn!);
        Assert.Equal((1, 0), (speed.Played, power.Played));
        Assert.True(speed.IsPlaying);
        Assert.Equal(1, g.Audio.OneShots.Count(s => s.Clip == SoundNames.Unlock));
        // The first burst has to finish before the refused press, which must then leave both
        // counts as they were.
        Assert.True(g.StepUntil(() => !speed.IsPlaying, 60));

        g.Host.Press(g.World.FindObjectOfType<UpgradeController>()!.BP_UpgradeBtn!);
        g.Step();
        Assert.Equal((1, 0), (speed.Played, power.Played));
    }

    [Fact]
    public void ACharacterBoughtBurstsWhereItStandsWithTheUnlockSound()
    {
        using var g = new GameFixture();
        CoinManager.Instance!.AddCoins(1000);
        g.World.LoadSceneNow("Character");
        g.Step(3);
        Flourish burst = g.World.FindObjectOfType<Flourish>()!;
        CharacterScroller carousel = g.World.FindObjectOfType<CharacterScroller>()!;
        Assert.Equal(0, burst.Played);

        g.PressKey(Key.Right);
        // The carousel needs its snapping time to settle on the next character; only then does
        // Enter buy that one.
        g.Host.StepFor(carousel.snappingTime);
        g.PressKey(Key.Enter);
        g.Step();

        Assert.True(carousel.CurrentCharacter!.GetComponent<CharacterInfo>()!.IsUnlocked);
        Assert.Equal(1, burst.Played);
        Assert.Equal(1, g.Audio.OneShots.Count(s => s.Clip == SoundNames.Unlock));
        // The character's place is set to depth 0 and projected to the screen, because the burst
        // is placed in screen coordinates while the character stands in the world.
        Vector3 at = g.World.MainCamera.WorldToScreenPoint(carousel.CharacterPosition with { Z = 0 });
        Assert.Equal(new Vector2(at.X, at.Y), burst.transform.Position2D);
    }

    private static string Text(GameFixture g, string name) => g.World.Find(name)!.GetComponent<Label>()!.text;

    private static Flourish FlourishOn(GameFixture g, string card)
    {
        GameObject root = g.World.Find(card)!;
        // Only the card's direct children are searched. Single throws when there is no burst or
        // more than one, so each card must own exactly one.
        return root.transform.Children.Select(c => c.GameObject.GetComponent<Flourish>()).Single(f => f is not null)!;
    }
}

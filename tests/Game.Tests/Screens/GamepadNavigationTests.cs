/*
 * Sends pad presses and stick positions through the fixture's host and reads back from the world's
 * PadFocus which button holds the focus. Every test connects the pad before using it. Going to
 * another scene takes some frames, so the tests step until its name is active, with 120 frames as
 * the limit, and where they go on there they step twice more before looking at it. Where a press
 * opens or closes a panel, they also step before the focus is read.
 */
using Countfall.Engine.Input;
using Countfall.Engine.UI;
using BrimsolGames;

namespace Countfall.Game.Tests.Screens;

/// <summary>
/// Every screen with the pad alone: the focus moves between the buttons a player could press,
/// south presses the focused one, east takes the screen's way back.
/// </summary>
public sealed class GamepadNavigationTests
{
    /// <summary>
    /// Null before the pad is first used and again once play resumes. Callers read the name with
    /// ?., so a missing focus fails the comparison instead of throwing.
    /// </summary>
    private static Button? Focused(GameFixture g) => g.World.PadFocus.Focused;

    [Fact]
    public void TheFocusWalksFromTheTitleToTheUpgradesBuysALevelAndComesBack()
    {
        using var g = new GameFixture();
        g.Host.SetPadConnected(true);
        Assert.Null(Focused(g));

        // The first touch of the pad only shows where the focus is: on PLAY.
        g.Host.PressPad(PadButton.DpadDown);
        Assert.Equal("PlayBtn", Focused(g)?.gameObject.name);
        Assert.True(g.World.PadFocus.ShowsFocus);

        g.Host.PressPad(PadButton.DpadDown);
        Assert.Equal("DailyBtn", Focused(g)?.gameObject.name);
        g.Host.PressPad(PadButton.DpadRight);
        Assert.Equal("DailyBoardBtn", Focused(g)?.gameObject.name);
        // Left undoes the step to the board button, so that Down sets off from DailyBtn again.
        g.Host.PressPad(PadButton.DpadLeft);
        g.Host.PressPad(PadButton.DpadDown);
        Assert.Equal("LeaderboardBtn", Focused(g)?.gameObject.name);
        // The stick leans left with a slight upward drift, which must still count as left. After
        // five held frames the focus has to be on CharacterBtn and no further, so holding the
        // stick does not race along the row.
        g.Host.SetStick(new System.Numerics.Vector2(-1f, 0.1f));
        g.Step(5);
        // The stick is centred before the next press, so the move to UpgradeBtn comes from the
        // D-pad alone.
        g.Host.SetStick(System.Numerics.Vector2.Zero);
        g.Step();
        Assert.Equal("CharacterBtn", Focused(g)?.gameObject.name);
        g.Host.PressPad(PadButton.DpadLeft);
        Assert.Equal("UpgradeBtn", Focused(g)?.gameObject.name);

        g.Host.PressPad(PadButton.South);
        Assert.True(g.StepUntil(() => g.World.Scenes.ActiveSceneName == "Upgrade", 120));
        g.Step(2);
        UpgradeController upgrades = g.World.FindObjectOfType<UpgradeController>()!;
        // The focus is compared as an object with the controller's own button, which shows that it
        // moved into the new scene and did not stay on a button of the old one.
        Assert.Same(upgrades.SS_UpgradeBtn, Focused(g));

        // The coins are read before the purchase, so the check below is on the price of 5 and does
        // not depend on how many the player starts with.
        int coins = CoinManager.Instance!.Coins;
        g.Host.PressPad(PadButton.South);
        Assert.Equal(2, g.World.Store.GetInt("SS_LEVEL_KEY"));
        Assert.Equal(coins - 5, CoinManager.Instance.Coins);

        g.Host.PressPad(PadButton.DpadDown);
        Assert.Same(upgrades.BP_UpgradeBtn, Focused(g));
        g.Host.PressPad(PadButton.East);
        // Gameplay is the scene that also holds the title, so this is the way back to where the
        // walk began.
        Assert.True(g.StepUntil(() => g.World.Scenes.ActiveSceneName == "Gameplay", 120));
    }

    [Fact]
    public void UnderAnOverlayTheFocusStaysOnItsButtonsAndEastClosesIt()
    {
        using var g = new GameFixture();
        g.Host.SetPadConnected(true);
        g.Press("PlayBtn");
        g.Host.PressPad(PadButton.Start);
        g.Host.PressPad(PadButton.DpadUp);
        Assert.Equal("ResumeBtn", Focused(g)?.gameObject.name);

        // Nothing of the screen under the pause panel can be reached.
        g.Host.PressPad(PadButton.DpadDown);
        g.Host.PressPad(PadButton.DpadDown);
        g.Host.PressPad(PadButton.DpadDown);
        Assert.Equal("EndRunBtn", Focused(g)?.gameObject.name);

        // East resumes, and the same press does not also fire the laser it launches in play.
        g.Host.PressPad(PadButton.East);
        Assert.False(g.World.Paused);
        Assert.False(g.Match.LaserControl!.gameObject.activeSelf);
        // In play nothing holds the focus, which leaves the pad's buttons free for the weapons.
        Assert.Null(Focused(g));
    }

    [Fact]
    public void OnTheTitleEastClosesTheSettingsAndTheFocusFollowsThePanels()
    {
        using var g = new GameFixture();
        g.Host.SetPadConnected(true);
        // The first Down only shows the focus on PLAY, the second moves it to DailyBtn and the
        // third to LeaderboardBtn; the three presses to the right then run along that row to
        // SettingBtn.
        g.Host.PressPad(PadButton.DpadDown);
        g.Host.PressPad(PadButton.DpadDown);
        g.Host.PressPad(PadButton.DpadDown);
        g.Host.PressPad(PadButton.DpadRight);
        g.Host.PressPad(PadButton.DpadRight);
        g.Host.PressPad(PadButton.DpadRight);
        Assert.Equal("SettingBtn", Focused(g)?.gameObject.name);

        g.Host.PressPad(PadButton.South);
        // The focus is read 40 frames later, which gives the panels time to change places.
        g.Step(40);
        Assert.Equal("BackBtn", Focused(g)?.gameObject.name);

        g.Host.PressPad(PadButton.East);
        g.Step(40);
        // Closing returns the focus to the button that opened the panel, not to PLAY.
        Assert.Equal("SettingBtn", Focused(g)?.gameObject.name);
    }

    [Fact]
    public void OnTheCharacterScreenTheDpadStepsTheRowAndEastGoesBack()
    {
        using var g = new GameFixture();
        g.Host.SetPadConnected(true);
        g.Press("CharacterBtn");
        Assert.True(g.StepUntil(() => g.World.Scenes.ActiveSceneName == "Character", 120));
        g.Step(2);
        CharacterScroller row = g.World.FindObjectOfType<CharacterScroller>()!;
        // The coins make the next character affordable, so its buy button is one the player could
        // press and the focus can land on it.
        CoinManager.Instance!.AddCoins(1000);

        g.Host.PressPad(PadButton.DpadRight);
        // The row slides to its next place over several frames, so the current character is read
        // only after a second.
        g.Step(60);
        Assert.Same(row.Characters[1], row.CurrentCharacter);
        // The choose button gave way to the buy button in its place, and the focus went with it.
        Assert.Equal("UnlockBtn", Focused(g)?.gameObject.name);
        // The shoulder steps the row back while the focus sits on the buy button, so stepping does
        // not depend on what is focused.
        g.Host.PressPad(PadButton.LeftShoulder);
        g.Step(60);
        Assert.Same(row.Characters[0], row.CurrentCharacter);

        g.Host.PressPad(PadButton.East);
        Assert.True(g.StepUntil(() => g.World.Scenes.ActiveSceneName == "Gameplay", 120));
    }

    [Fact]
    public void TheLeaderboardOverlayTakesTheFocusAndEastGivesItBack()
    {
        using var g = new GameFixture();
        g.Host.SetPadConnected(true);
        g.Host.PressPad(PadButton.DpadDown);
        g.Host.PressPad(PadButton.DpadDown);
        g.Host.PressPad(PadButton.DpadDown);
        Assert.Equal("LeaderboardBtn", Focused(g)?.gameObject.name);

        g.Host.PressPad(PadButton.South);
        g.Step(2);
        Assert.True(LeaderboardOverlay.Instance!.IsOpen);
        Assert.Equal("LeaderboardCloseBtn", Focused(g)?.gameObject.name);

        // Nothing under the overlay can be reached.
        g.Host.PressPad(PadButton.DpadUp);
        g.Host.PressPad(PadButton.DpadLeft);
        Assert.Equal("LeaderboardCloseBtn", Focused(g)?.gameObject.name);

        g.Host.PressPad(PadButton.East);
        g.Step(2);
        Assert.False(LeaderboardOverlay.Instance.IsOpen);
        Assert.Equal("LeaderboardBtn", Focused(g)?.gameObject.name);
    }
}

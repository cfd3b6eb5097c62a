/*
 * Plays a run with pad input sent through the fixture's host and checks which weapon launches,
 * when the run pauses and what the hints say. Each test connects the pad, then starts the run with
 * PlayBtn through the fixture and not with the pad. A change of connection or stick set on the
 * host is seen by the world only at a step, so a step follows before the result is read.
 */
using Countfall.Engine.Input;
using Countfall.Engine.UI;
using Countfall.Game.Tests.Items;

namespace Countfall.Game.Tests.Screens;

/// <summary>A run on a gamepad: the face buttons and shoulders launch the weapons, Start pauses, a pad that goes away pauses.</summary>
public sealed class GamepadPlayTests
{
    [Theory]
    [InlineData(PadButton.West, "MISSILE")]
    [InlineData(PadButton.LeftShoulder, "MISSILE")]
    [InlineData(PadButton.North, "BOMB")]
    [InlineData(PadButton.East, "LASER")]
    [InlineData(PadButton.RightShoulder, "LASER")]
    public void FaceButtonsAndShouldersLaunchTheHeavyWeapons(PadButton button, string stock)
    {
        using var g = new GameFixture();
        g.Host.SetPadConnected(true);
        g.Press("PlayBtn");
        g.Host.PressPad(button);
        g.AssertOnlyLaunched(stock);
    }

    [Fact]
    public void StartPausesAndResumesAndNoWeaponFiresWhilePaused()
    {
        using var g = new GameFixture();
        g.Host.SetPadConnected(true);
        g.Press("PlayBtn");

        g.Host.PressPad(PadButton.Start);
        Assert.True(g.World.Paused);
        Assert.True(g.Shown("PauseUI"));
        // West launches the missile in play, so a missile that stays inactive shows that the pause
        // holds the weapon back.
        g.Host.PressPad(PadButton.West);
        Assert.False(g.Match.MissileControl!.gameObject.activeSelf);

        g.Host.PressPad(PadButton.Start);
        Assert.False(g.World.Paused);
        Assert.False(g.Shown("PauseUI"));
    }

    [Fact]
    public void APadThatGoesAwayMidRunPausesItAndOneThatComesBackIsHeard()
    {
        using var g = new GameFixture();
        g.Host.SetPadConnected(true);
        // The world must have seen the pad connected once, or the unplugging below would be no
        // change for it to react to.
        g.Step();

        // Unplugged on the title: nothing to pause.
        g.Host.SetPadConnected(false);
        g.Step();
        Assert.False(g.World.Paused);

        g.Host.SetPadConnected(true);
        g.Press("PlayBtn");
        // The button is still held when the pad goes away. The host never reports a release, so
        // the world has to drop the held state itself, or the direction would stay pressed without
        // a pad.
        g.Host.SetPadButton(PadButton.DpadRight, true);
        g.Step();
        g.Host.SetPadConnected(false);
        g.Step();
        Assert.True(g.World.Paused);
        Assert.True(g.Shown("PauseUI"));
        Assert.False(g.World.Input.Pad.IsDown(PadButton.DpadRight));

        // The button is let go before the pad returns, so Start is the only input that comes with
        // it.
        g.Host.SetPadButton(PadButton.DpadRight, false);
        g.Host.SetPadConnected(true);
        g.Host.PressPad(PadButton.Start);
        Assert.False(g.World.Paused);
    }

    [Fact]
    public void TheHintsNameTheKeysOrThePadButtonsAfterTheDeviceUsedLast()
    {
        using var g = new GameFixture();
        g.Host.SetPadConnected(true);
        g.Press("PlayBtn");
        // A connected pad is not enough to change the hints; they name the keys until the pad is
        // used.
        Assert.Equal("1", HintText(g, "MissileHint"));
        Assert.Equal("ESC", HintText(g, "PauseHint"));

        // Pushing the stick counts as use, even though no button is pressed.
        g.Host.SetStick(new System.Numerics.Vector2(0.9f, 0f));
        g.Step();
        Assert.Equal("X / LB", HintText(g, "MissileHint"));
        Assert.Equal("START", HintText(g, "PauseHint"));

        // The stick is centred first, so it cannot count as pad use after the key press that
        // should bring the key names back.
        g.Host.SetStick(System.Numerics.Vector2.Zero);
        g.PressKey(Key.Left);
        Assert.Equal("1", HintText(g, "MissileHint"));
    }

    private static string HintText(GameFixture g, string name) => g.World.Find(name)!.GetComponent<Label>()!.text;
}

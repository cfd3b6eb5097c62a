/*
 * Presses keys and on-screen buttons through a GameFixture, then reads the world, the match and
 * the sound manager to see what the controls did. Each test builds its own fixture and disposes of
 * it at the end. The weapon and pause tests press PlayBtn first, because a run has to be in play
 * for those controls to act. The last test loads no game scene and registers one of its own, so
 * that the key bindings it makes are the ones on trial.
 */
using BrimsolGames;
using Countfall.Engine.Input;
using Countfall.Engine.UI;
using Countfall.Game.Tests.Items;

namespace Countfall.Game.Tests.Screens;

/// <summary>
/// The desktop's keyboard: on the gameplay screen Esc pauses and resumes, M toggles the sound,
/// 1/2/3 launch the heavy weapons; another screen brings its own key map.
/// </summary>
public sealed class DesktopKeysTests
{
    [Fact]
    public void EscPausesTheRunUntilResume()
    {
        using var g = new GameFixture();
        g.Press("PlayBtn");
        g.Step(60);
        // The same ball objects are kept for the whole test, so the heights read before, during
        // and after the pause can be compared pair by pair.
        BallController[] falling = [.. g.Match.Balls.Where(b => b.gameObject.activeSelf)];
        Assert.NotEmpty(falling);

        g.PressKey(Key.Escape);
        Assert.True(g.World.Paused);
        Assert.True(g.Shown("PauseUI"));
        // The heights are read only once the pause holds, so any movement up to the key press is
        // already in them.
        float[] heldAt = [.. falling.Select(b => b.transform.Position.Y)];
        g.Step(60);
        // Equality is exact, with no tolerance: a single step of falling during the 60 frames
        // would fail it.
        Assert.Equal(heldAt, falling.Select(b => b.transform.Position.Y));
        // The pause is held by the world alone; the match still counts as Playing, so resuming has
        // no game state to restore.
        Assert.Equal(GameState.Playing, g.Match.GameState);

        g.Press("ResumeBtn");
        Assert.False(g.World.Paused);
        Assert.False(g.Shown("PauseUI"));
        g.Step();
        // One step after the resume is enough, since each ball must then be strictly lower than
        // where it was held.
        Assert.All(falling.Zip(heldAt), pair => Assert.True(pair.First.transform.Position.Y < pair.Second));
    }

    [Fact]
    public void MTogglesTheSoundAndTheToggleShowsIt()
    {
        using var g = new GameFixture();
        SoundManager sounds = SoundManager.Instance!;
        Assert.False(sounds.IsMuted());

        g.PressKey(Key.M);
        Assert.True(sounds.IsMuted());
        Assert.True(g.Shown("SoundOffBtn"));
        Assert.False(g.Shown("SoundOnBtn"));

        g.PressKey(Key.M);
        Assert.False(sounds.IsMuted());
        Assert.True(g.Shown("SoundOnBtn"));
        Assert.False(g.Shown("SoundOffBtn"));
    }

    /// <summary>
    /// Muted from the pause panel, by M or by its own button, the pause panel says so with the
    /// settings panel's face; unmuted, both go back to the sound-on face.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePausePanelShowsTheSoundStateAsTheSettingsPanelDoes(bool byKey)
    {
        using var g = new GameFixture();
        g.Press("PlayBtn");
        g.PressKey(Key.Escape);
        UIManager ui = UIManager.Instance!;

        // Muting comes first because a new fixture starts with the sound on; the second pass
        // toggles it back, so both faces are checked in one run.
        foreach (bool muted in new[] { true, false })
        {
            if (byKey)
            {
                g.PressKey(Key.M);
            }
            else
            {
                g.Press("SoundBtn");
            }

            Assert.Equal(muted, SoundManager.Instance!.IsMuted());
            // The expected look is taken from whichever settings button stands for the state, so
            // the test names no icon or colour of its own.
            Button settingsFace = (muted ? ui.soundOffBtn : ui.soundOnBtn)!.GetComponent<Button>()!;
            Assert.True(settingsFace.gameObject.activeSelf);
            Button pause = g.Button("SoundBtn");
            Assert.Same(settingsFace.icon, pause.icon);
            Assert.Equal(settingsFace.color, pause.color);
            // Neither way of toggling may end the pause, and the second pass relies on the panel
            // still being open.
            Assert.True(g.World.Paused);
        }
    }

    [Theory]
    [InlineData(Key.Digit1, "MISSILE")]
    [InlineData(Key.Digit2, "BOMB")]
    [InlineData(Key.Digit3, "LASER")]
    public void NumberKeysLaunchTheHeavyWeapons(Key key, string stock)
    {
        using var g = new GameFixture();
        g.Press("PlayBtn");
        g.PressKey(key);
        g.AssertOnlyLaunched(stock);
    }

    [Fact]
    public void LosingFocusPausesARunInPlayAndOnlyTheKeysThatEndAPauseAreHeard()
    {
        using var g = new GameFixture();
        // On the title there is no run in play, so losing the focus must pause nothing.
        g.World.Input.HasFocus = false;
        g.Step();
        Assert.False(g.World.Paused);

        g.World.Input.HasFocus = true;
        g.Press("PlayBtn");
        g.World.Input.HasFocus = false;
        g.Step();
        Assert.True(g.World.Paused);
        Assert.True(g.Shown("PauseUI"));

        // Getting the focus back does not resume by itself: Esc toggles, so it could not clear the
        // pause further down if the run were already going again.
        g.World.Input.HasFocus = true;
        g.PressKey(Key.Digit1);
        Assert.False(g.Match.MissileControl!.gameObject.activeSelf);
        g.PressKey(Key.M);
        Assert.True(SoundManager.Instance!.IsMuted());
        g.PressKey(Key.Escape);
        Assert.False(g.World.Paused);
        Assert.False(g.Shown("PauseUI"));
    }

    [Fact]
    public void AScreenWithItsOwnKeyMapHearsOnlyItsOwnKeysAndHasNoPause()
    {
        using var g = new GameFixture(load: false);
        var heard = new List<string>();
        bool canChoose = false;
        // The scene has to be registered before LoadSceneNow can load it by name; its callback
        // then creates the controls and binds their keys.
        g.World.Scenes.Register("Keys", w =>
        {
            DesktopControls keys = w.CreateObject("DesktopControls").AddComponent<DesktopControls>();
            keys.Bind(Key.Escape, () => heard.Add("back"));
            keys.Bind(Key.Left, () => heard.Add("previous"));
            keys.Bind(Key.Right, () => heard.Add("next"));
            // The last argument is a condition asked when the key is pressed. It captures the
            // variable and not its value, so setting canChoose later takes effect without binding
            // again.
            keys.Bind(Key.Enter, () => heard.Add("choose"), () => canChoose);
        });
        g.World.LoadSceneNow("Keys");

        // Right adds "next" and Left adds "previous"; Enter is refused while canChoose is false,
        // and Digit1 and M have no binding here, so they add nothing.
        foreach (Key key in new[] { Key.Right, Key.Enter, Key.Digit1, Key.M, Key.Left })
        {
            g.PressKey(key);
        }

        canChoose = true;
        g.PressKey(Key.Enter);
        g.PressKey(Key.Escape);
        g.World.Input.HasFocus = false;
        g.Step();
        Assert.Equal(["next", "previous", "choose", "back"], heard);
        Assert.False(g.World.Paused);
    }
}

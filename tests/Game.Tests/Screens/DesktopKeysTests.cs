using BrimsolGames;
using Countfall.Engine.Input;
using Countfall.Game.Tests.Items;

namespace Countfall.Game.Tests.Screens;

/// <summary>The desktop's keyboard: Esc pauses and resumes, M toggles the sound, 1/2/3 launch the heavy weapons.</summary>
public sealed class DesktopKeysTests
{
    [Fact]
    public void EscPausesTheRunUntilResume()
    {
        using var g = new GameFixture();
        g.Press("PlayBtn");
        g.Step(60);
        BallController[] falling = [.. g.Match.Balls.Where(b => b.gameObject.activeSelf)];
        Assert.NotEmpty(falling);

        g.PressKey(Key.Escape);
        Assert.True(g.World.Paused);
        Assert.True(g.Shown("PauseUI"));
        float[] heldAt = [.. falling.Select(b => b.transform.Position.Y)];
        g.Step(60);
        Assert.Equal(heldAt, falling.Select(b => b.transform.Position.Y));
        Assert.Equal(GameState.Playing, g.Match.GameState);

        g.Press("ResumeBtn");
        Assert.False(g.World.Paused);
        Assert.False(g.Shown("PauseUI"));
        g.Step();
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

    [Theory]
    [InlineData(Key.Digit1, "MISSILE")]
    [InlineData(Key.Digit2, "BOMB")]
    [InlineData(Key.Digit3, "LASER")]
    public void NumberKeysLaunchTheHeavyWeapons(Key key, string stock)
    {
        using var g = new GameFixture();
        g.Press("PlayBtn");
        g.PressKey(key);

        var weapons = new Dictionary<string, BoostUpController>
        {
            ["MISSILE"] = g.Match.MissileControl!,
            ["BOMB"] = g.Match.BombControl!,
            ["LASER"] = g.Match.LaserControl!,
        };
        foreach ((string name, BoostUpController weapon) in weapons)
        {
            bool launched = name == stock;
            Assert.Equal(launched, weapon.gameObject.activeSelf);
            Assert.Equal(launched ? 0 : 1, g.World.Store.GetInt(name));
        }
    }
}

/*
 * Runs the game twice on one save folder: the first session may turn the switch on, the second
 * must read it back and then end a run. The camera shake is sampled right after that end, and it
 * must be zero with the switch on and not zero with it off.
 */
using System.Numerics;
using Countfall.Game.Tests.Items;

namespace Countfall.Game.Tests.Screens;

/// <summary>The settings panel's "reduce motion" switch: stored, and the end of a run then shakes nothing.</summary>
public sealed class ReduceMotionTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSwitchIsStoredAndWithItTheEndOfARunDoesNotShakeThePicture(bool reduce)
    {
        string folder = Directory.CreateTempSubdirectory("countfall-motion-").FullName;
        try
        {
            // The first fixture is disposed of before the second opens the folder, so the setting
            // can reach it only through what was stored.
            using (var g = new GameFixture(folder: folder))
            {
                Assert.False(g.World.ReduceMotion);
                if (reduce)
                {
                    g.Press("SettingBtn");
                    g.Step(30);
                    g.Press("ReduceMotionBtn");
                    Assert.Equal("REDUCE MOTION: ON", g.Button("ReduceMotionBtn").caption);
                    g.Press("BackBtn");
                    g.Step(30);
                }
            }

            using var again = new GameFixture(folder: folder);
            Assert.Equal(reduce, again.World.ReduceMotion);
            again.Press("PlayBtn");
            again.Step(60);
            again.EndRunThroughTheFloor(GameState.GameOver);

            Vector2 offset = again.World.Shake.Sample(again.World.Time.RealTime, 1f / 60f, 0.6f);
            // Comparing with the flag tests both directions: without the switch the offset must
            // differ from zero, which proves that this ending does shake the picture.
            Assert.Equal(reduce, offset == Vector2.Zero);
            Assert.Equal(reduce, again.World.Shake.Trauma == 0f);
        }
        finally
        {
            // The second fixture is declared inside the try, so it is disposed of before the
            // folder is deleted, even when a check fails.
            Directory.Delete(folder, recursive: true);
        }
    }
}

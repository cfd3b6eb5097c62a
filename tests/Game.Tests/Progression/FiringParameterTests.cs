using System.Runtime.ExceptionServices;
using Countfall.Engine.Storage;

namespace Countfall.Game.Tests.Progression;

/// <summary>
/// The wait between volleys and the bullet speed made from the two stored upgrade levels. The
/// lines are walked one level at a time in 32-bit floats, so each level keeps the last bits of
/// that walk; the expected values below are those 32-bit results. A level above 50 is only
/// reachable by editing the save; it carries the walk on until the 32-bit value stops changing.
/// </summary>
public sealed class FiringParameterTests
{
    private const string ShootingSpeedKey = "SS_LEVEL_KEY";
    private const string BulletPowerKey = "BP_LEVEL_KEY";

    [Theory]
    [InlineData(-3, 0.12f)]
    [InlineData(0, 0.12f)]
    [InlineData(1, 0.1182f)]
    [InlineData(2, 0.116399996f)]
    [InlineData(10, 0.10199999f)]
    [InlineData(25, 0.07499998f)]
    [InlineData(50, 0.029999964f)]
    [InlineData(51, 0.028199963f)]
    [InlineData(100, -0.06000005f)]
    [InlineData(int.MaxValue, -32768f)]
    public void The_wait_between_volleys_shortens_by_one_step_per_level(int level, float wait)
    {
        using var g = new GameFixture(load: false);
        g.World.Store.SetInt(ShootingSpeedKey, level);

        Assert.Equal(wait, DataController.GetShootingWaitTime());
    }

    [Theory]
    [InlineData(-3, 40f)]
    [InlineData(0, 40f)]
    [InlineData(1, 40.8f)]
    [InlineData(2, 41.6f)]
    [InlineData(25, 59.99998f)]
    [InlineData(50, 80.00004f)]
    [InlineData(51, 80.80004f)]
    [InlineData(100, 120.00019f)]
    [InlineData(int.MaxValue, 16777216f)]
    public void The_bullet_speed_grows_by_one_step_per_level(int level, float speed)
    {
        using var g = new GameFixture(load: false);
        g.World.Store.SetInt(BulletPowerKey, level);

        Assert.Equal(speed, DataController.GetBulletSpeed());
    }

    [Fact]
    public void A_save_edited_to_enormous_levels_still_plays_and_opens_the_upgrade_screen()
    {
        // A hang guard, not a timing: the walk used to take many seconds per volley.
        RunsToTheEnd(TimeSpan.FromSeconds(60), () =>
        {
            using var g = new GameFixture(load: false);
            g.World.Store.SetInt(ShootingSpeedKey, int.MaxValue);
            g.World.Store.SetInt(BulletPowerKey, int.MaxValue);
            g.World.LoadSceneNow("Gameplay");
            g.Step();
            g.Press("PlayBtn");
            g.Step(120);
            Assert.Contains(g.Match.Bullets, b => b.gameObject.activeSelf);

            g.World.LoadSceneNow("Upgrade");
            g.Step(2);
            Assert.Equal($"LEVEL: {int.MaxValue}", g.World.FindObjectOfType<UpgradeController>()!.SS_LevelTxt!.text);
        });
    }

    private static void RunsToTheEnd(TimeSpan limit, Action story)
    {
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                story();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
        }) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(limit), $"still working after {limit.TotalSeconds} s");
        failure?.Throw();
    }

    [Fact]
    public void A_fresh_install_stores_level_one_under_both_keys_at_the_first_read()
    {
        using var g = new GameFixture(load: false);
        KeyValueStore store = g.World.Store;
        Assert.False(store.HasKey(ShootingSpeedKey));
        Assert.False(store.HasKey(BulletPowerKey));

        Assert.Equal(0.1182f, DataController.GetShootingWaitTime());
        Assert.Equal(40.8f, DataController.GetBulletSpeed());

        Assert.Equal(1, store.GetInt(ShootingSpeedKey, -1));
        Assert.Equal(1, store.GetInt(BulletPowerKey, -1));
        Assert.Equal(1, DataController.Get_SS_Level());
        Assert.Equal(1, DataController.Get_BP_Level());
    }
}

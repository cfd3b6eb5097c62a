/*
 * Tests how a pick-up changes the gun count and how its time runs down. Each test arms the shooter
 * through the shared helpers, then compares the time left with the seconds granted, counting in
 * frames of a sixtieth. Picking up itself takes a step or so, hence the allowance of a frame or
 * two. Volleys are read as letters for the centre, left and right guns.
 */
using static Countfall.Game.Tests.Player.ShooterPlay;

namespace Countfall.Game.Tests.Player;

/// <summary>Hidden-guns pick-ups: two or three guns for a while, then back to one.</summary>
public sealed class HiddenGunsTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_first_pick_up_gives_three_guns_about_one_time_in_five_and_two_otherwise()
    {
        // A fixed seed makes the 200 draws repeat, so the share of triples cannot vary from run to
        // run.
        using var g = new GameFixture(seed: 2024);
        const int Trials = 200;
        int triple = 0;
        for (int trial = 0; trial < Trials; trial++)
        {
            // The first trial uses the scene the fixture loaded; later ones reload it, since each
            // must begin with one gun.
            if (trial > 0)
            {
                g.World.LoadSceneNow("Gameplay");
                g.Step();
            }

            g.Press("PlayBtn");
            Assert.Equal(1, Shooter.GunCount);
            g.PickUpHiddenGuns();

            int guns = Shooter.GunCount;
            Assert.InRange(guns, 2, 3);
            float granted = guns == 3 ? g.Match.tripleGunsTime : g.Match.doubleGunsTime;
            Assert.InRange(Shooter.HiddenGunsTime, granted - (2 * Frame), granted);
            triple += guns == 3 ? 1 : 0;
        }

        // About three standard deviations either side of 40 in 200.
        Assert.InRange(triple / (float)Trials, 0.12f, 0.28f);
    }

    [Fact]
    public void A_second_pick_up_while_two_guns_fire_keeps_two_and_lengthens_the_time_left()
    {
        using var g = new GameFixture();
        g.ArmWith(2);
        g.Step(30);
        float left = Shooter.HiddenGunsTime;

        g.PickUpHiddenGuns();

        Assert.Equal(2, Shooter.GunCount);
        // The new time is added to what was left, less the one frame that passes during the
        // pick-up.
        Assert.Equal(left + g.Match.doubleGunsTime - Frame, Shooter.HiddenGunsTime, 1e-3f);

        // The old count-down was replaced, not joined by a second one: time drains at one second a second.
        float then = Shooter.HiddenGunsTime;
        g.Step(60);
        Assert.Equal(then - 1f, Shooter.HiddenGunsTime, 1e-3f);
        Assert.Equal("LR", g.NextVolley());
    }

    [Fact]
    public void A_count_down_left_running_across_a_continue_runs_on_beside_the_next_one()
    {
        using var g = new GameFixture();
        g.ArmWith(2);
        g.Match.Revive();
        g.Step();
        g.Match.SetContinueGame();
        g.Step();
        // Continuing resets the guns to one but leaves the remaining time and its count-down
        // alone.
        Assert.Equal(1, Shooter.GunCount);
        Assert.True(Shooter.HiddenGunsTime > 1f);

        g.PickUpHiddenGuns();
        float then = Shooter.HiddenGunsTime;
        g.Step(30);

        // Nothing stops the old count-down, so both draw on the time left.
        Assert.InRange(Shooter.GunCount, 2, 3);
        // 30 frames are half a second, and two count-downs drain it twice, so a whole second goes.
        Assert.Equal(then - 1f, Shooter.HiddenGunsTime, 1e-3f);
        Assert.Equal(0, g.World.Log.ErrorCount);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void When_the_time_runs_out_the_next_volley_leaves_one_gun(int guns)
    {
        using var g = new GameFixture();
        // Shortened times of 1 and 0.5 seconds end after about 60 and 30 frames, well inside the
        // loop's limit of 300.
        g.ArmWith(guns, static m => (m.doubleGunsTime, m.tripleGunsTime) = (1f, 0.5f));
        float granted = guns == 3 ? g.Match.tripleGunsTime : g.Match.doubleGunsTime;

        int frames = 0;
        // The limit stops the loop if the guns never run out; the check for one gun then fails.
        while (Shooter.GunCount == guns && frames < 300)
        {
            g.Step();
            frames++;
        }

        Assert.Equal(1, Shooter.GunCount);
        Assert.InRange(frames * Frame, granted - (2 * Frame), granted + (2 * Frame));
        Assert.Equal("C", g.NextVolley());
        Assert.True(Shooter.centerGun!.activeSelf);
        Assert.False(Shooter.leftGun!.activeSelf);
        Assert.False(Shooter.rightGun!.activeSelf);
    }
}

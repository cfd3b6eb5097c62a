/*
 * Checks how a frame cap is chosen and how measured frame times can change it. The first two tests
 * ask a new pacer for its cap; the last two feed it a full watch of frames through Drawn, after
 * which VsyncPaces tells whether the display really holds the drawing back.
 */
using Countfall.Engine.Raylib;

namespace Countfall.Tests;

/// <summary>How often the window draws: the command line, then the player's setting, then the display.</summary>
public sealed class DrawPacerTests
{
    /// <summary>
    /// A cap of 0 means uncapped. A command line value wins even when it is 0, then a setting above
    /// 0; with neither, a known display rate gives 0 and an unknown one (0) gives 60.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 144, 0)]
    [InlineData(null, 30, 144, 30)]
    [InlineData(null, 60, 0, 60)]
    [InlineData(null, 0, 0, 60)]
    [InlineData(0, 30, 0, 0)]
    [InlineData(90, 30, 144, 90)]
    public void TheCapComesFromTheCommandLineTheSettingOrTheDisplay(int? commandLine, int setting, int displayHz, int cap) =>
        Assert.Equal(cap, new DrawPacer(commandLine, displayHz).Cap(setting));

    /// <summary>
    /// Hidden, a setting of 20 stays, while 60 and uncapped both drop to HiddenCap; only the
    /// command line's 0 escapes it.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 144, DrawPacer.HiddenCap)]
    [InlineData(null, 60, 144, DrawPacer.HiddenCap)]
    [InlineData(null, 20, 144, 20)]
    [InlineData(null, 0, 0, DrawPacer.HiddenCap)]
    [InlineData(0, 0, 144, 0)]
    public void AWindowNobodySeesDrawsAtTheHiddenCapUnlessTheCommandLineSaysOtherwise(int? commandLine, int setting, int displayHz, int cap) =>
        Assert.Equal(cap, new DrawPacer(commandLine, displayHz).Cap(setting, windowHidden: true));

    [Fact]
    public void ADisplayWhoseFramesComeFarFasterThanItsRateIsNotPacingAndGetsItsRateAsTheCap()
    {
        var pacer = new DrawPacer(null, 144);
        for (int i = 0; i < DrawPacer.FramesWatched; i++)
        {
            // Frames of 2 ms against the 6.9 ms a 144 Hz display would impose show that nothing is
            // waiting for it.
            pacer.Drawn(0.002, pacer.Cap(0));
        }

        Assert.False(pacer.VsyncPaces);
        Assert.Equal(144, pacer.Cap(0));
    }

    [Fact]
    public void ADisplayThatPacesKeepsDrawingUncappedAtItsOwnRate()
    {
        var pacer = new DrawPacer(null, 144);
        for (int i = 0; i < DrawPacer.FramesWatched; i++)
        {
            // Now and then a frame is late; the median is what counts.
            pacer.Drawn(i % 7 == 0 ? 0.02 : 1.0 / 144, pacer.Cap(0));
        }

        Assert.True(pacer.VsyncPaces);
        Assert.Equal(0, pacer.Cap(0));
    }
}

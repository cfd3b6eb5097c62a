/*
 * Plays a run to its end with the pad as the only way to press the offer and the card. The revive
 * offer must hold the focus before South is pressed, and the close button once the video has
 * finished; East then closes the card and the match must return to Playing.
 */
using System.Numerics;
using Countfall.Engine.Input;
using Countfall.Game.Tests.Items;
using Countfall.Platform.Ads;

namespace Countfall.Game.Tests.Ads;

/// <summary>The revive offer and the video's card with the pad alone: south takes the offer, the card takes the focus, east closes it.</summary>
public sealed class AdCardPadTests
{
    [Fact]
    public void SouthTakesTheReviveOfferAndEastClosesTheWatchedVideoSoTheRunGoesOn()
    {
        using GameFixture g = AdPlay.WithAds(out DesktopAdNetwork network);
        g.Host.SetPadConnected(true);
        g.Press("PlayBtn");
        g.Host.SetStick(new Vector2(0.8f, 0f));
        g.Step(20);
        g.Host.SetStick(Vector2.Zero);
        g.EndRunThroughTheFloor(GameState.Revive);
        g.Step();
        Assert.Equal("ReviveBtn", g.World.PadFocus.Focused?.gameObject.name);

        g.Host.PressPad(PadButton.South);
        Assert.True(g.StepUntil(() => network.Up(AdKind.RewardedVideo), 15));

        // 302 steps at most: five seconds at sixty steps a second, and two to spare.
        Assert.True(g.StepUntil(() => network.Showing!.Finished, (5 * 60) + 2));
        g.Step();
        Assert.Equal("AdCloseBtn", g.World.PadFocus.Focused?.gameObject.name);
        g.Host.PressPad(PadButton.East);
        Assert.Null(network.Showing);
        // Resuming may take some steps after the card is gone, so it is waited for, up to 60.
        Assert.True(g.StepUntil(() => g.Match.GameState == GameState.Playing, 60));
    }
}

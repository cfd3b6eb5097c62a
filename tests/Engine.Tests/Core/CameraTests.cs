/*
 * Checks the camera's conversions between screen, viewport and world against a 540 by 960 screen,
 * there and back.
 */
using System.Numerics;
using Countfall.Engine.Graphics;

namespace Countfall.Engine.Tests.Core;

public sealed class CameraTests : IDisposable
{
    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    [Theory]
    [InlineData(0f, 0f, -4.5f, -8f)]
    [InlineData(540f, 960f, 4.5f, 8f)]
    [InlineData(270f, 480f, 0f, 0f)]
    [InlineData(0f, 960f, -4.5f, 8f)]
    public void ScreenPointsMapToTheWorldWithTheOriginBottomLeft(float sx, float sy, float wx, float wy)
    {
        Camera cam = t.World.MainCamera;
        // The expected numbers rest on this size, which is half the visible height: 960 pixels
        // show 16 units, or 60 pixels a unit, so 540 pixels show 9 units, from -4.5 to 4.5.
        Assert.Equal(8f, cam.OrthographicSize);
        Vector3 w = cam.ScreenToWorldPoint(new Vector3(sx, sy, 0));
        Assert.Equal(wx, w.X, 4);
        Assert.Equal(wy, w.Y, 4);
        Vector3 back = cam.WorldToScreenPoint(w);
        Assert.Equal(sx, back.X, 3);
        Assert.Equal(sy, back.Y, 3);
    }

    [Fact]
    public void ViewportRunsZeroToOneAndFollowsTheCameraPosition()
    {
        Camera cam = t.World.MainCamera;
        cam.Position = new Vector2(0, 2);
        Vector3 topLeft = cam.ViewportToWorldPoint(new Vector3(0, 1, 0));
        Assert.Equal(new Vector3(-4.5f, 10f, 0), topLeft);
        // Points outside the view are not clamped: 4.95 / 9 + 0.5 = 1.05.
        Vector3 v = cam.WorldToViewportPoint(new Vector3(4.95f, 2f, 0));
        Assert.Equal(1.05f, v.X, 4);
        Assert.Equal(0.5f, v.Y, 4);
    }
}

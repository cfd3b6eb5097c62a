using System.Numerics;
using Countfall.Engine.Graphics.Painting;

namespace Countfall.Engine.Tests.Graphics;

/// <summary>The interface's outlines and their cuts, on screen (y down), as the window's backend draws them.</summary>
public class OutlinesTests
{
    private static readonly Box Panel = new(10f, 20f, 200f, 100f);

    private static Vector2[] RoundedRect(in Box rect, float radius)
    {
        var into = new Vector2[128];
        int n = Outlines.RoundedRect(into, rect, radius);
        return into[..n];
    }

    /// <summary>Shoelace area of points on screen: positive when they run clockwise there, as y points down.</summary>
    private static float ScreenArea(ReadOnlySpan<Vector2> points) => Shapes.SignedArea(points);

    [Theory]
    [InlineData(0f)]
    [InlineData(12f)]
    [InlineData(50f)]
    [InlineData(500f)]
    public void A_rounded_rectangle_runs_clockwise_inside_its_box_with_the_area_its_corners_leave(float radius)
    {
        Vector2[] outline = RoundedRect(Panel, radius);

        float r = MathF.Min(radius, 50f);
        float expected = (Panel.W * Panel.H) - ((4f - MathF.PI) * r * r);
        Assert.InRange(ScreenArea(outline), expected * 0.99f, expected * 1.01f);
        Assert.Equal(new Vector2(Panel.Centre.X, Panel.Y), outline[0]);
        Assert.All(outline, p =>
        {
            Assert.InRange(p.X, Panel.X - 1e-3f, Panel.Right + 1e-3f);
            Assert.InRange(p.Y, Panel.Y - 1e-3f, Panel.Bottom + 1e-3f);
        });
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    public void Clipping_keeps_the_share_of_the_outline_left_of_the_line(float amount)
    {
        Vector2[] outline = RoundedRect(Panel, 0f);
        var kept = new Vector2[outline.Length + 1];
        float limit = Panel.X + (Panel.W * amount);

        int m = Outlines.ClipKeepBelow(outline, new Vector2(1f, 0f), limit, kept);

        Assert.InRange(ScreenArea(kept.AsSpan(0, m)), Panel.W * Panel.H * amount * 0.999f, Panel.W * Panel.H * amount * 1.001f);
        Assert.All(kept[..m], p => Assert.True(p.X <= limit + 1e-3f));
    }

    [Theory]
    [InlineData(0.25f, 1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 1f)]
    [InlineData(0.75f, 0f, 0.5f)]
    public void A_pie_cut_sweeps_clockwise_from_twelve_and_ends_on_the_edge_where_its_ray_meets_it(float amount, float endX, float endY)
    {
        var square = new Box(0f, 0f, 100f, 100f);
        Vector2[] outline = RoundedRect(square, 0f);
        var swept = new Vector2[outline.Length + 1];

        int m = Outlines.PieCut(outline, square.Centre, amount * MathF.Tau, swept);

        Assert.Equal(outline[0], swept[0]);
        Vector2 end = swept[m - 1];
        Assert.Equal(endX * 100f, end.X, 3);
        Assert.Equal(endY * 100f, end.Y, 3);

        // The slices (centre and each pair of neighbours) cover the swept share of the square.
        float area = 0f;
        for (int i = 0; i + 1 < m; i++)
        {
            area += Outlines.Cross(swept[i] - square.Centre, swept[i + 1] - square.Centre) * 0.5f;
        }

        Assert.Equal(100f * 100f * amount, area, 1);
    }

    [Fact]
    public void A_fringe_corner_stands_off_both_edges_by_its_width_and_a_spike_is_held_to_twice_that()
    {
        // A square's corner: the mitre is the diagonal, long enough to clear both sides by one.
        Vector2[] square = [new(0f, 0f), new(10f, 0f), new(10f, 10f), new(0f, 10f)];
        var normals = new Vector2[4];
        int edges = Outlines.EdgeNormals(square, closed: true, normals);
        Assert.Equal(4, edges);
        Assert.Equal(new Vector2(0f, -1f), normals[0]);
        Vector2 corner = Outlines.MitredNormal(normals, 1, closed: true);
        Assert.Equal(1f, corner.X, 4);
        Assert.Equal(-1f, corner.Y, 4);

        // A spike folds back on itself: its mitre would run off to infinity and is held to twice the width.
        Vector2[] spike = [new(0f, 0f), new(100f, 1f), new(0f, 2f)];
        Span<Vector2> spikeNormals = stackalloc Vector2[3];
        Outlines.EdgeNormals(spike, closed: true, spikeNormals);
        Assert.InRange(Outlines.MitredNormal(spikeNormals, 1, closed: true).Length(), 1.9f, 2.0001f);
    }

    [Theory]
    [InlineData(0f, -1f, 0f)]
    [InlineData(1f, 0f, 0.25f)]
    [InlineData(0f, 1f, 0.5f)]
    [InlineData(-1f, 0f, 0.75f)]
    public void Clock_angles_run_clockwise_on_screen_from_straight_up(float x, float y, float turns) =>
        Assert.Equal(turns * MathF.Tau, Outlines.ClockAngle(new Vector2(x, y)), 4);
}

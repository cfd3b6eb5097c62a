/*
 * Checks DrawPosition, which blends a transform's place before the last step with its place after
 * it, by an alpha from 0 to 1. Each test lets one step settle the starting place, has a small
 * behaviour change something in the next step's Update, and then asks for places in between.
 */
using System.Numerics;
using Countfall.Engine.Core;

namespace Countfall.Engine.Tests.Core;

/// <summary>Where the drawing puts a transform between the last two steps.</summary>
public sealed class DrawPositionTests
{
    [Fact]
    public void AnObjectMovedInTheLastStepIsDrawnBetweenWhereItWasAndWhereItIs()
    {
        using var t = new TestWorld();
        GameObject go = t.World.CreateObject("mover");
        go.transform.Position = new Vector3(1, 2, 0);
        // This step makes (1, 2, 0) the place the next step starts from.
        t.Step();
        Mover m = go.AddComponent<Mover>();
        m.By = new Vector3(4, 0, 0);
        t.Step();

        Assert.Equal(new Vector3(5, 2, 0), go.transform.Position);
        Assert.Equal(new Vector3(1, 2, 0), go.transform.DrawPosition(0f));
        // Halfway between x 1 and x 5: 1 + 4 * 0.5 = 3.
        Assert.Equal(new Vector3(3, 2, 0), go.transform.DrawPosition(0.5f));
        Assert.Equal(new Vector3(5, 2, 0), go.transform.DrawPosition(1f));

        // A step that leaves it where it is draws it there, whatever the alpha.
        m.By = Vector3.Zero;
        t.Step();
        Assert.Equal(new Vector3(5, 2, 0), go.transform.DrawPosition(0.25f));
    }

    [Fact]
    public void AnObjectShownInTheLastStepIsDrawnWhereItIsNotSlidInFromItsPool()
    {
        using var t = new TestWorld();
        GameObject pooled = t.World.CreateObject("pooled");
        pooled.transform.Position = new Vector3(-10, -10, 0);
        pooled.SetActive(false);
        t.Step();
        Shower shower = t.World.CreateObject("shower").AddComponent<Shower>();
        shower.Target = pooled;
        t.Step();

        Assert.True(pooled.activeInHierarchy);
        // Alpha 0 would show a slide most clearly: blended from the old place, the object would be
        // drawn at (-10, -10).
        Assert.Equal(new Vector3(3, 3, 0), pooled.transform.DrawPosition(0f));
    }

    [Fact]
    public void AChildIsDrawnWithItsParentsMove()
    {
        using var t = new TestWorld();
        GameObject parent = t.World.CreateObject("parent");
        GameObject child = t.World.CreateObject("child", parent);
        child.transform.LocalPosition = new Vector3(0, 1, 0);
        t.Step();
        parent.AddComponent<Mover>().By = new Vector3(2, 0, 0);
        t.Step();

        // The parent is drawn at x 1, halfway from 0 to 2, and the child's own offset of (0, 1) is
        // added to that.
        Assert.Equal(new Vector3(1, 1, 0), child.transform.DrawPosition(0.5f));
    }

    private sealed class Mover : Behaviour
    {
        public Vector3 By { get; set; }

        protected internal override void Update() => transform.Position += By;
    }

    private sealed class Shower : Behaviour
    {
        public GameObject? Target { get; set; }

        protected internal override void Update()
        {
            // The pattern fails on null and on a target already shown, so the object is shown and
            // moved just once.
            if (Target is { activeSelf: false } go)
            {
                go.SetActive(true);
                go.transform.Position = new Vector3(3, 3, 0);
            }
        }
    }
}

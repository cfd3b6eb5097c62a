using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.UI;

namespace Countfall.Engine.Tests.UI;

/// <summary>What drawing reads of the pointer: which button is lit under it, and which is held down.</summary>
public sealed class PointerStateTests
{
    [Fact]
    public void TheTopmostButtonUnderThePointerIsLitAndTheOneHeldDownIsPressed()
    {
        using var t = new TestWorld();
        Button below = MakeButton(t.World, "below", order: 0);
        Button above = MakeButton(t.World, "above", order: 1);
        Button aside = MakeButton(t.World, "aside", order: 0);
        aside.transform.Position = new Vector3(400, 100, 0);

        t.Host.PointerMove(new Vector2(100, 100));
        t.Step();
        Assert.True(above.IsHovered);
        Assert.False(below.IsHovered);
        Assert.False(aside.IsHovered);

        t.Host.PointerDown(new Vector2(100, 100));
        t.Step();
        Assert.True(above.IsPressed);
        Assert.False(below.IsPressed);

        // Hidden, the top button no longer covers the one beneath; moving away lights nothing.
        above.gameObject.SetActive(false);
        t.Step();
        Assert.True(below.IsHovered);
        t.Host.PointerUp();
        t.Host.PointerMove(new Vector2(250, 500));
        t.Step();
        Assert.False(below.IsHovered);
        Assert.False(above.IsPressed);
        Assert.False(below.IsPressed);
    }

    private static Button MakeButton(World world, string name, int order)
    {
        Button b = world.CreateObject(name).AddComponent<Button>();
        b.transform.Position = new Vector3(100, 100, 0);
        b.size = new Vector2(80, 60);
        b.order = order;
        return b;
    }
}

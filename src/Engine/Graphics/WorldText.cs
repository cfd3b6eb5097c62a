using Countfall.Engine.Core;

namespace Countfall.Engine.Graphics;

/// <summary>
/// Text drawn in the world at its object's position, centred, scaled with the object (a ball's
/// number). <see cref="size"/> is the cap height in world units at scale 1.
/// </summary>
public sealed class WorldText : ToggleComponent
{
    private float popStrength;

    public string text { get; set; } = "";

    public float size { get; set; } = 0.5f;

    /// <summary>Widest the text may be at scale 1, in world units; longer text is drawn smaller. 0 for no limit.</summary>
    public float maxWidth { get; set; }

    public Color color { get; set; } = Color.White;

    /// <summary>Drawn after sprites of a lower or equal order.</summary>
    public int sortingOrder { get; set; }

    /// <summary>
    /// A brief scale-up set on a hit, at its full size at the moment it is set; the drawing lets
    /// it shrink away over the game time since <see cref="PopSetAt"/>. Looks only.
    /// </summary>
    public float pop
    {
        get => popStrength;
        set
        {
            popStrength = value;
            PopSetAt = World.Time.TimeAsDouble;
        }
    }

    /// <summary>The game time at which <see cref="pop"/> was last set.</summary>
    public double PopSetAt { get; private set; }

    protected internal override bool IsReusable => true;

    protected internal override void ResetAsNew()
    {
        popStrength = 0f;
        text = "";
        size = 0.5f;
        maxWidth = 0f;
        color = Color.White;
        sortingOrder = 0;
        PopSetAt = 0;
    }
}

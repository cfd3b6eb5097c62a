using System.Numerics;

namespace Countfall.Engine.Graphics;

/// <summary>
/// The one orthographic main camera. It looks down the z axis at <see cref="Position"/> (x is 0
/// in every scene of the game) and shows <see cref="OrthographicSize"/> world units above and
/// below its centre; the width follows the screen's aspect. Conversions ignore depth: a world
/// point keeps its z, a screen or viewport point comes back at z = 0.
/// </summary>
public sealed class Camera(Screen screen)
{
    public const float DefaultOrthographicSize = 8f;

    public Vector2 Position { get; set; }

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = DefaultOrthographicSize;

    public Color BackgroundTop { get; set; } = Color.FromHex(0x10204A);

    public Color BackgroundBottom { get; set; } = Color.FromHex(0x050A1C);

    public Screen Screen { get; } = screen;

    public float Aspect => (float)Screen.Width / Screen.Height;

    public float HalfWidth => OrthographicSize * Aspect;

    /// <summary>World units per logical screen pixel.</summary>
    public float UnitsPerPixel => 2f * OrthographicSize / Screen.Height;

    public Vector3 ViewportToWorldPoint(Vector3 viewport) => new(
        Position.X + ((viewport.X - 0.5f) * 2f * HalfWidth),
        Position.Y + ((viewport.Y - 0.5f) * 2f * OrthographicSize),
        viewport.Z);

    public Vector3 WorldToViewportPoint(Vector3 world) => new(
        ((world.X - Position.X) / (2f * HalfWidth)) + 0.5f,
        ((world.Y - Position.Y) / (2f * OrthographicSize)) + 0.5f,
        world.Z);

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / Screen.Width, screen.Y / Screen.Height, screen.Z));

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        return new Vector3(v.X * Screen.Width, v.Y * Screen.Height, v.Z);
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        Vector3 w = ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector2(w.X, w.Y);
    }

    internal void Reset()
    {
        Position = Vector2.Zero;
        OrthographicSize = DefaultOrthographicSize;
    }
}

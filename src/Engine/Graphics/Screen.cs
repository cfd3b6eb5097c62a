namespace Countfall.Engine.Graphics;

/// <summary>
/// The logical screen the game lays itself out on: 540 x 960 pixels by default, origin at the
/// bottom-left, y up. The window host letterboxes it into the real window at 9:16 and scales,
/// so game code never sees the window's own pixels.
/// </summary>
public sealed class Screen(int width, int height)
{
    public int Width { get; } = width;

    public int Height { get; } = height;
}

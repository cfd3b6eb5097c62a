namespace Countfall.Engine.Raylib;

/// <summary>A rectangle on the desktop in screen coordinates: the top-left corner, the size.</summary>
internal readonly record struct WindowRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    /// <summary>The overlap with another rectangle; empty (zero size) when they do not meet.</summary>
    public WindowRect Intersect(in WindowRect other)
    {
        int x = Math.Max(X, other.X), y = Math.Max(Y, other.Y);
        int r = Math.Min(Right, other.Right), b = Math.Min(Bottom, other.Bottom);
        return r > x && b > y ? new WindowRect(x, y, r - x, b - y) : default;
    }
}

namespace Countfall.Engine.Raylib;

/// <summary>
/// A rectangle on the desktop in screen coordinates: the top-left corner, the size. The far edges
/// are worked out in 64 bits: a remembered window may hold any 32-bit numbers, and their sum must
/// not wrap round to a place on the screen.
/// </summary>
internal readonly record struct WindowRect(int X, int Y, int Width, int Height)
{
    public long Right => (long)X + Width;

    public long Bottom => (long)Y + Height;

    /// <summary>The overlap with another rectangle; empty (zero size) when they do not meet.</summary>
    public WindowRect Intersect(in WindowRect other)
    {
        int x = Math.Max(X, other.X), y = Math.Max(Y, other.Y);
        long r = Math.Min(Right, other.Right), b = Math.Min(Bottom, other.Bottom);
        return r > x && b > y ? new WindowRect(x, y, (int)Math.Min(r - x, int.MaxValue), (int)Math.Min(b - y, int.MaxValue)) : default;
    }
}

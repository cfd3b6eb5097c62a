using System.Numerics;

namespace Countfall.Engine.Raylib;

/// <summary>
/// Where the logical screen (origin bottom-left, y up) sits in the window (origin top-left, y
/// down): scaled to fit at its own aspect, centred, with bars on the long side.
/// </summary>
internal readonly struct Letterbox
{
    public Letterbox(int windowWidth, int windowHeight, int logicalWidth, int logicalHeight)
    {
        LogicalWidth = logicalWidth;
        LogicalHeight = logicalHeight;
        float scale = MathF.Min((float)windowWidth / logicalWidth, (float)windowHeight / logicalHeight);
        Scale = scale > 0f ? scale : 1e-3f;
        Width = logicalWidth * Scale;
        Height = logicalHeight * Scale;

        // Whole-pixel offsets keep textures and text from straddling pixels.
        X = MathF.Floor((windowWidth - Width) * 0.5f);
        Y = MathF.Floor((windowHeight - Height) * 0.5f);
    }

    public int LogicalWidth { get; }

    public int LogicalHeight { get; }

    /// <summary>Window pixels per logical pixel.</summary>
    public float Scale { get; }

    public float X { get; }

    public float Y { get; }

    public float Width { get; }

    public float Height { get; }

    public Vector2 ToWindow(Vector2 screen) => new(X + (screen.X * Scale), Y + ((LogicalHeight - screen.Y) * Scale));

    public Vector2 ToScreen(Vector2 window) => new((window.X - X) / Scale, LogicalHeight - ((window.Y - Y) / Scale));
}

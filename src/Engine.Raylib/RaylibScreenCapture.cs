using Countfall.Engine.Diagnostics;
using Countfall.Engine.Files;
using Raylib_cs;
using RlImage = Raylib_cs.Image;
using Rl = Raylib_cs.Raylib;

namespace Countfall.Engine.Raylib;

/// <summary>
/// Writes the game's part of the window to a PNG. The back buffer holds the picture only while a
/// frame is being drawn, so a request made during the frame is carried out at the end of that
/// frame's drawing, just before it is shown: <see cref="CaptureToPng"/> returns true when the
/// request is taken, and <see cref="Captured"/> tells the outcome once the file is written.
/// </summary>
public sealed unsafe class RaylibScreenCapture : IScreenCapture
{
    private static readonly byte[] PngType = ".png\0"u8.ToArray();

    private readonly Log log;
    private readonly List<string> pending = [];

    internal RaylibScreenCapture(Log log) => this.log = log;

    /// <summary>Raised after each capture with the path and whether the file was written.</summary>
    public event Action<string, bool>? Captured;

    public bool CaptureToPng(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return false;
        }

        if (!pending.Contains(path))
        {
            pending.Add(path);
        }

        return true;
    }

    /// <summary>Carries out the requests of this frame; called inside drawing, before the frame is shown.</summary>
    internal void Flush(in Letterbox box)
    {
        if (pending.Count == 0)
        {
            return;
        }

        RlImage screen = Rl.LoadImageFromScreen();
        try
        {
            // The back buffer may be denser than the window's coordinates (macOS's points). raylib
            // reads the screen at the display's scale even where the window counts in pixels
            // already; the frame is then the bottom-left part of what it read.
            int frameW = Math.Clamp(Rl.GetRenderWidth(), 1, screen.Width);
            int frameH = Math.Clamp(Rl.GetRenderHeight(), 1, screen.Height);
            float top = screen.Height - frameH;
            float sx = (float)frameW / Math.Max(1, Rl.GetScreenWidth());
            float sy = (float)frameH / Math.Max(1, Rl.GetScreenHeight());
            float x = MathF.Round(box.X * sx), y = MathF.Round(box.Y * sy);
            var area = new Rectangle(x, top + y, MathF.Min(MathF.Round(box.Width * sx), frameW - x), MathF.Min(MathF.Round(box.Height * sy), frameH - y));
            Rl.ImageCrop(ref screen, area);
            int size = 0;
            byte* png;
            fixed (byte* type = PngType)
            {
                png = Rl.ExportImageToMemory(screen, (sbyte*)type, &size);
            }

            try
            {
                foreach (string path in pending)
                {
                    bool ok = png is not null && size > 0 && Write(path, new ReadOnlySpan<byte>(png, size));
                    Captured?.Invoke(path, ok);
                }
            }
            finally
            {
                if (png is not null)
                {
                    Rl.MemFree(png);
                }
            }
        }
        finally
        {
            Rl.UnloadImage(screen);
            pending.Clear();
        }
    }

    private bool Write(string path, ReadOnlySpan<byte> png)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            using (FileStream f = File.Create(path))
            {
                f.Write(png);
            }

            log.Info($"Screenshot written to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Screenshot not written to {path}: {e.Message}");
            return false;
        }
    }
}

using System.Numerics;
using Countfall.Engine.Diagnostics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using Rl = Raylib_cs.Raylib;

namespace Countfall.Engine.Raylib;

/// <summary>How a text stands off what is behind it.</summary>
internal enum TextLook
{
    Plain,

    /// <summary>A soft drop shadow: interface labels.</summary>
    Shadow,

    /// <summary>A thin dark outline and a shadow: numbers on balls of any colour.</summary>
    Outline,
}

/// <summary>
/// Draws text with one bold face, rasterised at the size it is drawn: each text takes the face
/// from the step of <see cref="FontSizes"/> that covers its pixels, so digits stay crisp in a
/// large window and on a scaled display alike. A step is rasterised on a worker the first time it
/// is wanted (by a screen as it loads, <see cref="Want"/>, or by a draw) and put on the GPU by
/// <see cref="UploadReady"/> at the start of a later frame; until then the text is drawn from the
/// nearest step that is ready, so no frame waits for a face to be made.
/// The face first prepared (at <see cref="LoadSize"/>) measures the capitals and stands in for a
/// size that cannot be loaded. Sizes are given as cap heights, measured from the face's own 'H',
/// so that a number sits centred on its ball whatever font the system lends us. raylib's own
/// bitmap font, the last resort, is drawn by <see cref="PixelFontFit"/>: whole multiples, point
/// filtered, on whole pixels.
/// </summary>
internal sealed unsafe class TextPainter : IDisposable
{
    /// <summary>The pixel size the face is first prepared at, to measure its capitals by.</summary>
    public const int LoadSize = 96;

    /// <summary>A face's cap height as a share of its em, for turning font sizes into cap heights.</summary>
    public const float CapPerEm = 0.72f;

    private static readonly RlColor OutlineInk = new(8, 10, 28, 255);
    private static readonly int[] PrintableCodepoints = Codepoints();

    private readonly bool ownsFont;
    private readonly bool pixelFont;
    private readonly float capRatio;
    private readonly float capTopRatio;
    private readonly string? path;
    private readonly Log? log;
    private readonly byte[]? file;
    private readonly Font[] sized = new Font[FontSizes.Count];
    private readonly Task<FontAtlas?>?[] making = new Task<FontAtlas?>?[FontSizes.Count];
    private readonly bool[] sizeTried = new bool[FontSizes.Count];
    private int stepsMaking;
    private Font font;

    private TextPainter(Font font, bool ownsFont, string description, string? path = null, Log? log = null, byte[]? file = null)
    {
        this.font = font;
        this.ownsFont = ownsFont;
        pixelFont = path is null;
        this.path = path;
        this.log = log;
        this.file = file;
        Description = description;
        capRatio = 0.7f;
        capTopRatio = 0.2f;
        int h = Rl.GetGlyphIndex(font, 'H');
        if (h >= 0 && h < font.GlyphCount && font.BaseSize > 0)
        {
            Rectangle rec = font.Recs[h];
            GlyphInfo glyph = font.Glyphs[h];
            if (rec.Height > 0)
            {
                capRatio = rec.Height / font.BaseSize;
                capTopRatio = (float)glyph.OffsetY / font.BaseSize;
            }

            // The bitmap font's cells are all as tall as the font, blank rows and all; its
            // capitals are only the lit rows of the cell.
            if (pixelFont && LitRows(font, rec) is (int first, int count))
            {
                capRatio = (float)count / font.BaseSize;
                capTopRatio = (float)(glyph.OffsetY + first) / font.BaseSize;
            }
        }
    }

    /// <summary>
    /// Window pixels to the pixels actually lit: 2 where the window counts in points on a display
    /// scaled to 200 % (macOS). The host sets it every frame.
    /// </summary>
    public float PixelScale { get; set; } = 1f;

    public string Description { get; }

    private readonly Utf8Lines utf8 = new();

    /// <summary>The face's glyphs rasterised, with no window needed: the first half of <see cref="Load"/>, for a worker thread.</summary>
    public static FontAtlas? Prepare(Log log) => FontAtlas.Build(log, LoadSize, PrintableCodepoints);

    /// <summary>Puts the prepared face on the GPU (the window must be open), or falls back to raylib's own font.</summary>
    public static TextPainter Load(Log log, FontAtlas? prepared)
    {
        if (prepared is not null)
        {
            Font loaded = prepared.TakeFont();
            if (loaded.Texture.Id != 0)
            {
                Rl.SetTextureFilter(loaded.Texture, TextureFilter.Trilinear);
                log.Info($"Font: {prepared.Path}");
                return new TextPainter(loaded, ownsFont: true, prepared.Path, prepared.Path, log, prepared.File);
            }

            Rl.UnloadFont(loaded);
            log.Warning($"Font {prepared.Path} could not be put on the GPU");
        }

        Font builtIn = Rl.GetFontDefault();
        Rl.SetTextureFilter(builtIn.Texture, TextureFilter.Point);
        log.Info("Font: raylib built-in (no TrueType or OpenType face found; set COUNTFALL_FONT to a .ttf file)");
        return new TextPainter(builtIn, ownsFont: false, "raylib built-in");
    }

    /// <summary>
    /// The face for a text of <paramref name="size"/> window pixels to the em: its step when that
    /// is on the GPU; else (asking for it meanwhile) the smallest face on the GPU at least that
    /// large, the first face among them, as one drawn smaller stays sharp; else the largest there is.
    /// </summary>
    private Font FontFor(float size)
    {
        if (path is null)
        {
            return font;
        }

        float pixels = size * PixelScale;
        int step = FontSizes.StepFor(pixels);
        if (sized[step].GlyphCount > 0)
        {
            return sized[step];
        }

        Ask(step);
        Font best = font;
        for (int s = 0; s < FontSizes.Count; s++)
        {
            if (sized[s].GlyphCount > 0 && Better(sized[s].BaseSize, best.BaseSize, pixels))
            {
                best = sized[s];
            }
        }

        return best;
    }

    /// <summary>
    /// Between two faces for a text of this many pixels to the em: one at least that large beats
    /// one smaller (drawn larger, a face blurs); of two at least that large the smaller, of two
    /// smaller the larger.
    /// </summary>
    internal static bool Better(int candidate, int current, float pixels)
    {
        bool covers = candidate >= pixels, currentCovers = current >= pixels;
        if (covers != currentCovers)
        {
            return covers;
        }

        return covers ? candidate < current : candidate > current;
    }

    /// <summary>A screen that is loading will draw a text of this cap height: its step is made ready now, off this thread.</summary>
    public void Want(float capPx)
    {
        if (path is not null && capPx >= 0.5f)
        {
            Ask(FontSizes.StepFor(SizeFor(capPx, out _) * PixelScale));
        }
    }

    /// <summary>Starts rasterising a step on a worker, once.</summary>
    private void Ask(int step)
    {
        if (sizeTried[step] || file is null)
        {
            return;
        }

        sizeTried[step] = true;
        int pixels = FontSizes.SizeOf(step);
        string face = path!;
        byte[] bytes = file;

        // A step is never drawn smaller than four fifths of its size, which plain bilinear
        // filtering handles; only the first step also serves the sizes below it and needs mipmaps.
        bool mipmaps = step == 0;
        making[step] = Task.Run(() => FontAtlas.Rasterise(face, bytes, pixels, PrintableCodepoints, mipmaps));
        stepsMaking++;
    }

    /// <summary>
    /// Puts one step the workers have finished on the GPU, so that a screen asking for many sizes
    /// spreads their uploads over its first frames; the host calls it before each frame's drawing.
    /// </summary>
    public void UploadReady()
    {
        if (stepsMaking == 0)
        {
            return;
        }

        for (int step = 0; step < making.Length; step++)
        {
            if (making[step] is not { IsCompleted: true } task)
            {
                continue;
            }

            making[step] = null;
            stepsMaking--;
            FontAtlas? atlas = task.IsCompletedSuccessfully ? task.Result : null;
            Font loaded = atlas?.TakeFont() ?? default;
            atlas?.Dispose();
            if (loaded.GlyphCount > 0 && loaded.Texture.Id != 0)
            {
                Rl.SetTextureFilter(loaded.Texture, step == 0 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
                sized[step] = loaded;
            }
            else
            {
                if (loaded.GlyphCount > 0)
                {
                    Rl.UnloadFont(loaded);
                }

                log?.Warning($"Font {path} could not be rasterised at {FontSizes.SizeOf(step)} px; that size is drawn from the nearest one");
            }

            return;
        }
    }

    /// <summary>
    /// Draws a text whose lines are aligned on <paramref name="anchorX"/> (align 0 puts the left
    /// edge there, 0.5 the middle, 1 the right edge) and whose block of capitals is centred on
    /// <paramref name="centreY"/>. Window pixels throughout.
    /// </summary>
    public void Draw(ReadOnlySpan<char> text, float anchorX, float align, float centreY, float capPx, RlColor color, TextLook look)
    {
        if (text.Length == 0 || capPx < 0.5f || color.A == 0)
        {
            return;
        }

        Utf8Lines.Entry entry = utf8.Write(text);
        float size = SizeFor(capPx, out float spacing);
        float advance = size * 1.08f;
        float blockHeight = (capRatio * size) + ((entry.Lines - 1) * advance);
        float top = centreY - (blockHeight * 0.5f) - (capTopRatio * size);
        Font face = FontFor(size);
        sbyte* line = entry.First;
        for (int i = 0; i < entry.Lines; i++)
        {
            if (*line != 0)
            {
                float width = Rl.MeasureTextEx(face, line, size, spacing).X;
                var at = new Vector2(anchorX - (width * align), top + (i * advance));
                DrawLine(face, line, Snap(at), size, spacing, capPx, color, look);
            }

            line = Utf8Lines.Entry.Next(line);
        }
    }

    /// <summary>The width in window pixels of the widest line at this cap height.</summary>
    public float Measure(ReadOnlySpan<char> text, float capPx)
    {
        if (text.Length == 0)
        {
            return 0f;
        }

        Utf8Lines.Entry entry = utf8.Write(text);
        float size = SizeFor(capPx, out float spacing);
        Font face = FontFor(size);
        float widest = 0f;
        sbyte* line = entry.First;
        for (int i = 0; i < entry.Lines; i++)
        {
            widest = MathF.Max(widest, Rl.MeasureTextEx(face, line, size, spacing).X);
            line = Utf8Lines.Entry.Next(line);
        }

        return widest;
    }

    /// <summary>The em size to draw a cap height at, and the gap between letters that goes with it.</summary>
    private float SizeFor(float capPx, out float spacing)
    {
        float size = capPx / capRatio;
        if (!pixelFont)
        {
            spacing = 0f;
            return size;
        }

        int multiple = PixelFontFit.Multiple(size, PixelScale, font.BaseSize);
        spacing = PixelFontFit.Spacing(multiple, PixelScale);
        return PixelFontFit.Size(multiple, PixelScale, font.BaseSize);
    }

    /// <summary>The bitmap font lands on whole lit pixels; outlines are filtered and go where they fall.</summary>
    private Vector2 Snap(Vector2 at) =>
        pixelFont ? new Vector2(PixelFontFit.Snap(at.X, PixelScale), PixelFontFit.Snap(at.Y, PixelScale)) : at;

    private void DrawLine(Font face, sbyte* line, Vector2 at, float size, float spacing, float capPx, RlColor color, TextLook look)
    {
        float a = color.A / 255f;
        switch (look)
        {
            case TextLook.Shadow:
            {
                float d = MathF.Max(1f, capPx * 0.07f);
                Rl.DrawTextEx(face, line, Snap(at + new Vector2(0f, d * 1.6f)), size, spacing, Ink(0.18f * a));
                Rl.DrawTextEx(face, line, Snap(at + new Vector2(0f, d)), size, spacing, Ink(0.32f * a));
                break;
            }

            case TextLook.Outline:
            {
                float d = MathF.Max(1f, capPx * 0.06f);
                Rl.DrawTextEx(face, line, Snap(at + new Vector2(0f, d * 1.8f)), size, spacing, Ink(0.30f * a));
                RlColor ink = Ink(0.42f * a);
                for (int k = 0; k < 8; k++)
                {
                    float angle = k * (MathF.PI / 4f);
                    Rl.DrawTextEx(face, line, Snap(at + new Vector2(MathF.Cos(angle) * d, MathF.Sin(angle) * d)), size, spacing, ink);
                }

                break;
            }
        }

        Rl.DrawTextEx(face, line, at, size, spacing, color);
    }

    /// <summary>The first lit row of a glyph's cell and how many rows down to its last, read back from the font's texture once.</summary>
    private static (int First, int Count)? LitRows(Font font, Rectangle rec)
    {
        RlImage image = Rl.LoadImageFromTexture(font.Texture);
        if (image.Data is null)
        {
            return null;
        }

        int first = -1;
        int last = -1;
        for (int y = (int)rec.Y; y < (int)(rec.Y + rec.Height); y++)
        {
            for (int x = (int)rec.X; x < (int)(rec.X + rec.Width); x++)
            {
                if (Rl.GetImageColor(image, x, y).A > 0)
                {
                    first = first < 0 ? y : first;
                    last = y;
                    break;
                }
            }
        }

        Rl.UnloadImage(image);
        return first < 0 ? null : (first - (int)rec.Y, last - first + 1);
    }

    private static RlColor Ink(float alpha) => OutlineInk with { A = (byte)Math.Clamp(alpha * 255f, 0f, 255f) };

    /// <summary>Printable ASCII and the few symbols an arcade screen uses.</summary>
    private static int[] Codepoints()
    {
        int[] extras = [0xD7, 0xB0, 0xA9, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x266A, 0x221E, 0x2013, 0x2014];
        int[] all = new int[(127 - 32) + extras.Length];
        for (int c = 32; c < 127; c++)
        {
            all[c - 32] = c;
        }

        extras.CopyTo(all, 127 - 32);
        return all;
    }

    public void Dispose()
    {
        for (int step = 0; step < making.Length; step++)
        {
            // A face still being rasterised is let finish, then freed.
            if (making[step] is { } task)
            {
                making[step] = null;
                try
                {
                    task.GetAwaiter().GetResult()?.Dispose();
                }
                catch (Exception e)
                {
                    log?.Warning($"Font {path}: a size being rasterised failed: {e.Message}");
                }
            }
        }

        utf8.Dispose();
        for (int i = 0; i < sized.Length; i++)
        {
            if (sized[i].GlyphCount > 0)
            {
                Rl.UnloadFont(sized[i]);
                sized[i] = default;
            }
        }

        if (ownsFont)
        {
            Rl.UnloadFont(font);
            font = default;
        }
    }
}

using Countfall.Engine.Diagnostics;
using Raylib_cs;
using RlImage = Raylib_cs.Image;
using Rl = Raylib_cs.Raylib;

namespace Countfall.Engine.Raylib;

/// <summary>
/// The text face made ready on the CPU: found, read, its glyphs rasterised into one atlas image
/// with every mipmap level. None of it needs the window, so the host does it on a worker thread
/// while the window opens; <see cref="TextPainter"/> then only uploads the atlas. Owns native
/// memory until <see cref="TakeFont"/> hands it on or <see cref="Dispose"/> frees it.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>The padding raylib gives each glyph in its own atlases, so filtering never bleeds a neighbour in.</summary>
    private const int GlyphPadding = 4;

    private Font font;
    private RlImage atlas;

    private FontAtlas(string path, byte[] file, Font font, RlImage atlas)
    {
        Path = path;
        File = file;
        this.font = font;
        this.atlas = atlas;
    }

    public string Path { get; }

    /// <summary>The face's file as read, for rasterising it at more sizes without reading it again.</summary>
    public byte[] File { get; }

    /// <summary>The system's bold face at <paramref name="size"/> pixels, or null (and a line in the log) when there is none to use.</summary>
    public static FontAtlas? Build(Log log, int size, int[] codepoints)
    {
        string? path = FontLocator.Find(log);
        if (path is null)
        {
            return null;
        }

        byte[] file;
        try
        {
            file = System.IO.File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Font {path} could not be read: {e.Message}");
            return null;
        }

        FontAtlas? made = Rasterise(path, file, size, codepoints, mipmaps: true);
        if (made is null)
        {
            log.Warning($"Font {path} could not be loaded");
        }

        return made;
    }

    /// <summary>
    /// The face in <paramref name="file"/> at <paramref name="size"/> pixels, or null when it cannot
    /// be rasterised; says nothing, so that any thread may call it. Mipmaps serve a face drawn well
    /// below its size.
    /// </summary>
    public static FontAtlas? Rasterise(string path, byte[] file, int size, int[] codepoints, bool mipmaps)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
        {
            glyphs = Rl.LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            return null;
        }

        Rectangle* recs = null;
        RlImage image = Rl.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        if (mipmaps)
        {
            Rl.ImageMipmaps(&image);
        }

        var font = new Font
        {
            BaseSize = size,
            GlyphCount = codepoints.Length,
            GlyphPadding = GlyphPadding,
            Glyphs = glyphs,
            Recs = recs,
        };
        return new FontAtlas(path, file, font, image);
    }

    /// <summary>Uploads the atlas (on the window's thread) and hands over the font; this object is empty afterwards.</summary>
    public Font TakeFont()
    {
        ObjectDisposedException.ThrowIf(font.Glyphs is null, this);
        Font ready = font;
        ready.Texture = Rl.LoadTextureFromImage(atlas);
        Rl.UnloadImage(atlas);
        atlas = default;
        font = default;
        return ready;
    }

    public void Dispose()
    {
        if (font.Glyphs is not null)
        {
            Rl.UnloadFontData(font.Glyphs, font.GlyphCount);
            Rl.MemFree(font.Recs);
            Rl.UnloadImage(atlas);
            font = default;
            atlas = default;
        }
    }
}

/*
 * Has raylib decode a picture file into native memory, then copies the pixels into a managed array
 * for the engine's texture; a missing or undecodable file gives null.
 */
using Countfall.Engine.Files;
using Raylib_cs;
using EngineTexture = Countfall.Engine.Graphics.Texture;
using RlImage = Raylib_cs.Image;
using Rl = Raylib_cs.Raylib;

namespace Countfall.Engine.Raylib;

/// <summary>Reads PNG, JPEG, BMP and the other formats raylib knows into a texture of our own.</summary>
public sealed unsafe class RaylibImageDecoder : IImageDecoder
{
    public EngineTexture? Decode(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        RlImage image = Rl.LoadImage(path);
        if (image.Data is null || image.Width <= 0 || image.Height <= 0)
        {
            return null;
        }

        try
        {
            Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // Four bytes a pixel holds only because of the conversion just done: a 3 × 2 picture
            // copies 24 bytes.
            byte[] rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return new EngineTexture(Path.GetFileNameWithoutExtension(path), image.Width, image.Height, rgba);
        }
        finally
        {
            // Frees the native pixels even when a step above throws; the texture was given the
            // managed array instead.
            Rl.UnloadImage(image);
        }
    }
}

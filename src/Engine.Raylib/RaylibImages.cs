using System.Runtime.InteropServices;
using Countfall.Engine.Graphics;
using Raylib_cs;
using RlImage = Raylib_cs.Image;
using Rl = Raylib_cs.Raylib;

namespace Countfall.Engine.Raylib;

/// <summary>
/// Our own pictures (<see cref="Texture"/>s, straight RGBA) as raylib images: for the window's
/// icons, and as PNG files. Neither needs a window, except that raylib sets icons on an open one.
/// </summary>
public static unsafe class RaylibImages
{
    private static readonly byte[] PngType = ".png\0"u8.ToArray();

    /// <summary>The texture's pixels as a PNG file's bytes.</summary>
    public static byte[] EncodePng(Texture texture)
    {
        fixed (byte* pixels = texture.Rgba)
        fixed (byte* type = PngType)
        {
            int size = 0;
            byte* png = Rl.ExportImageToMemory(View(texture, pixels), (sbyte*)type, &size);
            if (png is null || size <= 0)
            {
                throw new InvalidOperationException($"raylib could not encode {texture.Name} as PNG");
            }

            try
            {
                return new ReadOnlySpan<byte>(png, size).ToArray();
            }
            finally
            {
                Rl.MemFree(png);
            }
        }
    }

    /// <summary>Gives the open window its icons; the desktop picks the size it shows. raylib copies the pixels.</summary>
    internal static void SetWindowIcons(IReadOnlyList<Texture> icons)
    {
        if (icons.Count == 0)
        {
            return;
        }

        var handles = new GCHandle[icons.Count];
        RlImage* images = stackalloc RlImage[icons.Count];
        try
        {
            for (int i = 0; i < icons.Count; i++)
            {
                handles[i] = GCHandle.Alloc(icons[i].Rgba, GCHandleType.Pinned);
                images[i] = View(icons[i], (byte*)handles[i].AddrOfPinnedObject());
            }

            Rl.SetWindowIcons(images, icons.Count);
        }
        finally
        {
            foreach (GCHandle h in handles)
            {
                if (h.IsAllocated)
                {
                    h.Free();
                }
            }
        }
    }

    /// <summary>A raylib image that borrows the texture's pixels; valid while they stay pinned.</summary>
    private static RlImage View(Texture texture, byte* pixels) => new()
    {
        Data = pixels,
        Width = texture.Width,
        Height = texture.Height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };
}

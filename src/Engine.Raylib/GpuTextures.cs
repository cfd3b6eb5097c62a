using Raylib_cs;
using EngineTexture = Countfall.Engine.Graphics.Texture;
using RlImage = Raylib_cs.Image;
using Rl = Raylib_cs.Raylib;

namespace Countfall.Engine.Raylib;

/// <summary>A texture's pictures on the GPU: itself, and on first need its white silhouette for hit flashes.</summary>
internal sealed class GpuTexture(Texture2D main)
{
    public Texture2D Main { get; } = main;

    public Texture2D Silhouette { get; set; }
}

/// <summary>
/// Uploads our procedural textures once, on first draw, and remembers them in the texture's
/// <see cref="EngineTexture.BackendHandle"/>. Pixels whose alpha is zero take the colour of their
/// neighbours before upload, so bilinear filtering and mipmaps never pull black into soft edges.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private readonly List<Texture2D> uploaded = [];
    private readonly List<EngineTexture> owners = [];

    public GpuTexture Get(EngineTexture texture)
    {
        if (texture.BackendHandle is GpuTexture ready)
        {
            return ready;
        }

        byte[] pixels = (byte[])texture.Rgba.Clone();
        BleedIntoTransparent(pixels, texture.Width, texture.Height);
        var gpu = new GpuTexture(Upload(pixels, texture.Width, texture.Height));
        texture.BackendHandle = gpu;
        owners.Add(texture);
        return gpu;
    }

    /// <summary>White where the texture is opaque, with its alpha: drawn additively it lightens the picture's shape.</summary>
    public Texture2D SilhouetteOf(EngineTexture texture)
    {
        GpuTexture gpu = Get(texture);
        if (gpu.Silhouette.Id == 0)
        {
            byte[] src = texture.Rgba;
            byte[] white = new byte[src.Length];
            for (int i = 0; i < src.Length; i += 4)
            {
                white[i] = 255;
                white[i + 1] = 255;
                white[i + 2] = 255;
                white[i + 3] = src[i + 3];
            }

            gpu.Silhouette = Upload(white, texture.Width, texture.Height);
        }

        return gpu.Silhouette;
    }

    /// <summary>Uploads RGBA pixels (row 0 at the top) with mipmaps and trilinear filtering.</summary>
    public Texture2D Upload(byte[] rgba, int width, int height, bool mipmaps = true)
    {
        int levels = 1;
        byte[] data = mipmaps ? MipChain.Build(rgba, width, height, out levels) : rgba;
        Texture2D tex;
        fixed (byte* p = data)
        {
            var image = new RlImage
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Rl.LoadTextureFromImage(image);
        }

        Rl.SetTextureFilter(tex, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Rl.SetTextureWrap(tex, TextureWrap.Clamp);
        uploaded.Add(tex);
        return tex;
    }

    /// <summary>
    /// Gives fully transparent pixels the average colour of their coloured neighbours, a few rings
    /// deep, and the rest the picture's mean colour. The alpha stays as it was.
    /// </summary>
    internal static void BleedIntoTransparent(byte[] rgba, int width, int height)
    {
        int count = width * height;
        bool[] known = new bool[count];
        long sumR = 0, sumG = 0, sumB = 0, opaque = 0;
        for (int i = 0; i < count; i++)
        {
            if (rgba[(i * 4) + 3] != 0)
            {
                known[i] = true;
                sumR += rgba[i * 4];
                sumG += rgba[(i * 4) + 1];
                sumB += rgba[(i * 4) + 2];
                opaque++;
            }
        }

        if (opaque == 0 || opaque == count)
        {
            return;
        }

        bool[] next = new bool[count];
        for (int pass = 0; pass < 4; pass++)
        {
            Array.Copy(known, next, count);
            bool changed = false;
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    int i = (y * width) + x;
                    if (known[i])
                    {
                        continue;
                    }

                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        int yy = y + dy;
                        if (yy < 0 || yy >= height)
                        {
                            continue;
                        }

                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int xx = x + dx;
                            int j = (yy * width) + xx;
                            if (xx < 0 || xx >= width || !known[j])
                            {
                                continue;
                            }

                            r += rgba[j * 4];
                            g += rgba[(j * 4) + 1];
                            b += rgba[(j * 4) + 2];
                            n++;
                        }
                    }

                    if (n > 0)
                    {
                        rgba[i * 4] = (byte)(r / n);
                        rgba[(i * 4) + 1] = (byte)(g / n);
                        rgba[(i * 4) + 2] = (byte)(b / n);
                        next[i] = true;
                        changed = true;
                    }
                }
            }

            Array.Copy(next, known, count);
            if (!changed)
            {
                break;
            }
        }

        byte mr = (byte)(sumR / opaque), mg = (byte)(sumG / opaque), mb = (byte)(sumB / opaque);
        for (int i = 0; i < count; i++)
        {
            if (!known[i])
            {
                rgba[i * 4] = mr;
                rgba[(i * 4) + 1] = mg;
                rgba[(i * 4) + 2] = mb;
            }
        }
    }

    public void Dispose()
    {
        foreach (Texture2D t in uploaded)
        {
            Rl.UnloadTexture(t);
        }

        uploaded.Clear();
        foreach (EngineTexture t in owners)
        {
            t.BackendHandle = null;
        }

        owners.Clear();
    }
}

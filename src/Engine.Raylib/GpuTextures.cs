using System.Collections.Concurrent;
using System.Diagnostics;
using Countfall.Engine.Diagnostics;
using Raylib_cs;
using EngineTexture = Countfall.Engine.Graphics.Texture;
using RlImage = Raylib_cs.Image;
using Rl = Raylib_cs.Raylib;

namespace Countfall.Engine.Raylib;

/// <summary>A texture's pictures on the GPU: itself, and its white silhouette for hit flashes.</summary>
internal sealed class GpuTexture(Texture2D main)
{
    public Texture2D Main { get; } = main;

    public Texture2D Silhouette { get; set; }
}

/// <summary>
/// A texture made ready for the GPU off the game's thread: painted, its transparent pixels bled,
/// every mipmap level built; and, for a texture that may flash, the same for its white
/// silhouette. Only the upload is left. Either part may be missing when it is on the GPU already.
/// </summary>
internal sealed class PreparedTexture(EngineTexture texture, byte[]? main, byte[]? silhouette, int levels)
{
    public EngineTexture Texture { get; } = texture;

    public byte[]? Main { get; } = main;

    public byte[]? Silhouette { get; } = silhouette;

    public int Levels { get; } = levels;

    /// <summary>The CPU's whole share of a texture's upload; safe on any thread.</summary>
    public static PreparedTexture Of(EngineTexture texture, bool main, bool silhouette)
    {
        byte[] src = texture.Rgba;
        int levels = MipChain.Levels(texture.Width, texture.Height);
        byte[]? picture = null, white = null;
        if (main)
        {
            byte[] pixels = (byte[])src.Clone();
            GpuTextures.BleedIntoTransparent(pixels, texture.Width, texture.Height);
            picture = MipChain.Build(pixels, texture.Width, texture.Height, out _);
        }

        if (silhouette)
        {
            byte[] pixels = new byte[src.Length];
            for (int i = 0; i < src.Length; i += 4)
            {
                pixels[i] = 255;
                pixels[i + 1] = 255;
                pixels[i + 2] = 255;
                pixels[i + 3] = src[i + 3];
            }

            white = MipChain.Build(pixels, texture.Width, texture.Height, out _);
        }

        return new PreparedTexture(texture, picture, white, levels);
    }
}

/// <summary>
/// Puts our procedural textures on the GPU, once each, and remembers them in the texture's
/// <see cref="EngineTexture.BackendHandle"/>. Pixels whose alpha is zero take the colour of their
/// neighbours before upload, so bilinear filtering and mipmaps never pull black into soft edges.
/// The painting and the mipmaps are made on workers (<see cref="PreparedTexture"/>): a screen's
/// textures as it loads (<see cref="UploadNow"/>), every other one the game may draw in the
/// background afterwards (<see cref="Preload"/>, put on the GPU a few a frame by
/// <see cref="UploadReady"/>). A texture drawn before it is ready is made and uploaded at its
/// first draw, as a last resort, and the log says so.
/// </summary>
internal sealed unsafe class GpuTextures(Log log) : IDisposable
{
    private readonly List<Texture2D> uploaded = [];
    private readonly List<EngineTexture> owners = [];
    private readonly ConcurrentQueue<PreparedTexture> ready = new();
    private readonly HashSet<EngineTexture> asked = [];
    private Task preparing = Task.CompletedTask;
    private bool failureTold;

    /// <summary>Textures that were drawn before they were made ready, and so were made then.</summary>
    public int LateUploads { get; private set; }

    public GpuTexture Get(EngineTexture texture)
    {
        if (texture.BackendHandle is GpuTexture ready)
        {
            return ready;
        }

        LateUploads++;
        log.Info($"Texture {texture.Name} was drawn before it was made ready; it was made at its first draw");
        return Upload(PreparedTexture.Of(texture, main: true, silhouette: false));
    }

    /// <summary>
    /// White where the texture is opaque, with its alpha: drawn additively it lightens the picture's
    /// shape. None (id 0) while a worker is still making it: that flash is not drawn.
    /// </summary>
    public Texture2D SilhouetteOf(EngineTexture texture)
    {
        GpuTexture gpu = Get(texture);
        if (gpu.Silhouette.Id == 0 && !asked.Contains(texture))
        {
            Preload([texture]);
        }

        return gpu.Silhouette;
    }

    /// <summary>Makes these textures ready on workers, waits for them, and uploads them: what a screen that is loading shows.</summary>
    public void UploadNow(IReadOnlyList<EngineTexture> textures)
    {
        var todo = new List<EngineTexture>();
        foreach (EngineTexture t in textures)
        {
            if (t.BackendHandle is null && !todo.Contains(t))
            {
                todo.Add(t);
            }
        }

        var made = new PreparedTexture[todo.Count];
        Parallel.For(0, todo.Count, i => made[i] = PreparedTexture.Of(todo[i], main: true, silhouette: false));
        foreach (PreparedTexture p in made)
        {
            Upload(p);
        }
    }

    /// <summary>
    /// Starts making these textures ready on workers, silhouettes included; <see cref="UploadReady"/>
    /// puts them on the GPU as they come. A texture on the GPU already gets only its silhouette.
    /// </summary>
    public void Preload(IEnumerable<EngineTexture> textures)
    {
        var todo = new List<EngineTexture>();
        foreach (EngineTexture t in textures)
        {
            if (t.BackendHandle is not GpuTexture { Silhouette.Id: not 0 } && asked.Add(t))
            {
                todo.Add(t);
            }
        }

        if (todo.Count > 0)
        {
            preparing = preparing.ContinueWith(
                _ => Parallel.ForEach(todo, t => ready.Enqueue(PreparedTexture.Of(t, main: t.BackendHandle is null, silhouette: true))),
                TaskScheduler.Default);
        }
    }

    /// <summary>Uploads textures the workers have made ready, stopping once this many milliseconds are spent.</summary>
    public void UploadReady(double budgetMs)
    {
        if (preparing.IsFaulted && !failureTold)
        {
            failureTold = true;
            log.Warning($"Textures could not be made ready in the background ({preparing.Exception?.InnerException?.Message}); the rest are made as they are first drawn");
        }

        if (ready.IsEmpty)
        {
            return;
        }

        long start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < budgetMs && ready.TryDequeue(out PreparedTexture? p))
        {
            Upload(p);
        }
    }

    /// <summary>Uploads what is prepared and not yet on the GPU.</summary>
    private GpuTexture Upload(PreparedTexture p)
    {
        EngineTexture texture = p.Texture;
        if (texture.BackendHandle is not GpuTexture gpu)
        {
            // Made at a first draw meanwhile, or prepared with its picture: either way it has one now.
            byte[] main = p.Main ?? PreparedTexture.Of(texture, main: true, silhouette: false).Main!;
            gpu = new GpuTexture(UploadChain(main, p.Levels, texture.Width, texture.Height));
            texture.BackendHandle = gpu;
            owners.Add(texture);
        }

        if (p.Silhouette is { } white && gpu.Silhouette.Id == 0)
        {
            gpu.Silhouette = UploadChain(white, p.Levels, texture.Width, texture.Height);
        }

        return gpu;
    }

    /// <summary>Uploads RGBA pixels (row 0 at the top) with mipmaps and trilinear filtering.</summary>
    public Texture2D Upload(byte[] rgba, int width, int height, bool mipmaps = true)
    {
        int levels = 1;
        byte[] data = mipmaps ? MipChain.Build(rgba, width, height, out levels) : rgba;
        return UploadChain(data, levels, width, height);
    }

    /// <summary>Uploads pixels with their mipmap levels laid after them; one level means plain bilinear filtering.</summary>
    private Texture2D UploadChain(byte[] data, int levels, int width, int height)
    {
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

        Rl.SetTextureFilter(tex, levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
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
        // What the workers are still making is waited for, so nothing writes after the window is gone.
        try
        {
            preparing.Wait();
        }
        catch (AggregateException)
        {
            // Said in the log when it happened (UploadReady); nothing is left to free of it.
        }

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

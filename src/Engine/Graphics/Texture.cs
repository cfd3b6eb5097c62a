namespace Countfall.Engine.Graphics;

/// <summary>
/// A picture made by our own code: straight (not premultiplied) RGBA pixels, row 0 at the top.
/// Its size is known when it is made; its pixels may be painted then, or by a recipe run the
/// first time anyone wants them (<see cref="Rgba"/>, on whichever thread asks first; a second
/// thread asking meanwhile waits for that painting), so that what no screen shows yet costs
/// nothing at start. The window host uploads the pixels to the GPU and keeps its handle in
/// <see cref="BackendHandle"/>; the headless host never looks at them, so it never paints.
/// </summary>
public sealed class Texture
{
    private static int nextId;

    private readonly byte[] rgba;
    private readonly object gate = new();
    private Action<Texture>? recipe;
    private bool painting;

    public Texture(string name, int width, int height, byte[]? rgba = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Name = name;
        Width = width;
        Height = height;
        this.rgba = rgba ?? new byte[width * height * 4];
        if (this.rgba.Length != width * height * 4)
        {
            throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        }

        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>A picture painted by <paramref name="paint"/> into its own pixels when they are first wanted.</summary>
    public Texture(string name, int width, int height, Action<Texture> paint)
        : this(name, width, height) => recipe = paint;

    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixels, painted first if they are still waiting for their recipe.</summary>
    public byte[] Rgba
    {
        get
        {
            EnsurePainted();
            return rgba;
        }
    }

    /// <summary>The pixels as they are, for the painter that fills them while its recipe runs.</summary>
    internal byte[] Pixels => rgba;

    /// <summary>True once the pixels are all there: painted at once, or by their recipe.</summary>
    public bool IsPainted => Volatile.Read(ref recipe) is null;

    /// <summary>Set by the host that uploaded the pixels; opaque to everyone else.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Runs the recipe now, if it has not run; a recipe that throws runs again at the next ask.</summary>
    public void EnsurePainted()
    {
        if (Volatile.Read(ref recipe) is null)
        {
            return;
        }

        lock (gate)
        {
            // The recipe itself may read the pixels it paints: that is this thread, already inside.
            if (recipe is not { } paint || painting)
            {
                return;
            }

            painting = true;
            try
            {
                paint(this);
                Volatile.Write(ref recipe, null);
            }
            finally
            {
                painting = false;
            }
        }
    }

    public Color GetPixel(int x, int y)
    {
        byte[] px = Rgba;
        int i = ((y * Width) + x) * 4;
        return new Color(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        byte[] px = Rgba;
        int i = ((y * Width) + x) * 4;
        px[i] = c.R;
        px[i + 1] = c.G;
        px[i + 2] = c.B;
        px[i + 3] = c.A;
    }
}

using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.Diagnostics;
using RlColor = Raylib_cs.Color;
using Rl = Raylib_cs.Raylib;

namespace Countfall.Engine.Raylib;

/// <summary>
/// Paints one frame of a world into the window: bars, background, world, interface. Everything
/// inside is made once; a frame allocates nothing.
/// </summary>
internal sealed class FramePainter : IDisposable
{
    /// <summary>The largest shake, in world units, at full trauma.</summary>
    public const float MaxShake = 0.6f;

    private static readonly RlColor Bars = new(4, 5, 12, 255);

    /// <summary>Time each frame may spend putting textures made in the background on the GPU.</summary>
    private const double UploadBudgetMs = 3.0;

    private readonly GpuTextures textures;
    private readonly RenderState state = new();
    private readonly Backdrop backdrop = new();
    private readonly Canvas canvas;
    private readonly Stock stock;
    private readonly WorldPainter worldPainter;
    private readonly UiPainter uiPainter;
    private bool screenLoaded;

    /// <summary>Needs the open window; <paramref name="font"/> is the face made ready beforehand (<see cref="TextPainter.Prepare"/>).</summary>
    public FramePainter(Log log, FontAtlas? font)
    {
        textures = new GpuTextures(log);
        canvas = new Canvas(textures);
        stock = new Stock(textures);
        Text = TextPainter.Load(log, font);
        worldPainter = new WorldPainter(textures, canvas, Text, stock, state);
        uiPainter = new UiPainter(textures, canvas, Text);
    }

    public TextPainter Text { get; }

    /// <summary>Textures drawn before they were made ready, which cost their frame the making.</summary>
    public int LateUploads => textures.LateUploads;

    /// <summary>
    /// A screen has just loaded. Before its first frame is drawn (its components have started by
    /// then, and set what they show), its textures go on the GPU and its text sizes are rasterised.
    /// </summary>
    public void ScreenLoaded() => screenLoaded = true;

    /// <summary>Every other texture the game may draw, made ready on workers and put on the GPU a few a frame.</summary>
    public void Preload(IEnumerable<Graphics.Texture> all) => textures.Preload(all);

    /// <summary>
    /// Paints the world as it stands <paramref name="alpha"/> of the way from its step before to its
    /// last step (moving things between the two); <paramref name="frameSeconds"/> is the real time
    /// since the last picture, by which the looks that only the picture has (the shake) settle.
    /// </summary>
    /// <para>A world showing a guest (<see cref="World.Guest"/>, a replay) shows the guest's whole
    /// picture, its interface included, and only its own interface over it.</para>
    public void Draw(World world, in Letterbox box, float alpha, float frameSeconds)
    {
        if (screenLoaded)
        {
            screenLoaded = false;
            ScreenPreparation.Prepare(world, box, textures, Text);
        }

        textures.UploadReady(UploadBudgetMs);
        Text.UploadReady();
        Rl.ClearBackground(Bars);
        Rl.BeginScissorMode((int)box.X, (int)box.Y, (int)MathF.Ceiling(box.Width), (int)MathF.Ceiling(box.Height));
        World shown = world.Guest ?? world;
        float shownAlpha = shown != world && world.GuestHeld ? 1f : alpha;
        double realTime = shown.Time.DrawRealTime(shownAlpha);
        backdrop.Draw(canvas, box, shown.MainCamera, realTime, stock.SoftDot);
        Vector2 shake = shown.Shake.Sample(realTime, frameSeconds, MaxShake);
        worldPainter.Draw(shown, box, shake, shownAlpha);
        uiPainter.Draw(shown, box, shownAlpha);
        if (shown != world)
        {
            state.Reset();
            uiPainter.Draw(world, box, alpha);
        }

        state.Reset();
        Rl.EndScissorMode();
    }

    public void Dispose()
    {
        Text.Dispose();
        textures.Dispose();
    }
}

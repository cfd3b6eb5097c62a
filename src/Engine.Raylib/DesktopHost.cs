using System.Diagnostics;
using System.Numerics;
using Countfall.Engine.Audio;
using Countfall.Engine.Core;
using Countfall.Engine.Diagnostics;
using Countfall.Engine.Files;
using Countfall.Engine.Hosting;
using Countfall.Engine.Input;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Countfall.Engine.Raylib;

/// <summary>How the desktop window starts.</summary>
public sealed class DesktopHostOptions
{
    public string Title { get; init; } = "Countfall";

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>
    /// Where the window's size, place and full-screen state are remembered between starts
    /// (in the data folder); none means every start opens at the first size.
    /// </summary>
    public string? GeometryFile { get; init; }

    /// <summary>
    /// A cap on drawn frames a second from the command line, over the player's setting and the
    /// display's rate; 0 draws as fast as the machine goes. None leaves it to the setting and the display.
    /// </summary>
    public int? DrawRateCap { get; init; }

    /// <summary>
    /// The exit code the process ends with when raylib's window library fails while the window
    /// opens: raylib cannot be returned to then, so the host ends the process itself, after one
    /// error line in the log.
    /// </summary>
    public int ExitCodeWithoutWindow { get; init; } = 3;
}

/// <summary>
/// The desktop host: a resizable window with the game letterboxed at its own aspect, the mouse
/// (or first touch) as the pointer, the keyboard, sound, screen capture and the clipboard.
/// <para>
/// The world takes its audio and platform services when it is made, so the host opens first,
/// then takes the world, which is from then on the current one on this thread:
/// <code>
/// using var host = DesktopHost.Open(log);
/// var platform = new PlatformServices { Capture = host.Capture, Decoder = host.Decoder, SetClipboard = DesktopHost.SetClipboard, ... };
/// var world = new World(new WorldOptions { Audio = host.Audio, Platform = platform, Log = log, ... });
/// host.Attach(world);
/// world.LoadSceneNow(first);
/// host.Run(world, limit, screenshotPath);
/// </code>
/// One drawn frame of <see cref="Run"/>: the real mouse, keys and pad are written (unless an
/// input script plays, which writes before every step instead), the fixed steps now due run
/// (<see cref="StepLoop"/>: none, one or a few, as the display is faster or slower than the
/// steps), the music streams are fed, the frame is drawn between the last two steps (and
/// captured when asked) and shown, at the display's rate with its vertical sync unless a cap
/// says otherwise (<see cref="DrawPacer"/>).
/// </para>
/// </summary>
public sealed partial class DesktopHost : IDisposable
{
    private static readonly (Key Key, KeyboardKey Primary, KeyboardKey Alternate)[] KeyMap =
    [
        (Key.Left, KeyboardKey.Left, KeyboardKey.Null),
        (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
        (Key.Up, KeyboardKey.Up, KeyboardKey.Null),
        (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
        (Key.A, KeyboardKey.A, KeyboardKey.Null),
        (Key.D, KeyboardKey.D, KeyboardKey.Null),
        (Key.W, KeyboardKey.W, KeyboardKey.Null),
        (Key.S, KeyboardKey.S, KeyboardKey.Null),
        (Key.M, KeyboardKey.M, KeyboardKey.Null),
        (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null),
        (Key.Space, KeyboardKey.Space, KeyboardKey.Null),
        (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
        (Key.Digit1, KeyboardKey.One, KeyboardKey.Kp1),
        (Key.Digit2, KeyboardKey.Two, KeyboardKey.Kp2),
        (Key.Digit3, KeyboardKey.Three, KeyboardKey.Kp3),
        (Key.F11, KeyboardKey.F11, KeyboardKey.Null),
    ];

    private readonly Log log;
    private readonly DesktopHostOptions options;
    private readonly RaylibAudio? audio;
    private readonly FramePainter painter;
    private StepLoop? loop;
    private DrawPacer? pacer;

    // Set from any thread (a signal handler has its own), read by the loop.
    private volatile bool quitRequested;
    private bool disposed;
    private World? attached;

    private DesktopHost(Log log, DesktopHostOptions options, RaylibAudio? audio, FontAtlas? font)
    {
        this.log = log;
        this.options = options;
        this.audio = audio;
        Audio = audio is null ? new SilentAudio() : audio;
        Capture = new RaylibScreenCapture(log);
        Decoder = new RaylibImageDecoder();
        painter = new FramePainter(log, font);
    }

    /// <summary>The sound device, or silence when none opened; give it to the world.</summary>
    public IAudioBackend Audio { get; }

    /// <summary>Image files decoded through raylib; the program gives it to the world's platform services.</summary>
    public IImageDecoder Decoder { get; }

    public RaylibScreenCapture Capture { get; }

    /// <summary>Writes text to the system clipboard; raylib reports no failure.</summary>
    public static bool SetClipboard(string text)
    {
        Rl.SetClipboardText(text);
        return true;
    }

    /// <summary>Plays in a player's place when set (the bot); the real mouse is then ignored.</summary>
    public IInputScript? Script { get; set; }

    /// <summary>The face text is drawn with: a file path, or raylib's built-in font.</summary>
    public string FontDescription => painter.Text.Description;

    /// <summary>Frames drawn so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Steps of the rules run so far.</summary>
    public long Steps => loop?.Steps ?? 0;

    /// <summary>Drawn frames that came so late that some of their time was dropped (<see cref="Timing.StepClock"/>).</summary>
    public long Hitches => loop?.Clock.Hitches ?? 0;

    /// <summary>Wall-clock seconds spent in <see cref="Run"/>.</summary>
    public double WallSeconds { get; private set; }

    /// <summary>Raised after each drawn frame is shown; the program measures with it.</summary>
    public event Action? FrameEnded;

    /// <summary>Raised after each step's update.</summary>
    public event Action? StepEnded;

    /// <summary>
    /// Opens the window and the audio device. Throws <see cref="WindowUnavailableException"/>
    /// with a one-line reason when there is no display to open a window on.
    /// </summary>
    public static DesktopHost Open(Log log, DesktopHostOptions? options = null)
    {
        options ??= new DesktopHostOptions();
        string? reason = MissingDisplay();
        if (reason is not null)
        {
            throw new WindowUnavailableException(reason);
        }

        RaylibLogBridge.Install(log);

        // Opening the window is the longest step of the start, and the face does not need it:
        // it is made ready meanwhile on a worker thread. The sound device waits for the window:
        // the sound server's client library may ask the X display for its address, and Xlib
        // is not safe to enter from two threads while the window library opens its own display.
        Task<FontAtlas?> font = Task.Run(() => TextPainter.Prepare(log));
        RaylibAudio? audio = null;
        try
        {
            try
            {
                OpenWindow(options, log);
            }
            finally
            {
                X11Probe.Release();
            }

            WindowRect? restored = RestoreGeometry(options, log);
            if (restored is null)
            {
                FitToMonitor(options);
            }

            log.Info($"Window {Rl.GetScreenWidth()} x {Rl.GetScreenHeight()} at display scale {Rl.GetWindowScaleDPI().X:0.##}");
            audio = OpenAudio(log);

            // A window that starts full screen has its windowed place only from the file.
            return new DesktopHost(log, options, audio, font.Result) { windowed = restored ?? default };
        }
        catch
        {
            font.Result?.Dispose();
            if (audio is not null)
            {
                audio.Dispose();
                Rl.CloseAudioDevice();
            }

            if (Rl.IsWindowReady())
            {
                Rl.CloseWindow();
            }

            throw;
        }
    }

    private static RaylibAudio? OpenAudio(Log log)
    {
        AlsaQuiet.Install();
        Rl.InitAudioDevice();
        if (Rl.IsAudioDeviceReady())
        {
            return new RaylibAudio(log);
        }

        log.Warning("No audio device; playing silent");
        return null;
    }

    /// <summary>Why a window cannot be opened here, or null when it can be tried.</summary>
    public static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        // Without a display raylib's window library does not fail, it crashes; ask first.
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display: DISPLAY is not set (use a desktop session or xvfb-run, or --headless)"
                : "no X display: DISPLAY is not set; the window draws through X11, which Wayland desktops offer through XWayland";
        }

        return X11Probe.Check(display);
    }

    private static void OpenWindow(DesktopHostOptions options, Log log)
    {
        // No multisampling: every shape and sprite brings its own soft edge, and a multisampled
        // context made the window take half as long again to open under a software renderer.
        // The window is drawn at the display's real pixels. macOS counts windows in points and
        // gives the pixels only to a window that asks; Windows and X11 count in pixels already,
        // and there the window is simply made as many pixels bigger as the display is scaled
        // (raylib's own scaling there loses track of the size when the window is resized).
        // Drawing waits for the display's vertical sync, so it runs at the display's own rate.
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (OperatingSystem.IsMacOS())
        {
            flags |= ConfigFlags.HighDpiWindow;
        }

        Rl.SetConfigFlags(flags);
        RaylibLogBridge.OpeningWindow(
            reason =>
            {
                log.Error($"The window could not be opened: {reason}");
                Environment.Exit(options.ExitCodeWithoutWindow);
            },
            () => Rl.InitWindow(options.Width, options.Height, options.Title));
        if (!Rl.IsWindowReady())
        {
            throw new WindowUnavailableException("the window could not be opened: no usable OpenGL 3.3 display (see the log)");
        }

        Rl.SetExitKey(KeyboardKey.Null);
        (int minWidth, int minHeight) = MinimumSize(options);
        Rl.SetWindowMinSize(minWidth, minHeight);
    }

    /// <summary>The smallest window: a third of the first size each way, scaled as the display is.</summary>
    private static (int Width, int Height) MinimumSize(DesktopHostOptions options)
    {
        float scale = DisplayScale();
        return ((int)(options.Width * scale / 3), (int)(options.Height * scale / 3));
    }

    /// <summary>How many desktop units a window unit of the first size takes: the display's scale, except on macOS, which scales for us.</summary>
    private static float DisplayScale() => OperatingSystem.IsMacOS() ? 1f : Math.Clamp(Rl.GetWindowScaleDPI().Y, 1f, 4f);

    /// <summary>
    /// The first size, scaled as the display is; a screen shorter than that gets a window of the
    /// same shape that fits.
    /// </summary>
    private static void FitToMonitor(DesktopHostOptions options)
    {
        int monitor = Rl.GetCurrentMonitor();
        int mw = Rl.GetMonitorWidth(monitor), mh = Rl.GetMonitorHeight(monitor);
        float scale = DisplayScale();
        int w = (int)(options.Width * scale), h = (int)(options.Height * scale);
        if (mh > 0 && mh < h)
        {
            h = (int)(mh * 0.9f);
            w = h * options.Width / options.Height;
        }
        else if (scale <= 1f)
        {
            return;
        }

        Rl.SetWindowSize(w, h);
        Rl.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
    }

    /// <summary>Shows these pictures as the window's icon; the desktop picks the size it needs.</summary>
    public void SetIcons(IReadOnlyList<Graphics.Texture> icons)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        RaylibImages.SetWindowIcons(icons);
    }

    /// <summary>
    /// Makes the world the current one on this thread ahead of <see cref="Run"/>, so that the
    /// set-up before the first frame (the first scene's builder) already runs in it.
    /// </summary>
    public void Attach(World world)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        World.Current = world;
        if (attached != world)
        {
            attached?.Scenes.SceneLoaded -= PrepareScreen;
            attached = world;
            world.Scenes.SceneLoaded += PrepareScreen;
        }
    }

    /// <summary>
    /// Every texture the game may draw: made ready on workers from now on and put on the GPU a few
    /// a frame, so that none is made at its first draw. The program hands them over once the first
    /// frame is shown; what that frame shows was made ready as its screen loaded.
    /// </summary>
    public void Preload(IEnumerable<Graphics.Texture> textures)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        painter.Preload(textures);
    }

    /// <summary>A scene has just been built: what it shows goes on the GPU before its first frame is drawn.</summary>
    private void PrepareScreen(string scene) => painter.ScreenLoaded();

    /// <summary>Asks the loop to end after the current frame; the last frame is still captured when asked. Safe from any thread.</summary>
    public void RequestQuit() => quitRequested = true;

    /// <summary>
    /// Runs until the window closes, <see cref="RequestQuit"/> is called or the limit (in steps)
    /// is reached, then lets the world say its last words (<see cref="World.Quit"/>). With a
    /// screenshot path, the last frame drawn is written there as a PNG.
    /// </summary>
    public void Run(World world, RunLimit limit = default, string? screenshotPath = null)
    {
        Attach(world);
        var steps = new StepLoop(world) { Script = Script };
        steps.StopWhen = () => quitRequested || limit.Reached(world, steps.Steps);
        steps.StepRan += () => StepEnded?.Invoke();
        loop = steps;
        pacer = new DrawPacer(options.DrawRateCap, Rl.GetMonitorRefreshRate(Rl.GetCurrentMonitor()));
        log.Info($"Display at {(pacer.DisplayHz > 0 ? $"{pacer.DisplayHz} Hz" : "an unknown rate")}; drawing capped at {DescribeCap(pacer.Cap(world.DrawRateCap))}");
        int cap = -1;
        var clock = Stopwatch.StartNew();
        long lastFrame = Stopwatch.GetTimestamp();
        try
        {
            while (true)
            {
                int wanted = pacer.Cap(world.DrawRateCap, Rl.IsWindowMinimized() || Rl.IsWindowHidden());
                if (wanted != cap)
                {
                    cap = wanted;
                    Rl.SetTargetFPS(cap);
                }

                long now = Stopwatch.GetTimestamp();
                double frameSeconds = Frames == 0 ? 0 : Stopwatch.GetElapsedTime(lastFrame, now).TotalSeconds;
                lastFrame = now;
                if (Frames > 1)
                {
                    pacer.Drawn(frameSeconds, cap);
                }

                TrackGeometry();
                if (Rl.IsKeyPressed(KeyboardKey.F11))
                {
                    Rl.ToggleBorderlessWindowed();
                }

                var box = new Letterbox(Rl.GetScreenWidth(), Rl.GetScreenHeight(), world.Screen.Width, world.Screen.Height);
                World.Current = world;
                ReadInput(world, box);
                steps.Advance(frameSeconds);
                audio?.Update();

                bool last = steps.Stopped || Rl.WindowShouldClose();
                if (last && screenshotPath is not null)
                {
                    Capture.CaptureToPng(screenshotPath);
                }

                Rl.BeginDrawing();
                painter.Text.PixelScale = PixelScale();
                painter.Draw(world, box, steps.Alpha, (float)frameSeconds);
                Capture.Flush(box);
                Rl.EndDrawing();

                Frames++;
                FrameEnded?.Invoke();
                if (last)
                {
                    break;
                }
            }
        }
        finally
        {
            steps.Finish();
            WallSeconds = clock.Elapsed.TotalSeconds;
            world.Quit();
        }
    }

    private static string DescribeCap(int cap) => cap > 0 ? $"{cap} frames a second" : "the display's vertical sync (no cap)";

    /// <summary>Framebuffer pixels per window unit: 1 where the window counts in pixels, 2 on a macOS display scaled to 200 %.</summary>
    private static float PixelScale() => Rl.GetRenderWidth() / (float)Math.Max(1, Rl.GetScreenWidth());

    private void ReadInput(World world, in Letterbox box)
    {
        InputState input = world.Input;
        if (Script is not null)
        {
            // A bot owns the input: it writes before every step, and never looks away from the game.
            input.HasFocus = true;
            return;
        }

        for (int i = 0; i < KeyMap.Length; i++)
        {
            (Key key, KeyboardKey primary, KeyboardKey alternate) = KeyMap[i];
            // As with clicks, a tap shorter than a frame still counts as down for this frame.
            bool keyDown = Rl.IsKeyDown(primary) || Rl.IsKeyPressed(primary)
                || (alternate != KeyboardKey.Null && (Rl.IsKeyDown(alternate) || Rl.IsKeyPressed(alternate)));
            input.SetKey(key, keyDown);
        }

        ReadGamepad(input);

        input.HasFocus = Rl.IsWindowFocused();
        input.AddScroll(Rl.GetMouseWheelMove());
        bool touching = Rl.GetTouchPointCount() > 0;
        Vector2 at = touching ? Rl.GetTouchPosition(0) : Rl.GetMousePosition();
        bool down = touching || Rl.IsMouseButtonDown(MouseButton.Left);

        // A click shorter than a frame still counts: held for this frame, let go in the next.
        down |= Rl.IsMouseButtonPressed(MouseButton.Left);
        input.SetPointer(down, box.ToScreen(at));
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        attached?.Scenes.SceneLoaded -= PrepareScreen;
        SaveGeometry();
        painter.Dispose();
        if (audio is not null)
        {
            audio.Dispose();
            Rl.CloseAudioDevice();
        }

        Rl.CloseWindow();
        log.Info($"Window closed after {Frames} frames drawn, {Steps} steps, {Hitches} hitches{(pacer?.VsyncPaces == false ? "; the display's vertical sync did not pace the frames" : "")}; {painter.LateUploads} textures were made at their first draw");
    }
}

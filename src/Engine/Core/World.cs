using Countfall.Engine.Audio;
using Countfall.Engine.Diagnostics;
using Countfall.Engine.Files;
using Countfall.Engine.Graphics;
using Countfall.Engine.Input;
using Countfall.Engine.Physics;
using Countfall.Engine.Storage;
using Countfall.Engine.Timing;
using Countfall.Engine.UI;

namespace Countfall.Engine.Core;

/// <summary>
/// The whole state of the engine: time, input, store, random source, physics, scenes and every
/// object. Game components reach it through their base class; class-wide game code that needs it
/// goes through <see cref="Current"/>, which only the hosts set. Its jobs live side by side:
/// the parts it is made of and its errors (here), the current world and class-wide state
/// (World.Current.cs), the object registry (World.Objects.cs), the object lifecycle
/// (World.Lifecycle.cs) and the frame (World.Frame.cs, where the order of one frame is written).
/// Looks that only fade (a hit's flash, a number's pop) are the drawing's business, not the frame's.
/// </summary>
public sealed partial class World
{
    // Sets the looks' seed apart from the rules' one; the value means nothing.
    private const ulong VisualSeedSalt = 0x5EED_F0E7_1C0A_57E5UL;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new Log();
        Random = new GameRandom(options.Seed);
        VisualRandom = new GameRandom(options.Seed ^ VisualSeedSalt);
        Drawn = options.Drawn;
        Clock = options.Clock ?? new SystemClock();
        Store = options.Store ?? new KeyValueStore(Path.Combine(options.DataFolder, "store.json"), Log, Clock) { SaveInBackground = options.SaveInBackground };
        DataFolder = options.DataFolder;
        Screen = new Screen(options.ScreenWidth, options.ScreenHeight);
        MainCamera = new Camera(Screen);
        Audio = options.Audio ?? new SilentAudio();
        Platform = options.Platform ?? new PlatformServices();
        Routines = new RoutineRunner(this);
        DelayedCalls = new DelayedCalls(this);
        Physics = new PhysicsWorld(this);
        Ui = new EventSystem(this);
        PadFocus = new PadNavigator(this);
        Scenes = new SceneManager();
    }

    public Log Log { get; }

    public GameTime Time { get; } = new();

    public InputState Input { get; } = new();

    public GameRandom Random { get; }

    /// <summary>
    /// The random source of what is only for the eye (a burst's particles). It is the rules'
    /// source's neighbour, never the rules' source itself: a picture drawn or not drawn leaves
    /// every draw of the match as it was. Seeded from the world's seed, so a seeded window
    /// looks the same run after run.
    /// </summary>
    public GameRandom VisualRandom { get; }

    /// <summary>Whether anyone will ever look at this world (<see cref="WorldOptions.Drawn"/>).</summary>
    public bool Drawn { get; }

    public IClock Clock { get; }

    public KeyValueStore Store { get; }

    public string DataFolder { get; }

    public Screen Screen { get; }

    public Camera MainCamera { get; }

    public IAudioBackend Audio { get; }

    public PlatformServices Platform { get; }

    public PhysicsWorld Physics { get; }

    public EventSystem Ui { get; }

    /// <summary>The gamepad's focus among the shown buttons.</summary>
    public PadNavigator PadFocus { get; }

    public SceneManager Scenes { get; }

    /// <summary>Visual-only screen shake; the host offsets the picture, never the camera the rules use.</summary>
    public ScreenShake Shake { get; } = new();

    internal RoutineRunner Routines { get; }

    internal DelayedCalls DelayedCalls { get; }

    public int RunningRoutines => Routines.ActiveCount;

    /// <summary>Raised when a callback throws; the frame goes on.</summary>
    public event Action<Exception>? ExceptionCaught;

    /// <summary>Runs one engine callback; an exception is logged and counted, and the frame goes on.</summary>
    internal void Invoke(Behaviour b, Action<Behaviour> callback, string what)
    {
        try
        {
            callback(b);
        }
        catch (Exception e)
        {
            ReportException(e, $"{b.GetType().Name}.{what}");
        }
    }

    internal void ReportException(Exception e, string where)
    {
        Log.Error($"Exception in {where}: {e.GetType().Name}: {e.Message}");
        ExceptionCaught?.Invoke(e);
    }
}

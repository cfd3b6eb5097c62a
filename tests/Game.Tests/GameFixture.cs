using Countfall.Engine.Audio;
using Countfall.Engine.Core;
using Countfall.Engine.Diagnostics;
using Countfall.Engine.Hosting;
using Countfall.Engine.Timing;
using Countfall.Engine.UI;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Countfall.Game.Tests;

/// <summary>
/// A fresh game in its own temporary data folder, as a new process would start it: the scenes
/// registered, the gameplay scene loaded, the headless host ready to step and press.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    public GameFixture(ulong seed = 7, string? folder = null, bool load = true, Countfall.Engine.Files.PlatformServices? platform = null)
    {
        Folder = folder ?? Directory.CreateTempSubdirectory("countfall-game-").FullName;
        OwnsFolder = folder is null;
        Log.AddSink((level, line) => Lines.Add(line));
        World = new World(new WorldOptions
        {
            DataFolder = Folder,
            Seed = seed,
            Log = Log,
            Audio = Audio,
            Clock = Clock,
            Platform = platform,
        });
        Host = new HeadlessHost(World);
        GameSetup.Install(World);
        if (load)
        {
            World.LoadSceneNow("Gameplay");
            Step();
        }
    }

    public string Folder { get; }

    public bool OwnsFolder { get; }

    public Log Log { get; } = new();

    public List<string> Lines { get; } = [];

    public RecordingAudio Audio { get; } = new();

    public ManualClock Clock { get; } = new(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc));

    public World World { get; }

    public HeadlessHost Host { get; }

    public GameManager Match => GameManager.Instance!;

    public void Step(int frames = 1) => Host.Step(frames);

    public bool StepUntil(Func<bool> condition, int maxFrames = 60 * 60) => Host.StepUntil(condition, maxFrames);

    public Button Button(string name) =>
        World.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no shown button {name}");

    public void Press(string name) => Host.Press(Button(name));

    public void Dispose()
    {
        World.Quit();
        Host.Dispose();
        if (OwnsFolder)
        {
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

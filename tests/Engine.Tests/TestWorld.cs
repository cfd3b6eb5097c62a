/*
 * Gives engine tests a world they can step by hand and a behaviour that records its lifecycle
 * calls. TestWorld joins a temporary folder, a log captured as text, recorded audio and a headless
 * host; a test acts through Host and Step, then inspects World, Lines or Audio. Disposing it ends
 * the host and removes the folder.
 */
using Countfall.Engine.Audio;
using Countfall.Engine.Core;
using Countfall.Engine.Diagnostics;
using Countfall.Engine.Hosting;

namespace Countfall.Engine.Tests;

/// <summary>A fresh world in its own temporary data folder, run by the headless host.</summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld(ulong seed = 1, bool drawn = true)
    {
        Folder = Directory.CreateTempSubdirectory("countfall-test-").FullName;
        Log = new Log();
        // Attached before the world is built, so messages logged during its construction are
        // captured too. Lines already exists, because property initializers run before the
        // constructor body.
        Log.AddSink((level, line) => Lines.Add($"{level}: {line}"));
        World = new World(new WorldOptions { DataFolder = Folder, Seed = seed, Log = Log, Audio = Audio, Drawn = drawn });
        Host = new HeadlessHost(World);
    }

    public string Folder { get; }

    public Log Log { get; }

    public List<string> Lines { get; } = [];

    public RecordingAudio Audio { get; } = new();

    public World World { get; }

    public HeadlessHost Host { get; }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        // The host goes first, while the data folder still exists. A folder that then cannot be
        // deleted because of an IOException is left behind rather than failing the test.
        Host.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Writes every callback it receives into a shared journal, for order tests.</summary>
internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// Settable so that several recorders can be given one list and their calls interleave in
    /// order; Tag then tells them apart.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public string Tag { get; set; } = "r";

    protected internal override void Awake() => Journal.Add($"{Tag}.Awake");

    protected internal override void OnEnable() => Journal.Add($"{Tag}.OnEnable");

    protected internal override void Start() => Journal.Add($"{Tag}.Start");

    protected internal override void Update() => Journal.Add($"{Tag}.Update");

    protected internal override void OnDisable() => Journal.Add($"{Tag}.OnDisable");

    protected internal override void OnDestroy() => Journal.Add($"{Tag}.OnDestroy");
}

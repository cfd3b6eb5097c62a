using Countfall.Engine.Audio;
using Countfall.Engine.Diagnostics;
using Countfall.Engine.Files;
using Countfall.Engine.Storage;
using Countfall.Engine.Timing;

namespace Countfall.Engine.Core;

/// <summary>What a host tells a new world.</summary>
public sealed class WorldOptions
{
    public string DataFolder { get; init; } = Path.Combine(Path.GetTempPath(), "countfall");

    public ulong Seed { get; init; }

    /// <summary>
    /// Whether anyone will ever look at this world: false for a headless run or a replay being
    /// verified, where work that only makes pictures (particles) is skipped. The rules play the
    /// same either way.
    /// </summary>
    public bool Drawn { get; init; } = true;

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    public Log? Log { get; init; }

    public IClock? Clock { get; init; }

    /// <summary>Timed saves write on a worker thread (the hosts); explicit saves stay synchronous.</summary>
    public bool SaveInBackground { get; init; }

    public KeyValueStore? Store { get; init; }

    public IAudioBackend? Audio { get; init; }

    public PlatformServices? Platform { get; init; }
}

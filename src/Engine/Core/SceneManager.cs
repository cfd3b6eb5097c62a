namespace Countfall.Engine.Core;

/// <summary>
/// Scenes registered by name with a builder. A load takes effect at the end of the frame in
/// which it was asked for: the store's save is started, every object not kept across loads is destroyed,
/// then the builder runs and the new objects wake (Awake, OnEnable) once all are built; Start
/// runs before their first Update in the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<World>> builders = new(StringComparer.Ordinal);

    public string ActiveSceneName { get; internal set; } = "";

    /// <summary>The scene that the end of this frame will load, if any.</summary>
    public string? PendingScene { get; private set; }

    /// <summary>Raised after a scene's objects are built and woken, with its name.</summary>
    public event Action<string>? SceneLoaded;

    public IEnumerable<string> Names => builders.Keys;

    public void Register(string name, Action<World> builder) => builders[name] = builder;

    public bool Has(string name) => builders.ContainsKey(name);

    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            throw new ArgumentException($"no scene named \"{name}\"", nameof(name));
        }

        PendingScene = name;
    }

    internal Action<World> TakePending(out string name)
    {
        name = PendingScene!;
        PendingScene = null;
        return builders[name];
    }

    internal void RaiseLoaded(string name) => SceneLoaded?.Invoke(name);
}

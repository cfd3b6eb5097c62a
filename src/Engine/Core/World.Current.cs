namespace Countfall.Engine.Core;

/// <summary>The ambient current world and the game's class-wide state kept in each world.</summary>
public sealed partial class World
{
    [ThreadStatic]
    private static World? current;

    private readonly Dictionary<object, object> classState = [];

    /// <summary>
    /// The world a host is running on this thread. Only the hosts set it: when they take a world
    /// (so that the first scene's builder already runs in it) and before each frame. Per thread,
    /// so that tests running side by side each see their own world.
    /// </summary>
    public static World? Current
    {
        get => current;
        internal set => current = value;
    }

    /// <summary>
    /// The game's class-wide state (an Instance, a flag that lives as long as the process, an
    /// event's handlers), kept per world so that a fresh world starts like a fresh process.
    /// </summary>
    public T ClassState<T>() where T : class, new() => ClassState(typeof(T), static _ => new T());

    /// <summary>
    /// Class-wide state held under a key of the caller's own (the static object that stands for
    /// one class-wide value or event), made by <paramref name="create"/> the first time it is asked for.
    /// </summary>
    public T ClassState<T>(object key, Func<object, T> create) where T : class
    {
        if (!classState.TryGetValue(key, out object? state))
        {
            state = create(key);
            classState.Add(key, state);
        }

        return (T)state;
    }

    /// <summary>The current world, for class-wide game code; it is an error to have none.</summary>
    public static World Require => current ?? throw new InvalidOperationException("no world is running");
}

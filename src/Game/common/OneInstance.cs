using Countfall.Engine.Core;

/// <summary>
/// The two creation rules of the game's one-instance components, each publishing itself in a
/// class-wide Instance field.
/// </summary>
public static class OneInstance
{
    /// <summary>
    /// The first stays and survives scene loads; a later copy destroys its own object at once.
    /// Returns false for such a copy, which then does nothing else.
    /// </summary>
    public static bool KeepFirst<T>(T candidate, ref T? instance) where T : Behaviour
    {
        if (instance is { IsDestroyed: false } first && first != candidate)
        {
            candidate.World.Destroy(candidate.gameObject);
            return false;
        }

        instance = candidate;
        candidate.World.DontDestroyOnLoad(candidate.gameObject);
        return true;
    }

    /// <summary>The newest wins: an older instance's whole object is destroyed at once.</summary>
    public static void ReplaceOlder<T>(T candidate, ref T? instance) where T : Behaviour
    {
        if (instance is { IsDestroyed: false } older && older != candidate)
        {
            candidate.World.Destroy(older.gameObject);
        }

        instance = candidate;
    }

    /// <summary>When the published instance is destroyed, the class has none.</summary>
    public static void Release<T>(T leaving, ref T? instance) where T : Behaviour
    {
        if (instance == leaving)
        {
            instance = null;
        }
    }
}

using Countfall.Engine.Core;

/// <summary>
/// The game's one-instance components. Each publishes itself as its class's Instance when it is
/// created, by one of three rules, and the running world keeps what is published, so a fresh
/// world starts with none. What is published is also where <see cref="ExternalServices"/> finds a
/// service by what it offers, so a service that implements one of those interfaces is found with
/// nothing more. A new service takes two lines, and a third when it lets go of Instance as it is
/// destroyed:
/// <code>
/// public sealed class ShareManager : Behaviour, IShareService
/// {
///     public static ShareManager? Instance => OneInstance.Of&lt;ShareManager&gt;();
///
///     protected override void Awake()
///     {
///         OneInstance.FirstStays(this);   // false for a later copy, whose object is gone
///         AppUrl = appUrl;
///     }
/// }
/// </code>
/// Class-wide events and values that are not the Instance are <see cref="ClassEvent{TDelegate}"/>
/// and <see cref="ClassValue{T}"/> fields.
/// </summary>
public static class OneInstance
{
    /// <summary>The published instance, or null when there is none or it has been destroyed.</summary>
    public static T? Of<T>() where T : Behaviour
    {
        T? instance = Slot<T>.Instance.Value;
        return instance is not null && !instance.IsDestroyed ? instance : null;
    }

    /// <summary>The published instance in a given world, which need not be the current one.</summary>
    public static T? Of<T>(World world) where T : Behaviour => Live(Slot<T>.Instance.In(world));

    /// <summary>
    /// The first stays and survives scene loads; a later copy destroys its own object, at once or
    /// at the end of the frame. Returns false for such a copy, which then does nothing else
    /// unless its rule says otherwise.
    /// </summary>
    public static bool FirstStays<T>(T candidate, bool copyLeavesAtEndOfFrame = false) where T : Behaviour
    {
        World world = candidate.World;
        if (Of<T>(world) is { } first && first != candidate)
        {
            if (copyLeavesAtEndOfFrame)
            {
                world.DestroyAtEndOfFrame(candidate.gameObject);
            }
            else
            {
                world.Destroy(candidate.gameObject);
            }

            return false;
        }

        Publish(candidate);
        world.DontDestroyOnLoad(candidate.gameObject);
        return true;
    }

    /// <summary>The newest wins: an older instance's whole object is destroyed at once.</summary>
    public static void NewestReplaces<T>(T candidate) where T : Behaviour
    {
        if (Of<T>(candidate.World) is { } older && older != candidate)
        {
            candidate.World.Destroy(older.gameObject);
        }

        Publish(candidate);
    }

    /// <summary>The first becomes Instance and a later copy lives on beside it; nothing is destroyed. True for the first.</summary>
    public static bool FirstBecomesInstance<T>(T candidate) where T : Behaviour
    {
        T? first = Of<T>(candidate.World);
        if (first is not null && first != candidate)
        {
            return false;
        }

        Publish(candidate);
        return true;
    }

    /// <summary>When the published instance is destroyed, the class has none.</summary>
    public static void Release<T>(T leaving) where T : Behaviour
    {
        ref T? instance = ref Slot<T>.Instance.In(leaving.World);
        if (instance == leaving)
        {
            instance = null;
        }

        AllIn(leaving.World).Remove(leaving);
    }

    /// <summary>
    /// The first published instance that offers <typeparamref name="TService"/> and is on an
    /// active object, or null: the service is not in this build, or its object is hidden or gone.
    /// </summary>
    public static TService? Offering<TService>() where TService : class
    {
        List<Behaviour> all = AllIn(World.Require);
        for (int i = 0; i < all.Count; i++)
        {
            Behaviour service = all[i];
            if (service.IsDestroyed)
            {
                all.RemoveAt(i--);
                continue;
            }

            if (service is TService found && service.gameObject.activeInHierarchy)
            {
                return found;
            }
        }

        return null;
    }

    private static void Publish<T>(T candidate) where T : Behaviour
    {
        Slot<T>.Instance.In(candidate.World) = candidate;
        List<Behaviour> all = AllIn(candidate.World);
        if (!all.Contains(candidate))
        {
            all.Add(candidate);
        }
    }

    private static T? Live<T>(T? instance) where T : Behaviour => instance is { IsDestroyed: false } ? instance : null;

    private static class Slot<T> where T : Behaviour
    {
        public static readonly ClassValue<T?> Instance = new(null);
    }

    /// <summary>Every instance published in one world and not yet released, in publishing order.</summary>
    private static readonly ClassValue<List<Behaviour>?> Published = new(null);

    private static List<Behaviour> AllIn(World world) => Published.In(world) ??= [];
}

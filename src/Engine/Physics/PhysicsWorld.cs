using System.Numerics;
using Countfall.Engine.Core;

namespace Countfall.Engine.Physics;

/// <summary>
/// The trigger pass and the overlap query. Once a frame, after everything has moved, every live
/// volume goes into the pair finder (a grid broad phase); pairs that touch now and did not at the
/// last pass are begins. The live volumes (enabled, on an active object) are kept in a list that
/// their switches, shows, hides and destroys update, so a pass walks them alone and never climbs
/// an object's parents to ask. Callbacks are dispatched after the pass, so a handler that hides
/// or destroys an object is safe: each begin goes to the behaviours of both objects (whether or
/// not each behaviour is enabled), the begins in the order the volumes were made (by the first
/// made of each pair, then the other), each first to the side made first, and a recipient that
/// an earlier handler of the same pass has hidden hears nothing more. Ids are reused as volumes
/// come and go, so ordering by them would make a run depend on the volumes of scenes long gone;
/// the order of making is the same in a replay's fresh world. Nothing is allocated per pass
/// once the buffers have grown.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World world;
    private readonly List<Collider2D?> byId = [];
    private readonly Stack<int> freeIds = new();
    private readonly TriggerPairFinder finder = new();
    private readonly ContactTracker tracker = new();
    private readonly List<(int A, int B)> begins = [];
    private readonly List<Collider2D> live = [];

    // The layer of each live volume's object, at the same index as in the live list: the overlap
    // query walks these numbers alone and looks at a volume only when its layer is the one asked.
    private int[] liveLayers = new int[64];
    private readonly Dictionary<string, int> layerIds = new(StringComparer.Ordinal);
    private (long First, long Second, int A, int B)[] ordered = new (long, long, int, int)[16];
    private long registrations;

    internal PhysicsWorld(World world) => this.world = world;

    public int VolumeCount { get; private set; }


    /// <summary>Begin events of the last pass.</summary>
    public int LastBeginCount => begins.Count;

    internal void Register(Collider2D c)
    {
        int id = freeIds.Count > 0 ? freeIds.Pop() : byId.Count;
        if (id == byId.Count)
        {
            byId.Add(c);
        }
        else
        {
            byId[id] = c;
        }

        c.Id = id;
        c.Serial = registrations++;
        VolumeCount++;
        tracker.Forget(id);
    }

    internal void Forget(Collider2D c)
    {
        if (c.Id >= 0)
        {
            tracker.Forget(c.Id);
        }
    }

    /// <summary>Puts a volume in the live list or takes it out, as it is now.</summary>
    internal void UpdateLive(Collider2D c)
    {
        bool isLive = c.Id >= 0 && c.IsLive;
        if (isLive && c.LiveIndex < 0)
        {
            c.LiveIndex = live.Count;
            live.Add(c);
            if (liveLayers.Length < live.Count)
            {
                Array.Resize(ref liveLayers, liveLayers.Length * 2);
            }

            liveLayers[c.LiveIndex] = c.gameObject.LayerId;
        }
        else if (!isLive && c.LiveIndex >= 0)
        {
            // The order of the list is no one's business: pairs come out sorted by id.
            int lastIndex = live.Count - 1;
            Collider2D last = live[lastIndex];
            live[c.LiveIndex] = last;
            liveLayers[c.LiveIndex] = liveLayers[lastIndex];
            last.LiveIndex = c.LiveIndex;
            live.RemoveAt(lastIndex);
            c.LiveIndex = -1;
        }
    }

    /// <summary>An object moved to another layer: its live volumes are found on the new one.</summary>
    internal void LayerChanged(GameObject gameObject)
    {
        IReadOnlyList<Component> parts = gameObject.Components;
        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i] is Collider2D { LiveIndex: >= 0 } c)
            {
                liveLayers[c.LiveIndex] = gameObject.LayerId;
            }
        }
    }

    /// <summary>The number of a layer by its name, given out in the order names are first asked for.</summary>
    public int LayerId(string name)
    {
        if (!layerIds.TryGetValue(name, out int id))
        {
            id = layerIds.Count;
            layerIds.Add(name, id);
        }

        return id;
    }

    internal void Compact()
    {
        for (int i = 0; i < byId.Count; i++)
        {
            Collider2D? c = byId[i];
            if (c is not null && c.IsDestroyed)
            {
                tracker.Forget(i);
                byId[i] = null;
                freeIds.Push(i);
                VolumeCount--;
            }
        }
    }

    internal void Step()
    {
        finder.Clear();
        for (int i = 0; i < live.Count; i++)
        {
            live[i].AddTo(finder);
        }

        tracker.Update(finder.FindPairKeys(), begins);
        int n = OrderBegins();
        for (int i = 0; i < n; i++)
        {
            (_, _, int a, int b) = ordered[i];
            Collider2D ca = byId[a]!, cb = byId[b]!;
            Deliver(ca, cb);
            Deliver(cb, ca);
        }
    }

    /// <summary>Puts this pass's begins in the order of making, each pair's first-made side first; a pass has few.</summary>
    private int OrderBegins()
    {
        int n = begins.Count;
        if (ordered.Length < n)
        {
            ordered = new (long, long, int, int)[Math.Max(n, ordered.Length * 2)];
        }

        for (int i = 0; i < n; i++)
        {
            (int a, int b) = begins[i];
            long sa = byId[a]!.Serial, sb = byId[b]!.Serial;
            (long, long, int, int) entry = sa <= sb ? (sa, sb, a, b) : (sb, sa, b, a);
            int j = i;
            while (j > 0 && (ordered[j - 1].First > entry.Item1 || (ordered[j - 1].First == entry.Item1 && ordered[j - 1].Second > entry.Item2)))
            {
                ordered[j] = ordered[j - 1];
                j--;
            }

            ordered[j] = entry;
        }

        return n;
    }

    private void Deliver(Collider2D to, Collider2D other)
    {
        GameObject go = to.gameObject;
        if (go.IsDestroyed || !go.activeInHierarchy)
        {
            return;
        }

        List<Behaviour> receivers = go.TriggerReceivers;
        for (int i = 0; i < receivers.Count; i++)
        {
            Behaviour b = receivers[i];
            if (!b.IsDestroyed && b.Awoken && go.activeInHierarchy)
            {
                try
                {
                    b.OnTriggerEnter2D(other);
                }
                catch (Exception e)
                {
                    world.ReportException(e, $"{b.GetType().Name}.OnTriggerEnter2D");
                }
            }
        }
    }

    /// <summary>
    /// The live volume on the named layer that overlaps the circle, the first made when several
    /// do (as the trigger pass orders its begins), or null. Disabled volumes and hidden objects
    /// never count.
    /// </summary>
    public Collider2D? OverlapCircle(Vector2 centre, float radius, string layer) =>
        layerIds.TryGetValue(layer, out int id) ? OverlapCircle(centre, radius, id) : null;

    /// <summary>The same, with the layer given by its <see cref="LayerId"/>: no name is compared.</summary>
    public Collider2D? OverlapCircle(Vector2 centre, float radius, int layer)
    {
        Collider2D? found = null;
        ReadOnlySpan<int> layers = liveLayers.AsSpan(0, live.Count);
        for (int i = 0; i < layers.Length; i++)
        {
            if (layers[i] != layer)
            {
                continue;
            }

            Collider2D c = live[i];
            if ((found is null || c.Serial < found.Serial) && c.OverlapsCircle(centre, radius))
            {
                found = c;
            }
        }

        return found;
    }
}

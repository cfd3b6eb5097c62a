using System.Numerics;
using Countfall.Engine.Core;

namespace Countfall.Engine.Physics;

/// <summary>
/// The trigger pass and the overlap query. Once a frame, after everything has moved, every live
/// volume goes into the pair finder (a uniform grid broad phase); pairs that touch now and did not
/// at the last pass are begins. Callbacks are dispatched after the pass, so a handler that hides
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
    private readonly List<(int A, int B)> touching = [];
    private readonly List<(int A, int B)> begins = [];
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
        for (int i = 0; i < byId.Count; i++)
        {
            Collider2D? c = byId[i];
            if (c is not null && c.IsLive)
            {
                c.AddTo(finder);
            }
        }

        finder.FindPairs(touching);
        tracker.Update(touching, begins);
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
    /// The first live volume on the named layer that overlaps the circle, or null. Disabled
    /// volumes and hidden objects never count.
    /// </summary>
    public Collider2D? OverlapCircle(Vector2 centre, float radius, string layer)
    {
        for (int i = 0; i < byId.Count; i++)
        {
            Collider2D? c = byId[i];
            if (c is not null && c.IsLive && c.gameObject.layer == layer && c.OverlapsCircle(centre, radius))
            {
                return c;
            }
        }

        return null;
    }
}

/*
 * These tests place colliders in a TestWorld, step it and check which trigger contacts were
 * delivered, to whom and in what order. Small behaviours on the objects write each
 * OnTriggerEnter2D call into a list that the test reads afterwards. Contacts arrive during Step,
 * so a moved or switched collider shows its effect on them only after the next step. OverlapCircle
 * is different: it is asked directly and reflects a change at once, without a step.
 */
using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.Physics;

namespace Countfall.Engine.Tests.Physics;

public sealed class TriggerContactTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test has its own world, and
    /// Dispose ends it afterwards.
    /// </summary>
    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Keeps names in the order the contacts arrive, repeats included, so the list's length is the
    /// number of begins heard.
    /// </summary>
    private sealed class Toucher : Behaviour
    {
        public List<string> Touched { get; } = [];

        protected internal override void OnTriggerEnter2D(Collider2D other) => Touched.Add(other.gameObject.name);
    }

    /// <summary>
    /// Places a circle on the x axis. With the default radius two of them touch when their x values
    /// are at most 1 apart, so 0 and 0.8 touch and 0 and 5 do not.
    /// </summary>
    private (Toucher Toucher, CircleCollider2D Volume) Circle(string name, float x, float radius = 0.5f, string layer = "Default")
    {
        GameObject go = t.World.CreateObject(name);
        go.layer = layer;
        go.transform.Position = new Vector3(x, 0, 0);
        CircleCollider2D volume = go.AddComponent<CircleCollider2D>();
        volume.radius = radius;
        return (go.AddComponent<Toucher>(), volume);
    }

    [Fact]
    public void BeginsAreDeliveredInTheOrderTheVolumesWereMadeNotByReusedIds()
    {
        // An id freed by a volume gone is taken by the next one made: "late" gets a lower id than "early".
        (Toucher gone, CircleCollider2D _) = Circle("gone", 50f);
        (Toucher _, CircleCollider2D _) = Circle("early", 0f);
        // The first volume has to be gone before the probe's is made, so that its id is free to be
        // taken. The probe is the object the comment above calls "late".
        t.World.Destroy(gone.gameObject);
        t.Step();
        // Both journals write to this one list, because separate lists could not show which object
        // heard first.
        var heard = new List<string>();
        GameObject probe = t.World.CreateObject("probe");
        probe.transform.Position = new Vector3(0.5f, 0, 0);
        probe.AddComponent<CircleCollider2D>().radius = 0.5f;
        probe.AddComponent<Journal>().Heard = heard;
        GameObject early = t.World.Find("early")!;
        early.AddComponent<Journal>().Heard = heard;
        t.Step();

        // The early object comes first as its volume is older, though the probe's has the lower
        // id.
        Assert.Equal(["early hears probe", "probe hears early"], heard);
    }

    /// <summary>
    /// Heard can be replaced, so several journals can share a list; without that each keeps its
    /// own.
    /// </summary>
    private sealed class Journal : Behaviour
    {
        public List<string> Heard { get; set; } = [];

        protected internal override void OnTriggerEnter2D(Collider2D other) => Heard.Add($"{gameObject.name} hears {other.gameObject.name}");
    }

    [Fact]
    public void BeginIsDeliveredOnceToBothSidesWhileTheyKeepTouching()
    {
        (Toucher a, CircleCollider2D _) = Circle("a", 0);
        (Toucher b, CircleCollider2D _) = Circle("b", 0.8f);
        // Five steps in contact must leave one entry on each side, not five.
        t.Step(5);
        Assert.Equal(["b"], a.Touched);
        Assert.Equal(["a"], b.Touched);
    }

    [Fact]
    public void APairBeginsAgainAfterSeparatingOrWhenAVolumeIsSwitchedOffAndOn()
    {
        (Toucher a, CircleCollider2D _) = Circle("a", 0);
        (Toucher b, CircleCollider2D bVolume) = Circle("b", 0.8f);
        t.Step();
        b.transform.Position = new Vector3(5, 0, 0);
        // This step sees the two apart and ends the contact. Without it they would touch at both
        // passes that look, and no second begin would come.
        t.Step();
        b.transform.Position = new Vector3(0.5f, 0, 0);
        t.Step();
        Assert.Equal(["b", "b"], a.Touched);

        // Off and on again between two passes still counts as a new contact.
        bVolume.enabled = false;
        bVolume.enabled = true;
        t.Step();
        Assert.Equal(["b", "b", "b"], a.Touched);

        // So does hiding and showing the object, as a pool does.
        b.gameObject.SetActive(false);
        t.Step();
        b.gameObject.SetActive(true);
        t.Step();
        // Three begins came before; the step while b was hidden adds none and the one after it is
        // shown adds the fourth.
        Assert.Equal(4, a.Touched.Count);
    }

    [Fact]
    public void ContactsReachDisabledBehavioursButNotDisabledVolumes()
    {
        (Toucher a, CircleCollider2D _) = Circle("a", 0);
        (Toucher b, CircleCollider2D _) = Circle("b", 0.5f);
        // Disabling the behaviour leaves its collider on, so the contact still happens and the
        // disabled behaviour still hears of it.
        a.enabled = false;
        t.Step();
        Assert.Equal(["b"], a.Touched);

        (Toucher c, CircleCollider2D cVolume) = Circle("c", -0.5f);
        // At -0.5 this circle would reach both a and b, the latter exactly at a distance of 1, so
        // only the disabled collider explains the silence on both sides.
        cVolume.enabled = false;
        t.Step(2);
        Assert.Empty(c.Touched);
        Assert.DoesNotContain("c", b.Touched);
    }

    [Fact]
    public void AHandlerThatHidesItsObjectIsSafeAndTheHiddenObjectHearsNoMore()
    {
        (Toucher a, CircleCollider2D _) = Circle("a", 0);
        // Both b and c overlap a, so two begins are due in the same pass. The first hides a, and
        // the single entry in its list shows that the second was withheld.
        a.gameObject.AddComponent<HideOnTouch>();
        Circle("b", 0.5f);
        Circle("c", -0.5f);
        t.Step();
        Assert.Single(a.Touched);
        Assert.False(a.gameObject.activeSelf);
    }

    [Fact]
    public void OverlapCircleHonoursTheLayerAndSkipsDisabledVolumesAndHiddenObjects()
    {
        (Toucher _, CircleCollider2D ball) = Circle("ball", 0, 0.5f, "Overlap");
        (Toucher _, CircleCollider2D other) = Circle("other", 3, 0.5f, "Default");
        PhysicsWorld physics = t.World.Physics;

        // The centres are 0.9 apart and the radii add up to 1, so the circles overlap. The next
        // query sits right on the other circle but finds nothing, as that one is on a different
        // layer.
        Assert.Same(ball, physics.OverlapCircle(new Vector2(0.9f, 0), 0.5f, "Overlap"));
        Assert.Null(physics.OverlapCircle(new Vector2(3, 0), 0.5f, "Overlap"));
        Assert.Same(other, physics.OverlapCircle(new Vector2(3, 0), 0.5f, "Default"));
        Assert.Null(physics.OverlapCircle(new Vector2(2, 0), 0.4f, "Overlap"));

        ball.enabled = false;
        // No step comes between the change and the query, so the answer must follow the collider's
        // state directly.
        Assert.Null(physics.OverlapCircle(Vector2.Zero, 0.5f, "Overlap"));
        ball.enabled = true;
        ball.gameObject.SetActive(false);
        Assert.Null(physics.OverlapCircle(Vector2.Zero, 0.5f, "Overlap"));
    }

    [Fact]
    public void OverlapCircleNamesTheFirstMadeWhateverOrderTheVolumesWereShownIn()
    {
        (Toucher _, CircleCollider2D first) = Circle("first", 0, 0.5f, "Overlap");
        (Toucher _, CircleCollider2D second) = Circle("second", 0.6f, 0.5f, "Overlap");
        PhysicsWorld physics = t.World.Physics;
        // The layer can be given by id or by name; a name that no layer has finds nothing and does
        // not throw, as checked below.
        int overlap = physics.LayerId("Overlap");
        // The query spans 0.1 to 0.5 on the x axis, which both circles cover, so the answer
        // depends only on which is preferred.
        Assert.Same(first, physics.OverlapCircle(new Vector2(0.3f, 0), 0.2f, overlap));

        // Hidden and shown again, the first volume goes to the back of the live list.
        first.gameObject.SetActive(false);
        Assert.Same(second, physics.OverlapCircle(new Vector2(0.3f, 0), 0.2f, overlap));
        first.gameObject.SetActive(true);
        Assert.Same(first, physics.OverlapCircle(new Vector2(0.3f, 0), 0.2f, overlap));
        Assert.Null(physics.OverlapCircle(new Vector2(0.3f, 0), 0.2f, "No such layer"));

        // A layer changed later is a query's business at once.
        second.gameObject.layer = "Default";
        first.gameObject.layer = "Default";
        Assert.Null(physics.OverlapCircle(new Vector2(0.3f, 0), 0.2f, overlap));
        second.gameObject.layer = "Overlap";
        Assert.Same(second, physics.OverlapCircle(new Vector2(0.3f, 0), 0.2f, overlap));
        Assert.Same(first, physics.OverlapCircle(new Vector2(0.3f, 0), 0.2f, "Default"));
    }

    [Fact]
    public void MovingAnObjectUnderAHiddenParentHidesItAndMovingItOutShowsIt()
    {
        (Toucher a, CircleCollider2D _) = Circle("a", 0);
        (Toucher b, CircleCollider2D _) = Circle("b", 0.5f);
        var journal = new List<string>();
        // Logs when b is enabled and disabled, which shows that the change comes from SetParent
        // itself, before any step.
        b.gameObject.AddComponent<Recorder>().Journal = journal;
        GameObject hidden = t.World.CreateObject("hidden");
        hidden.SetActive(false);
        t.Step();
        Assert.Equal(["b"], a.Touched);

        // Drops what was logged while b was being set up, so the checks see only the effects of
        // changing the parent.
        journal.Clear();
        b.transform.SetParent(hidden.transform);
        Assert.Equal(["r.OnDisable"], journal);
        // The query spans 0.85 to 0.95, where a, ending at 0.5, does not reach; only b could have
        // answered.
        Assert.Null(t.World.Physics.OverlapCircle(new Vector2(0.9f, 0), 0.05f, "Default"));
        // The pass while b is hidden ends the contact, which is why a hears a second begin once b
        // is back.
        t.Step();

        b.transform.SetParent(null);
        Assert.Equal(["r.OnDisable", "r.OnEnable"], journal);
        t.Step();
        Assert.Equal(["b", "b"], a.Touched);
    }

    [Fact]
    public void APolygonVolumeTouchesACircleByItsOutlineAndScale()
    {
        GameObject ship = t.World.CreateObject("ship");
        PolygonCollider2D poly = ship.AddComponent<PolygonCollider2D>();
        poly.SetPoints([new(-1, -1), new(1, -1), new(0, 1)]);
        Toucher toucher = ship.AddComponent<Toucher>();
        (Toucher _, CircleCollider2D coin) = Circle("coin", 1.6f, 0.3f);
        // Circle puts everything at y = 0, so the coin is moved below the axis here. It is about
        // 0.63 from the triangle's corner at (1, -1), more than its radius of 0.3.
        coin.transform.Position = new Vector3(1.6f, -1.2f, 0);
        t.Step();
        Assert.Empty(toucher.Touched);

        // The right side now runs from (1.5, -1.5) to (0, 1.5) and passes about 0.22 from the
        // coin's centre, within its radius.
        ship.transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        t.Step();
        Assert.Equal(["coin"], toucher.Touched);
        // The answer lies on the surrounding box, which ends at x = 1.5; the triangle's own side
        // is at x = 0.75 at this height.
        Assert.Equal(new Vector2(1.5f, 0f), poly.ClosestPointOnBounds(new Vector2(3, 0)));
    }

    [Fact]
    public void ATriggerPassAllocatesNothingOnceWarm()
    {
        // Twenty columns by ten rows at 0.9 apart, less than the diameter of 1, so each circle
        // touches its direct neighbours and the pass has many lasting contacts to handle.
        for (int i = 0; i < 200; i++)
        {
            (Toucher _, CircleCollider2D v) = Circle("v" + i, (i % 20) * 0.9f, 0.5f);
            v.transform.Position = new Vector3((i % 20) * 0.9f, (i / 20) * 0.9f, 0);
        }

        // The first steps deliver the begins, which make the lists of names grow. Nothing moves
        // afterwards, so the measured steps have no new begins to record.
        t.Step(3);
        // Counts this thread's allocations only, so tests running on other threads do not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Changes the world from inside a contact callback, while other contacts may still be waiting
    /// for delivery.
    /// </summary>
    private sealed class HideOnTouch : Behaviour
    {
        protected internal override void OnTriggerEnter2D(Collider2D other) => gameObject.SetActive(false);
    }
}

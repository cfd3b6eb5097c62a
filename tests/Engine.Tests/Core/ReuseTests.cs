/*
 * Checks that destroyed objects and components go to a stock and are handed out again by
 * CreateObject and AddComponent, looking like new ones. The pattern is to destroy, let a step pass
 * so that the end of the frame puts them in the stock, then create and compare references. The
 * other tests cover what must not carry over from an earlier life, such as late calls and
 * contacts, and what must not be reused at all: behaviours that do not allow it and objects the
 * pointer still selects.
 */
using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.Physics;
using Countfall.Engine.UI;

namespace Countfall.Engine.Tests.Core;

public sealed class ReuseTests : IDisposable
{
    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void ADestroyedObjectAndItsPartsComeBackAsNewOnes()
    {
        GameObject go = t.World.CreateObject("old");
        // Tag, layer, place, scale, active switch, sorting order and colour are moved off their
        // defaults, so that whatever is not reset shows up below.
        go.tag = "Ball";
        go.layer = "Overlap";
        go.transform.Position = new Vector3(3, 4, 0);
        go.transform.LocalScale = new Vector3(2, 2, 1);
        go.SetActive(false);
        SpriteRenderer sprite = go.AddComponent<SpriteRenderer>();
        sprite.sortingOrder = 9;
        sprite.color = Color.FromHex(0xFF0000);
        GameObject child = t.World.CreateObject("child", go);
        t.World.Destroy(go);
        t.Step();

        GameObject again = t.World.CreateObject("new");
        Assert.Same(go, again);
        Assert.False(again.IsDestroyed);
        Assert.Equal(("new", "Untagged", "Default"), (again.name, again.tag, again.layer));
        Assert.True(again.activeInHierarchy);
        Assert.Empty(again.Components);
        Assert.Empty(again.transform.Children);
        Assert.Null(again.transform.Parent);
        Assert.Equal(Vector3.Zero, again.transform.Position);
        Assert.Equal(Vector3.One, again.transform.LocalScale);

        // The child went to the stock too, after its parent: objects come back in the order they were made.
        Assert.Same(child, t.World.CreateObject("second"));

        SpriteRenderer renderer = again.AddComponent<SpriteRenderer>();
        // Components are stocked apart from their objects: the object comes back empty, and the
        // old renderer returns only when one is asked for.
        Assert.Same(sprite, renderer);
        Assert.Same(again, renderer.gameObject);
        Assert.Equal((0, Color.White, true), (renderer.sortingOrder, renderer.color, renderer.IsLive));
        // A reused renderer must also be back in the world's list.
        Assert.Contains(renderer, t.World.SpriteRenderers);
    }

    [Fact]
    public void ASceneLoadedAgainIsBuiltFromTheLastLoadsObjectsInTheOrderTheyWereMade()
    {
        var built = new List<GameObject[]>();
        // Each load adds one array to the list, so built[0] to built[2] are the objects of the
        // three loads.
        t.World.Scenes.Register("A", w => built.Add([w.CreateObject("a"), w.CreateObject("b", null), w.CreateObject("c")]));
        for (int i = 0; i < 3; i++)
        {
            t.World.LoadSceneNow("A");
            t.Step();
        }

        // The last scene's objects are swept away before the new one is built, so even the first
        // load again makes nothing new.
        Assert.Equal(built[0], built[1]);
        Assert.Equal(built[0], built[2]);
        Assert.Equal(["a", "b", "c"], built[2].Select(o => o.name));
        Assert.All(built[2], o => Assert.False(o.IsDestroyed));
    }

    [Fact]
    public void AReusedBehaviourWakesAndStartsAgainAndNoLateCallOfItsLastLifeReachesIt()
    {
        // Destroyed at the end of a frame, it goes to the stock before any later frame looks at its calls.
        Ringer first = t.World.CreateObject("one").AddComponent<Ringer>();
        // This call is still pending when the object is destroyed in the next step.
        first.Invoke(nameof(Ringer.Ring), 0.5f);
        t.World.DestroyAtEndOfFrame(first.gameObject);
        t.Step();

        Ringer second = t.World.CreateObject("two").AddComponent<Ringer>();
        Assert.Same(first, second);
        t.Step(60);

        // One set of entries, although the same instance woke twice: ResetAsNew replaced the
        // journal. Had the old call survived, Rings would be 1.
        Assert.Equal(["Awake", "OnEnable", "Start"], second.Journal);
        Assert.Equal(0, second.Rings);
    }

    [Fact]
    public void ABehaviourThatCannotStartAgainAsNewIsNeverReused()
    {
        Recorder first = t.World.CreateObject("one").AddComponent<Recorder>();
        t.World.Destroy(first.gameObject);
        t.Step();

        GameObject again = t.World.CreateObject("two");
        // The object is reused even though its Recorder is not, so one such behaviour does not
        // keep the whole object out of the stock.
        Assert.Same(first.gameObject, again);
        Assert.NotSame(first, again.AddComponent<Recorder>());
    }

    [Fact]
    public void AnObjectThePointerStillSelectsIsNotReused()
    {
        GameObject go = t.World.CreateObject("button");
        go.transform.Position = new Vector3(100, 100, 0);
        Button button = go.AddComponent<Button>();
        button.size = new Vector2(50, 50);
        // The press falls on the button's centre, and the step that follows makes it the selected
        // one.
        t.Host.PointerDown(new Vector2(100, 100));
        t.Step();
        Assert.True(t.World.Ui.IsUiSelected);

        t.World.Destroy(go);
        t.Step();
        // The selection still refers to the destroyed button, so handing it out again would make
        // an unrelated new object appear selected.
        Assert.NotSame(go, t.World.CreateObject("other"));
        Assert.NotSame(button, t.World.CreateObject("another").AddComponent<Button>());
    }

    [Fact]
    public void AReusedVolumeBeginsItsContactsAgain()
    {
        int begins = 0;
        GameObject a = t.World.CreateObject("a");
        // Both circles stay at the origin, so they overlap from the start.
        a.AddComponent<CircleCollider2D>();
        a.AddComponent<Counter>().OnContact = () => begins++;
        GameObject b = t.World.CreateObject("b");
        b.AddComponent<CircleCollider2D>();
        t.Step(2);
        // Two steps of overlap give a single begin, as a lasting contact is not reported again.
        Assert.Equal(1, begins);

        t.World.Destroy(b);
        t.Step();
        GameObject again = t.World.CreateObject("b again");
        Assert.Same(b, again);
        again.AddComponent<CircleCollider2D>();
        t.Step(2);
        // The same two objects touch again. If the contact of b's last life were remembered, the
        // pair would not count as new and this would stay 1.
        Assert.Equal(2, begins);
    }

    /// <summary>A behaviour that can start again as new, with a late call of its own.</summary>
    private sealed class Ringer : Behaviour
    {
        public List<string> Journal { get; set; } = [];

        public int Rings { get; private set; }

        public void Ring() => Rings++;

        protected internal override bool IsReusable => true;

        /// <summary>
        /// Has to put back whatever a life can change, as the same instance is handed out again: a
        /// field forgotten here would leak into the next life.
        /// </summary>
        protected internal override void ResetAsNew()
        {
            Journal = [];
            Rings = 0;
        }

        protected internal override void Awake()
        {
            // Ties the name to the method so that Invoke can find it; being in Awake, it is done
            // anew in each life.
            Invokable(nameof(Ring), Ring);
            Journal.Add("Awake");
        }

        protected internal override void OnEnable() => Journal.Add("OnEnable");

        protected internal override void Start() => Journal.Add("Start");
    }

    private sealed class Counter : Behaviour
    {
        public Action? OnContact { get; set; }

        protected internal override void OnTriggerEnter2D(Collider2D other) => OnContact?.Invoke();
    }
}

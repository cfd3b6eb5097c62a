/*
 * Checks when the world calls a behaviour's Awake, OnEnable, Start, Update, OnDisable and
 * OnDestroy, and how scene loads, hiding, destroying and exceptions affect that order. Most tests
 * hand a Recorder a shared journal and compare what it wrote. A component added to an active
 * object wakes at once, whereas those added inside a scene's builder, a template or World.Build
 * wait until the whole group is built. Where the moment within a frame matters, Update and
 * EndFrame are called one by one instead of through Step.
 */
using Countfall.Engine.Core;

namespace Countfall.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void SceneLoadTakesEffectAtEndOfFrameWithAwakeEnableThenStartBeforeFirstUpdate()
    {
        var journal = new List<string>();
        Recorder? made = null;
        t.World.Scenes.Register("A", w =>
        {
            GameObject go = w.CreateObject("thing");
            made = go.AddComponent<Recorder>();
            // Awake waits until the builder has returned, so the journal is in place in time to
            // record it, and "built" comes first.
            made.Journal = journal;
            journal.Add("built");
        });

        t.World.Scenes.LoadScene("A");
        t.World.Update(1 / 60f);
        // LoadScene only asks for the load: after Update the builder has not run yet, and EndFrame
        // runs it.
        Assert.Empty(journal);
        t.World.EndFrame();
        Assert.Equal(["built", "r.Awake", "r.OnEnable"], journal);

        t.Step();
        Assert.Equal(["built", "r.Awake", "r.OnEnable", "r.Start", "r.Update"], journal);
        Assert.Equal("A", t.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void SceneLoadDestroysWhatIsNotKeptAndKeepsWhatIs()
    {
        var journal = new List<string>();
        t.World.Scenes.Register("A", w =>
        {
            GameObject kept = w.CreateObject("kept");
            Recorder r = kept.AddComponent<Recorder>();
            r.Journal = journal;
            r.Tag = "kept";
            w.DontDestroyOnLoad(kept);
            GameObject gone = w.CreateObject("gone");
            Recorder g = gone.AddComponent<Recorder>();
            g.Journal = journal;
            g.Tag = "gone";
        });
        t.World.Scenes.Register("B", _ => { });

        t.World.LoadSceneNow("A");
        t.Step();
        // From here on the journal holds only what the change to scene B causes.
        journal.Clear();
        t.World.Scenes.LoadScene("B");
        t.Step();

        Assert.Contains("gone.OnDisable", journal);
        Assert.Contains("gone.OnDestroy", journal);
        Assert.DoesNotContain("kept.OnDestroy", journal);
        Assert.NotNull(t.World.Find("kept"));
        Assert.Null(t.World.Find("gone"));
    }

    /// <summary>
    /// The save's temporary file is a FIFO here, whose opening for writing blocks until someone
    /// reads it: a save made on the game's thread would stop the load's frame there.
    /// </summary>
    [LinuxOnlyFact]
    public void ASceneLoadHandsTheSaveToTheWriterThreadAndQuitWaitsForIt()
    {
        string folder = Directory.CreateTempSubdirectory("countfall-load-save-").FullName;
        try
        {
            // The save under test happens by itself: the scene load triggers it, with no call to
            // the store.
            var world = new World(new WorldOptions { DataFolder = folder, SaveInBackground = true });
            using var host = new Countfall.Engine.Hosting.HeadlessHost(world);
            world.Scenes.Register("A", _ => { });
            world.Store.SetInt("coins", 7);
            // The FIFO must be there before the load, so that the writer opens it in place of a
            // plain file.
            Fifo.Make(world.Store.FilePath + ".tmp");
            world.Scenes.LoadScene("A");

            // The frame runs on a task of its own, so that a blocked frame shows as a timeout here
            // and does not hang the test.
            Task load = Task.Run(() => host.Step());
            bool frameEnded = load.Wait(TimeSpan.FromSeconds(5));
            // Read before the FIFO is drained, since the write can end as soon as it has a reader.
            bool writing = world.Store.WriteInFlight;

            // Let the stuck write go (it fails on a pipe and is said in the log), and the frame if it
            // waited: a reader of our own, as the writer holds the lock that .NET readers ask for.
            Fifo.Drain(world.Store.FilePath + ".tmp");

            // The frame must be over before anything is asserted: a failed assert goes straight to
            // the finally block, which deletes the folder.
            load.Wait();
            Assert.True(frameEnded, "the load's frame waited for the disk");
            Assert.True(writing);

            world.Quit();
            Assert.False(world.Store.WriteInFlight);
            // A new store reads the file itself, so the 7 must have reached the disk by the time
            // Quit returned, and not just the first store's memory.
            Assert.Equal(7, new Countfall.Engine.Storage.KeyValueStore(world.Store.FilePath, new Countfall.Engine.Diagnostics.Log()).GetInt("coins"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void FindSeesOnlyActiveObjects()
    {
        GameObject go = t.World.CreateObject("GoogleHandler");
        Assert.Same(go, t.World.Find("GoogleHandler"));
        go.SetActive(false);
        Assert.Null(t.World.Find("GoogleHandler"));
        // Shown again first, so that the last null comes from the destroy and not from the hiding.
        go.SetActive(true);
        t.World.Destroy(go);
        Assert.Null(t.World.Find("GoogleHandler"));
    }

    [Fact]
    public void DestroyAtOnceRunsCallbacksNowWhileDeferredWaitsForTheEndOfTheFrame()
    {
        var journal = new List<string>();
        Recorder now = t.World.CreateObject("now").AddComponent<Recorder>();
        now.Journal = journal;
        now.Tag = "now";
        Recorder later = t.World.CreateObject("later").AddComponent<Recorder>();
        later.Journal = journal;
        later.Tag = "later";
        journal.Clear();

        t.World.Destroy(now.gameObject);
        t.World.DestroyAtEndOfFrame(later.gameObject);
        Assert.Equal(["now.OnDisable", "now.OnDestroy"], journal);
        // The deferred object stays whole until EndFrame: it still gets this frame's Update, and
        // its OnDestroy is the last entry.
        Assert.False(later.gameObject.IsDestroyed);

        t.World.Update(1 / 60f);
        Assert.False(later.gameObject.IsDestroyed);
        Assert.Contains("later.Update", journal);
        t.World.EndFrame();
        Assert.True(later.gameObject.IsDestroyed);
        Assert.Equal("later.OnDestroy", journal[^1]);
    }

    [Fact]
    public void ObjectsBuiltTogetherAreWiredBeforeAnyAwake()
    {
        string? seen = null;
        var template = new Template("pair", w =>
        {
            GameObject root = w.CreateObject("root");
            PeerReader reader = root.AddComponent<PeerReader>();
            GameObject child = w.CreateObject("child", root);
            // The peer is set only after the reader was added. Were Awake called inside
            // AddComponent, Peer would still be null and "child" would not be seen.
            reader.Peer = child.AddComponent<Recorder>();
            reader.OnAwake = () => seen = reader.Peer?.gameObject.name;
            return root;
        });

        GameObject clone = t.World.Instantiate(template, new System.Numerics.Vector3(3, 4, 0), 0);
        Assert.Equal("child", seen);
        Assert.Equal(3f, clone.transform.Position.X);

        // The prototype is never woken and never found.
        GameObject proto = template.Prototype(t.World);
        Assert.True(proto.IsPrototype);
        // Prototype and clone are both named "root", so Find could return the wrong one if
        // prototypes were searched.
        Assert.Same(clone, t.World.Find("root"));
        Assert.DoesNotContain(proto, t.World.Objects);
    }

    [Fact]
    public void HidingCallsOnDisableForTheWholeTreeAndShowingWakesLateAwakeners()
    {
        var journal = new List<string>();
        // Build holds back the callbacks, and the child is already hidden when its Recorder is
        // added, so the journal is still empty afterwards.
        t.World.Build(() =>
        {
            GameObject parent = t.World.CreateObject("parent");
            GameObject child = t.World.CreateObject("child", parent);
            child.SetActive(false);
            Recorder r = child.AddComponent<Recorder>();
            r.Journal = journal;
            r.Tag = "child";
        });
        // Find would miss the hidden child, so it is looked up in Objects, which also holds
        // inactive ones.
        GameObject childObj = t.World.Objects.Single(o => o.name == "child");
        Assert.Empty(journal);

        // The first showing wakes the component before enabling it.
        childObj.SetActive(true);
        Assert.Equal(["child.Awake", "child.OnEnable"], journal);
        journal.Clear();

        t.World.Objects.Single(o => o.name == "parent").SetActive(false);
        Assert.Equal(["child.OnDisable"], journal);
        Assert.False(childObj.activeInHierarchy);
        // Hiding the parent leaves the child's own switch on; only its state in the hierarchy
        // changes.
        Assert.True(childObj.activeSelf);
    }

    [Fact]
    public void DisabledBehaviourGetsNoUpdateButStillAwakes()
    {
        var journal = new List<string>();
        GameObject go = t.World.CreateObject("x");
        // Set up before it is added, because AddComponent calls Awake at once: the journal must be
        // there by then, and the component must already be disabled to get no OnEnable.
        var r = new Recorder { Journal = journal, enabled = false };
        go.AddComponent(r);
        Assert.Equal(["r.Awake"], journal);
        t.Step(2);
        Assert.Equal(["r.Awake"], journal);
        r.enabled = true;
        t.Step();
        // Start was held back through the two disabled steps and comes only now, before the first
        // Update.
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update"], journal);
    }

    [Fact]
    public void AnExceptionInACallbackIsLoggedAndTheFrameGoesOn()
    {
        var journal = new List<string>();
        t.World.CreateObject("bad").AddComponent<Thrower>();
        Recorder r = t.World.CreateObject("good").AddComponent<Recorder>();
        r.Journal = journal;
        t.Step();
        Assert.Contains("r.Update", journal);
        Assert.Equal(1, t.Log.ErrorCount);
    }

    [Fact]
    public void ALogThatCannotTakeTheErrorLineStillLetsTheFrameGoOn()
    {
        // The log file on a folder made read-only mid-run: its sink throws at every line.
        var later = new List<string>();
        t.Log.AddSink((_, _) => throw new UnauthorizedAccessException("Access to the path 'countfall.log' is denied."));
        // Added after the throwing sink, to show that one sink's exception does not keep a line
        // from the next.
        t.Log.AddSink((_, line) => later.Add(line));
        var journal = new List<string>();
        t.World.CreateObject("bad").AddComponent<Thrower>();
        Recorder r = t.World.CreateObject("good").AddComponent<Recorder>();
        r.Journal = journal;

        t.Step(2);
        t.Log.Info("still here");

        Assert.Equal(["r.Update", "r.Update"], journal.Where(e => e == "r.Update"));
        Assert.Equal(2, t.Log.ErrorCount);
        // Two lines for the two failed updates and one from Info.
        Assert.Equal(3, later.Count);
    }

    [Fact]
    public void AComponentGetsTheUpdateItInheritsFromAnotherComponentClass()
    {
        Heir heir = t.World.CreateObject("heir").AddComponent<Heir>();
        t.Step(3);
        // Three steps must give exactly 3: an inherited Update is neither missed nor called twice
        // a frame.
        Assert.Equal(3, heir.Updates);
    }

    private class Ancestor : Behaviour
    {
        public int Updates { get; private set; }

        protected internal override void Update() => Updates++;
    }

    private sealed class Heir : Ancestor
    {
    }

    /// <summary>
    /// Its Awake sees only what was set before it ran, so OnAwake and Peer have to be given while a
    /// build is holding Awake back.
    /// </summary>
    private sealed class PeerReader : Behaviour
    {
        public Recorder? Peer { get; set; }

        public Action? OnAwake { get; set; }

        protected internal override void Awake() => OnAwake?.Invoke();
    }

    /// <summary>
    /// Throws in each frame, so the error count equals the number of steps.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}

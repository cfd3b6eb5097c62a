using System.Numerics;
using Countfall.Engine.Audio;
using Countfall.Engine.Diagnostics;
using Countfall.Engine.Files;
using Countfall.Engine.Graphics;
using Countfall.Engine.Input;
using Countfall.Engine.Physics;
using Countfall.Engine.Storage;
using Countfall.Engine.Timing;
using Countfall.Engine.UI;

namespace Countfall.Engine.Core;

/// <summary>
/// The whole state of the engine: time, input, store, random source, physics, scenes and every
/// object. Game components reach it through their base class; class-wide game code that needs it
/// (a static helper reading the store) goes through <see cref="Current"/>, which the host sets.
///
/// One frame, in this order (a host calls <see cref="Update"/>, draws, then <see cref="EndFrame"/>):
/// <list type="number">
/// <item>Time advances (scaled and real) and input is sampled.</item>
/// <item>UI pointer events: a press over an interactable button selects it; a release over the
/// same button clicks it; a press elsewhere clears the selection.</item>
/// <item>Trigger contacts: volumes that began to touch since the last pass get
/// OnTriggerEnter2D on both sides, once per contact.</item>
/// <item>Start of components that have not started, then Update of every enabled behaviour on
/// an active object.</item>
/// <item>Routines resume; delayed calls fire; animations and particles advance.</item>
/// <item>Drawing (the host's job; headless draws nothing).</item>
/// <item>End of frame: deferred destroys, then a pending scene load, then the store's timed save.</item>
/// </list>
/// Every pass walks what existed when it began, so work added during a pass runs next frame.
/// </summary>
public sealed class World
{
    private readonly List<GameObject> objects = [];
    private readonly List<Behaviour> behaviours = [];
    private readonly List<Behaviour> updaters = [];
    private readonly List<GameObject> destroyAtEndOfFrame = [];
    private readonly List<GameObject> unborn = [];
    private int buildDepth;
    private int destroyedSinceCompaction;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new Log();
        Random = new GameRandom(options.Seed);
        Clock = options.Clock ?? new SystemClock();
        Store = options.Store ?? new KeyValueStore(Path.Combine(options.DataFolder, "store.json"), Log) { SaveInBackground = options.SaveInBackground };
        DataFolder = options.DataFolder;
        Screen = new Screen(options.ScreenWidth, options.ScreenHeight);
        MainCamera = new Camera(Screen);
        Audio = options.Audio ?? new SilentAudio();
        Platform = options.Platform ?? new PlatformServices();
        Routines = new RoutineRunner(this);
        DelayedCalls = new DelayedCalls(this);
        Physics = new PhysicsWorld(this);
        Ui = new EventSystem(this);
        Scenes = new SceneManager();
    }

    [ThreadStatic]
    private static World? current;

    private readonly Dictionary<Type, object> classState = [];

    /// <summary>
    /// The world the host is running on this thread; set by the host (and by each test) before use.
    /// Per thread, so that tests running side by side each see their own world.
    /// </summary>
    public static World? Current
    {
        get => current;
        set => current = value;
    }

    /// <summary>
    /// The game's class-wide state (an Instance, a flag that lives as long as the process, an
    /// event's handlers), kept per world so that a fresh world starts like a fresh process.
    /// </summary>
    public T ClassState<T>() where T : class, new()
    {
        if (!classState.TryGetValue(typeof(T), out object? state))
        {
            state = new T();
            classState.Add(typeof(T), state);
        }

        return (T)state;
    }

    /// <summary>The current world, for class-wide game code; it is an error to have none.</summary>
    public static World Require => current ?? throw new InvalidOperationException("no world is running");

    public Log Log { get; }

    public GameTime Time { get; } = new();

    public InputState Input { get; } = new();

    public GameRandom Random { get; }

    public IClock Clock { get; }

    public KeyValueStore Store { get; }

    public string DataFolder { get; }

    public Screen Screen { get; }

    public Camera MainCamera { get; }

    public IAudioBackend Audio { get; }

    public PlatformServices Platform { get; }

    public PhysicsWorld Physics { get; }

    public EventSystem Ui { get; }

    public SceneManager Scenes { get; }

    /// <summary>Visual-only screen shake; the host offsets the picture, never the camera the rules use.</summary>
    public ScreenShake Shake { get; } = new();

    internal RoutineRunner Routines { get; }

    internal DelayedCalls DelayedCalls { get; }

    /// <summary>Every born object that is not destroyed, prototypes excluded, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => objects;

    internal List<SpriteRenderer> Sprites { get; } = [];

    internal List<WorldText> Texts { get; } = [];

    internal List<UiElement> UiElements { get; } = [];

    internal List<ParticleEffect> Particles { get; } = [];

    internal List<Animator> Animators { get; } = [];

    public IReadOnlyList<SpriteRenderer> SpriteRenderers => Sprites;

    public IReadOnlyList<WorldText> WorldTexts => Texts;

    public IReadOnlyList<UiElement> Widgets => UiElements;

    public IReadOnlyList<ParticleEffect> ParticleEffects => Particles;

    public int RunningRoutines => Routines.ActiveCount;

    /// <summary>Raised when a callback throws; the frame goes on.</summary>
    public event Action<Exception>? ExceptionCaught;

    // ---------------------------------------------------------------- objects

    /// <summary>
    /// Makes an object. Inside a scene builder or a template it is born with the rest of the
    /// graph; elsewhere it is born at once and each component wakes as it is added.
    /// </summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var go = new GameObject(this, name);
        if (parent is not null)
        {
            go.transform.SetParent(parent.transform);
        }

        go.IsPrototype = prototypeMode || (parent?.IsPrototype ?? false);

        if (go.IsPrototype)
        {
            return go;
        }

        if (buildDepth > 0)
        {
            unborn.Add(go);
        }
        else
        {
            go.IsBorn = true;
            objects.Add(go);
        }

        return go;
    }

    /// <summary>Clones a template at the world origin with no rotation.</summary>
    public GameObject Instantiate(Template template) => Instantiate(template, Vector3.Zero, 0f);

    /// <summary>Clones a template at a position with a rotation about z (degrees); it wakes before this returns.</summary>
    public GameObject Instantiate(Template template, Vector3 position, float rotationZ)
    {
        buildDepth++;
        GameObject root;
        try
        {
            root = template.Build(this);
            root.transform.Position = position;
            root.transform.LocalEulerAngles = new Vector3(0, 0, rotationZ);
        }
        finally
        {
            buildDepth--;
        }

        if (buildDepth == 0)
        {
            BirthUnborn();
        }

        return root;
    }

    internal GameObject BuildPrototype(Template template)
    {
        int savedDepth = buildDepth;
        buildDepth = 0;
        prototypeMode = true;
        try
        {
            return template.Build(this);
        }
        finally
        {
            prototypeMode = false;
            buildDepth = savedDepth;
        }
    }

    private bool prototypeMode;

    internal bool InPrototypeMode => prototypeMode;

    /// <summary>Runs a builder whose objects are born together when it returns.</summary>
    public void Build(Action build)
    {
        buildDepth++;
        try
        {
            build();
        }
        finally
        {
            buildDepth--;
        }

        if (buildDepth == 0)
        {
            BirthUnborn();
        }
    }

    /// <summary>The first active object of the loaded scenes or the kept objects with this name.</summary>
    public GameObject? Find(string name)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            if (!go.IsDestroyed && go.name == name && go.activeInHierarchy)
            {
                return go;
            }
        }

        return null;
    }

    /// <summary>The first live component of a type on an active object.</summary>
    public T? FindObjectOfType<T>() where T : Component
    {
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            if (!go.IsDestroyed && go.activeInHierarchy && go.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Marks an object (its root) to survive scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        Transform t = go.transform;
        while (t.Parent is not null)
        {
            t = t.Parent;
        }

        t.GameObject.IsKept = true;
    }

    /// <summary>Destroys an object and its children now: OnDisable, OnDestroy, routines ended.</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        DestroyTree(go, go.activeInHierarchy);
        go.transform.SetParent(null);
    }

    /// <summary>Destroys an object at the end of this frame.</summary>
    public void DestroyAtEndOfFrame(GameObject go)
    {
        if (!destroyAtEndOfFrame.Contains(go))
        {
            destroyAtEndOfFrame.Add(go);
        }
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Steps 1 to 5 of a frame, for <paramref name="realSeconds"/> of real time.</summary>
    public void Update(float realSeconds)
    {
        Current = this;
        Time.Advance(realSeconds, Paused);
        Input.Sample();
        Ui.ProcessPointer();
        if (!Paused)
        {
            Physics.Step();
        }

        StartPass();
        UpdatePass();
        if (!Paused)
        {
            Routines.ResumeAll();
            DelayedCalls.FireDue();
        }

        AdvanceAnimations();
    }

    /// <summary>
    /// A paused world keeps its interface alive and nothing else: game time stands still, no
    /// contacts, no routines, no delayed calls, and only behaviours that ask for it
    /// (<see cref="Behaviour.updateWhilePaused"/>) get their Update. The desktop's pause uses it.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Step 7: deferred destroys, a pending scene load, the store's timed save.</summary>
    public void EndFrame()
    {
        if (destroyAtEndOfFrame.Count > 0)
        {
            for (int i = 0; i < destroyAtEndOfFrame.Count; i++)
            {
                Destroy(destroyAtEndOfFrame[i]);
            }

            destroyAtEndOfFrame.Clear();
        }

        if (Scenes.PendingScene is not null)
        {
            LoadPendingScene();
        }

        if (destroyedSinceCompaction > 0)
        {
            Compact();
        }

        Store.Tick(Time.RealTime);
    }

    /// <summary>Loads a scene now, outside the frame; hosts and tests use it to open the first scene.</summary>
    public void LoadSceneNow(string name)
    {
        Scenes.LoadScene(name);
        LoadPendingScene();
        Compact();
    }

    /// <summary>The last words of a run: the store is written.</summary>
    public void Quit() => Store.Save();

    private void LoadPendingScene()
    {
        Action<World> builder = Scenes.TakePending(out string name);
        Store.Save();
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            if (!go.IsDestroyed && !go.IsKept && go.transform.Parent is null)
            {
                Destroy(go);
            }
        }

        destroyAtEndOfFrame.Clear();
        Ui.ClearSelection();
        MainCamera.Reset();
        Scenes.ActiveSceneName = name;
        Build(() => builder(this));
        Scenes.RaiseLoaded(name);
    }

    private void StartPass()
    {
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            Behaviour b = behaviours[i];
            if (!b.Started && b.isActiveAndEnabled)
            {
                b.Started = true;
                Invoke(b, static x => x.Start(), "Start");
            }
        }
    }

    private void UpdatePass()
    {
        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            Behaviour b = updaters[i];
            if (b.Started && b.isActiveAndEnabled && (!Paused || b.updateWhilePaused))
            {
                Invoke(b, static x => x.Update(), "Update");
            }
        }
    }

    private void AdvanceAnimations()
    {
        // Panels slide on real time, so the pause panel moves while the game stands still.
        float realDt = Time.UnscaledDeltaTime;
        for (int i = 0; i < Animators.Count; i++)
        {
            Animator a = Animators[i];
            if (a.IsLive)
            {
                a.Advance(realDt);
            }
        }

        float dt = Time.DeltaTime;

        for (int i = 0; i < Particles.Count; i++)
        {
            ParticleEffect p = Particles[i];
            if (!p.IsDestroyed)
            {
                p.Simulate(dt);
            }
        }

        // Hit flashes and number pops fade by themselves; they are looks, never rules.
        for (int i = 0; i < Sprites.Count; i++)
        {
            SpriteRenderer s = Sprites[i];
            if (s.flash > 0f)
            {
                s.flash = MathF.Max(0f, s.flash - (dt * 7f));
            }
        }

        for (int i = 0; i < Texts.Count; i++)
        {
            WorldText t = Texts[i];
            if (t.pop > 0f)
            {
                t.pop = MathF.Max(0f, t.pop - (dt * 6f));
            }
        }
    }

    // ---------------------------------------------------------------- birth and activation

    private void BirthUnborn()
    {
        while (unborn.Count > 0)
        {
            // Wake in creation order; objects made by an Awake are born in the next round.
            GameObject[] batch = [.. unborn];
            unborn.Clear();
            foreach (GameObject go in batch)
            {
                go.IsBorn = true;
                objects.Add(go);
                IReadOnlyList<Component> components = go.Components;
                for (int i = 0; i < components.Count; i++)
                {
                    Register(components[i]);
                }
            }

            foreach (GameObject go in batch)
            {
                if (!go.IsDestroyed && go.activeInHierarchy)
                {
                    WakeObject(go);
                }
            }
        }
    }

    internal void OnComponentAdded(Component component)
    {
        GameObject go = component.gameObject;
        if (go.IsPrototype || prototypeMode)
        {
            go.IsPrototype = true;
            return;
        }

        if (!go.IsBorn)
        {
            return;
        }

        Register(component);
        if (go.activeInHierarchy)
        {
            Activate(component);
        }
    }

    private void Register(Component component)
    {
        switch (component)
        {
            case Behaviour b:
                behaviours.Add(b);
                if (b.Hooks.Update)
                {
                    updaters.Add(b);
                }

                break;
            case SpriteRenderer s:
                Sprites.Add(s);
                break;
            case WorldText t:
                Texts.Add(t);
                break;
            case UiElement u:
                UiElements.Add(u);
                break;
            case ParticleEffect p:
                Particles.Add(p);
                break;
            case Animator a:
                Animators.Add(a);
                break;
            case Collider2D c:
                Physics.Register(c);
                break;
        }
    }

    private void WakeObject(GameObject go)
    {
        // Components added by an Awake are woken by AddComponent itself; walk a snapshot.
        int n = go.Components.Count;
        for (int i = 0; i < n && !go.IsDestroyed; i++)
        {
            Activate(go.Components[i]);
        }
    }

    private void Activate(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        c.OnHierarchyActivated();
        if (c is Behaviour b)
        {
            if (!b.Awoken)
            {
                b.Awoken = true;
                Invoke(b, static x => x.Awake(), "Awake");
            }

            if (b.enabled && !b.IsDestroyed && b.gameObject.activeInHierarchy)
            {
                Invoke(b, static x => x.OnEnable(), "OnEnable");
            }
        }
    }

    internal void OnHierarchyActiveChanged(GameObject root, bool active)
    {
        if (active)
        {
            ActivateTree(root);
        }
        else
        {
            DeactivateTree(root, isRoot: true);
        }
    }

    private void ActivateTree(GameObject go)
    {
        if (!go.activeSelf || go.IsDestroyed)
        {
            return;
        }

        WakeObject(go);
        IReadOnlyList<Transform> children = go.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            ActivateTree(children[i].GameObject);
        }
    }

    private void DeactivateTree(GameObject go, bool isRoot)
    {
        // The root has just been switched off; below it, only what was switched on goes dark.
        if ((!isRoot && !go.activeSelf) || go.IsDestroyed)
        {
            return;
        }

        Routines.StopAllOn(go);
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            if (c is Behaviour b && b.Awoken && b.enabled)
            {
                Invoke(b, static x => x.OnDisable(), "OnDisable");
            }

            c.OnHierarchyDeactivated();
        }

        IReadOnlyList<Transform> children = go.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            DeactivateTree(children[i].GameObject, isRoot: false);
        }
    }

    private void DestroyTree(GameObject go, bool wasActive)
    {
        bool active = wasActive && go.activeSelf;
        IReadOnlyList<Transform> children = go.transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            DestroyTree(children[i].GameObject, active);
        }

        if (go.IsDestroyed)
        {
            return;
        }

        Routines.StopAllOn(go);
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            if (active && go.IsBorn)
            {
                if (c is Behaviour b && b.Awoken && b.enabled)
                {
                    Invoke(b, static x => x.OnDisable(), "OnDisable");
                }

                c.OnHierarchyDeactivated();
            }
        }

        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            if (c is Behaviour b && b.Awoken)
            {
                Invoke(b, static x => x.OnDestroy(), "OnDestroy");
            }

            c.IsDestroyed = true;
            c.OnComponentDestroyed();
        }

        go.IsDestroyed = true;
        unborn.Remove(go);
        destroyedSinceCompaction++;
    }

    private void Compact()
    {
        destroyedSinceCompaction = 0;
        objects.RemoveAll(static o => o.IsDestroyed);
        behaviours.RemoveAll(static b => b.IsDestroyed);
        updaters.RemoveAll(static b => b.IsDestroyed);
        Sprites.RemoveAll(static c => c.IsDestroyed);
        Texts.RemoveAll(static c => c.IsDestroyed);
        UiElements.RemoveAll(static c => c.IsDestroyed);
        Particles.RemoveAll(static c => c.IsDestroyed);
        Animators.RemoveAll(static c => c.IsDestroyed);
        Physics.Compact();
    }

    // ---------------------------------------------------------------- errors

    /// <summary>Runs one engine callback; an exception is logged and counted, and the frame goes on.</summary>
    internal void Invoke(Behaviour b, Action<Behaviour> callback, string what)
    {
        try
        {
            callback(b);
        }
        catch (Exception e)
        {
            ReportException(e, $"{b.GetType().Name}.{what}");
        }
    }

    internal void ReportException(Exception e, string where)
    {
        Log.Error($"Exception in {where}: {e.GetType().Name}: {e.Message}");
        ExceptionCaught?.Invoke(e);
    }
}

/// <summary>What a host tells a new world.</summary>
public sealed class WorldOptions
{
    public string DataFolder { get; init; } = Path.Combine(Path.GetTempPath(), "countfall");

    /// <summary>
    /// The host picks the seed (the program draws one when the player names none); a world that
    /// nobody seeded plays the same every time.
    /// </summary>
    public ulong Seed { get; init; }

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

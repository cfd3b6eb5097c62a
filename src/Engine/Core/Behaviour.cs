using System.Collections.Concurrent;
using System.Reflection;
using Countfall.Engine.Physics;

namespace Countfall.Engine.Core;

/// <summary>
/// The base of the game's components. The engine calls, in this order:
/// <list type="bullet">
/// <item><see cref="Awake"/> once, then <see cref="OnEnable"/>, when the object is first active
/// (objects built by a scene or a template are woken together once the whole graph is built, so
/// the builder's wiring is in place before any Awake);</item>
/// <item><see cref="Start"/> once, before the component's first <see cref="Update"/>, in the
/// start pass of the first frame it is enabled on an active object;</item>
/// <item><see cref="Update"/> every frame while enabled on an active object;</item>
/// <item><see cref="OnDisable"/> when the component is disabled or its object deactivated, and
/// <see cref="OnDestroy"/> when it is destroyed;</item>
/// <item><see cref="OnTriggerEnter2D"/> when a volume begins to touch one of the object's
/// volumes, whether or not this component is enabled.</item>
/// </list>
/// Timed routines started here belong to this component's object: deactivating the object ends
/// them; disabling this component does not.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, Overrides> OverridesByType = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo> InvokeTargets = new();

    private bool isEnabled = true;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal Overrides Hooks { get; private set; }

    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value)
            {
                return;
            }

            isEnabled = value;
            if (IsDestroyed || !Awoken || !gameObject.activeInHierarchy)
            {
                return;
            }

            if (value)
            {
                World.Invoke(this, static b => b.OnEnable(), "OnEnable");
            }
            else
            {
                World.Invoke(this, static b => b.OnDisable(), "OnDisable");
            }
        }
    }

    /// <summary>Keeps getting Update while the world is paused (the screen that offers to resume).</summary>
    public bool updateWhilePaused { get; set; }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => isEnabled && !IsDestroyed && gameObject.activeInHierarchy;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnTriggerEnter2D(Collider2D other)
    {
    }

    /// <summary>Starts a timed routine on this component; its first step runs before this returns.</summary>
    public RoutineHandle StartCoroutine(IEnumerator<Wait> routine)
    {
        if (IsDestroyed || !gameObject.activeInHierarchy)
        {
            World.Log.Error($"Routine not started: {gameObject.name} is inactive");
            return RoutineHandle.None;
        }

        return World.Routines.Start(this, routine);
    }

    public void StopCoroutine(RoutineHandle handle) => World.Routines.Stop(handle);

    public void StopAllCoroutines() => World.Routines.StopAllOf(this);

    public bool IsRunning(RoutineHandle handle) => World.Routines.IsRunning(handle);

    /// <summary>
    /// Calls the parameterless method of this name on this component once, after the delay in
    /// scaled seconds. The call is dropped if the component is destroyed first.
    /// </summary>
    public void Invoke(string methodName, float delay)
    {
        MethodInfo method = InvokeTargets.GetOrAdd((GetType(), methodName), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(key.Item1.Name, key.Item2));
        var action = (Action)Delegate.CreateDelegate(typeof(Action), this, method);
        World.DelayedCalls.Add(this, action, delay, methodName);
    }

    public void CancelInvoke() => World.DelayedCalls.CancelAll(this);

    internal void ResolveHooks() => Hooks = OverridesByType.GetOrAdd(GetType(), static t => new Overrides(
        Overrides.IsOverridden(t, nameof(Update)),
        Overrides.IsOverridden(t, nameof(OnTriggerEnter2D))));

    internal readonly record struct Overrides(bool Update, bool Trigger)
    {
        public static bool IsOverridden(Type type, string name)
        {
            for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
            {
                MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                if (m is not null)
                {
                    return true;
                }
            }

            return false;
        }
    }
}

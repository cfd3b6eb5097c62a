using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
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
/// <remarks>
/// The engine skips the per-frame and contact calls of components that do not override them,
/// which it learns once per type from the type's methods; the annotation keeps those methods
/// visible in a trimmed or natively compiled build.
/// </remarks>
[DynamicallyAccessedMembers(HookMembers)]
public abstract class Behaviour : Component
{
    private const DynamicallyAccessedMemberTypes HookMembers = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static readonly ConcurrentDictionary<Type, Overrides> OverridesByType = new();

    private bool isEnabled = true;

    /// <summary>The methods <see cref="Invoke"/> may call, by name; made on the first registration.</summary>
    private Dictionary<string, Action>? invokables;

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
    /// Makes <paramref name="method"/> callable by <see cref="Invoke"/> under its name. A component
    /// registers the methods it calls late, usually in <see cref="Awake"/>:
    /// <c>Invokable(nameof(ShowPanel), ShowPanel)</c>. A name registered again points at the new method.
    /// </summary>
    protected void Invokable(string methodName, Action method)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        ArgumentNullException.ThrowIfNull(method);
        invokables ??= new Dictionary<string, Action>(StringComparer.Ordinal);
        invokables[methodName] = method;
    }

    /// <summary>
    /// Calls the method registered under this name (<see cref="Invokable"/>) once, after the delay in
    /// scaled seconds. The call is dropped if the component is destroyed first. A name that was never
    /// registered is a programming error and throws at once, not when the delay runs out.
    /// </summary>
    public void Invoke(string methodName, float delay)
    {
        if (invokables is null || !invokables.TryGetValue(methodName, out Action? action))
        {
            throw new MissingMethodException($"{GetType().Name} has no invokable method named \"{methodName}\"; register it with Invokable(nameof({methodName}), {methodName})");
        }

        World.DelayedCalls.Add(this, action, delay, methodName);
    }

    public void CancelInvoke() => World.DelayedCalls.CancelAll(this);

    internal override void ResetEngineState()
    {
        isEnabled = true;
        invokables?.Clear();
        Awoken = false;
        Started = false;
        updateWhilePaused = false;
    }

    internal void ResolveHooks()
    {
        Type type = GetType();
        if (!OverridesByType.TryGetValue(type, out Overrides hooks))
        {
            hooks = Overrides.Of(type);
            OverridesByType.TryAdd(type, hooks);
        }

        Hooks = hooks;
    }

    internal readonly record struct Overrides(bool Update, bool Trigger)
    {
        public static Overrides Of([DynamicallyAccessedMembers(HookMembers)] Type type) => new(
            IsOverridden(type, nameof(Behaviour.Update), Type.EmptyTypes),
            IsOverridden(type, nameof(Behaviour.OnTriggerEnter2D), [typeof(Collider2D)]));

        /// <summary>
        /// Whether a class below <see cref="Behaviour"/> overrides the hook. Looked up on the type
        /// itself, a virtual method answers with its most derived override, whose declaring type says it.
        /// </summary>
        private static bool IsOverridden([DynamicallyAccessedMembers(HookMembers)] Type type, string name, Type[] parameters)
        {
            MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
            return m is not null && m.DeclaringType != typeof(Behaviour);
        }
    }
}

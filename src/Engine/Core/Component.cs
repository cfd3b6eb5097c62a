using System.Diagnostics.CodeAnalysis;

namespace Countfall.Engine.Core;

/// <summary>
/// Anything attached to an object: the engine's own parts (renderers, volumes, widgets) and,
/// through <see cref="Behaviour"/>, the game's components. A component belongs to one object for
/// its whole life. Once destroyed, a component of a type that can start again as new
/// (<see cref="IsReusable"/>) may be handed out by the world as a new one later, on any object:
/// keep no reference to a destroyed component, or to its object, expecting it to stay destroyed.
/// </summary>
public abstract class Component
{
    // The object, its transform and its world, kept at attaching: they never change, and are
    // asked for everywhere. The throws are out of line so that the getters are inlined.
    private GameObject? owner;
    private Transform? ownerTransform;
    private World? ownerWorld;

    public GameObject gameObject => owner ?? NotAttached<GameObject>();

    public Transform transform => ownerTransform ?? NotAttached<Transform>();

    public World World => ownerWorld ?? NotAttached<World>();

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>() where T : class => gameObject.GetComponentInChildren<T>();

    internal void Attach(GameObject to)
    {
        owner = to;
        ownerTransform = to.transform;
        ownerWorld = to.World;
    }

    [DoesNotReturn]
    private static T NotAttached<T>() => throw new InvalidOperationException("component is not attached");

    /// <summary>The object, or null for a component in the world's stock of spares.</summary>
    internal GameObject? Owner => owner;

    /// <summary>The object became active in the hierarchy (also at first activation).</summary>
    internal virtual void OnHierarchyActivated()
    {
    }

    /// <summary>The object stopped being active in the hierarchy, or is being destroyed.</summary>
    internal virtual void OnHierarchyDeactivated()
    {
    }

    internal virtual void OnComponentDestroyed()
    {
    }

    /// <summary>
    /// Whether the world may hand this component out again, once it is destroyed, in place of a
    /// new one: true for the engine's own parts, and for a behaviour that says so and puts its
    /// own fields back in <see cref="ResetAsNew"/>.
    /// </summary>
    protected internal virtual bool IsReusable => false;

    /// <summary>
    /// Puts this type's own fields back as a new component of the type starts with, so that a
    /// reused one cannot be told from a new one by what it does. A field marked
    /// <see cref="KeptWhenReusedAttribute"/> (a buffer, a routine object made for this component)
    /// may stay. The base classes' state is the engine's to reset.
    /// </summary>
    protected internal virtual void ResetAsNew()
    {
    }

    /// <summary>A destroyed component, taken for reuse: detached, and every level of it back to new; still destroyed until handed out.</summary>
    internal void PrepareForReuse()
    {
        owner = null;
        ownerTransform = null;
        ownerWorld = null;
        ResetEngineState();
        ResetAsNew();
    }

    /// <summary>The state the engine's base classes keep (enabled flags, wake-up flags), back to new.</summary>
    internal virtual void ResetEngineState()
    {
    }
}

/// <summary>An engine component that can be switched off on its own (a renderer, a volume).</summary>
public abstract class ToggleComponent : Component
{
    private bool isEnabled = true;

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
            OnEnabledChanged();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsLive => enabled && !IsDestroyed && gameObject.activeInHierarchy;

    protected virtual void OnEnabledChanged()
    {
    }

    internal override void ResetEngineState() => isEnabled = true;
}

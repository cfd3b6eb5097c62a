using System.Diagnostics.CodeAnalysis;

namespace Countfall.Engine.Core;

/// <summary>
/// Anything attached to an object: the engine's own parts (renderers, volumes, widgets) and,
/// through <see cref="Behaviour"/>, the game's components. A component belongs to one object for
/// its whole life.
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
}

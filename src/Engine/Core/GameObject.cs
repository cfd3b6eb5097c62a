namespace Countfall.Engine.Core;

/// <summary>
/// An object of a scene: a name, a tag, a layer, an active flag, a transform and its components.
/// It is active in the hierarchy when it and every parent are active. Objects built by a scene
/// builder or a template are "unborn" until the whole graph is built; only then do their
/// components wake (see <see cref="Behaviour"/>).
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = [];
    private bool isActiveSelf = true;
    private bool isDestroyed;
    private bool inHierarchy = true;
    private string layerName = "Default";

    internal GameObject(World world, string name)
    {
        World = world;
        this.name = name;
        transform = new Transform(this);
        LayerId = world.Physics.LayerId(layerName);
    }

    /// <summary>
    /// A destroyed object taken for reuse, with its transform, back to a new one's state, its
    /// components gone (they are reused on their own); still destroyed until handed out.
    /// </summary>
    internal void PrepareForReuse()
    {
        name = "";
        tag = "Untagged";
        layer = "Default";
        isActiveSelf = true;
        IsKept = false;
        IsPrototype = false;
        IsBorn = false;
        FirstRoutine = -1;
        components.Clear();
        TriggerReceivers.Clear();
        transform.ResetAsNew();
    }

    public World World { get; }

    public string name { get; set; }

    public string tag { get; set; } = "Untagged";

    /// <summary>The collision layer by name; "Default" unless set.</summary>
    public string layer
    {
        get => layerName;
        set
        {
            layerName = value;
            int id = World.Physics.LayerId(value);
            if (id != LayerId)
            {
                LayerId = id;
                World.Physics.LayerChanged(this);
            }
        }
    }

    /// <summary>The layer's number in the physics world, so that queries compare no names.</summary>
    public int LayerId { get; private set; }

    public Transform transform { get; }

    public IReadOnlyList<Component> Components => components;

    public bool activeSelf => isActiveSelf;

    /// <summary>
    /// Active, not destroyed, and so is every parent. Asked everywhere, many times a step, so it
    /// is kept rather than walked: whatever changes an object's own flag, its parent or its end
    /// brings the whole subtree up to date before anyone is told of the change.
    /// </summary>
    public bool activeInHierarchy => inHierarchy;

    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            isDestroyed = value;
            RefreshHierarchy();
        }
    }

    /// <summary>Survives scene loads (set on the root object).</summary>
    public bool IsKept { get; internal set; }

    /// <summary>A template's prototype: never woken, never drawn, never found.</summary>
    public bool IsPrototype { get; internal set; }

    /// <summary>Born: its components have been woken (or will be as soon as it is active).</summary>
    internal bool IsBorn { get; set; }

    /// <summary>The slot of a routine running on the object, the head of their list; -1 for none.</summary>
    internal int FirstRoutine { get; set; } = -1;

    /// <summary>Behaviours that receive trigger contacts; kept so contacts need not search.</summary>
    internal List<Behaviour> TriggerReceivers { get; } = [];

    public T AddComponent<T>() where T : Component, new()
    {
        T component = World.NewComponent<T>();
        AddComponent(component);
        return component;
    }

    public void AddComponent(Component component)
    {
        component.Attach(this);
        components.Add(component);
        if (component is Behaviour behaviour)
        {
            behaviour.ResolveHooks();
            if (behaviour.Hooks.Trigger)
            {
                TriggerReceivers.Add(behaviour);
            }
        }

        World.OnComponentAdded(component);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T found && !components[i].IsDestroyed)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>This object first, then its children depth-first; inactive children included.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        IReadOnlyList<Transform> children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            T? found = children[i].GameObject.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed)
            {
                into.Add(t);
            }
        }

        IReadOnlyList<Transform> children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].GameObject.GetComponentsInChildren(into);
        }
    }

    /// <summary>
    /// Shows or hides the object. Components of every object whose activity in the hierarchy
    /// changes are told (OnEnable / OnDisable), and hiding ends the routines running on them.
    /// </summary>
    public void SetActive(bool value)
    {
        if (isActiveSelf == value || IsDestroyed)
        {
            return;
        }

        bool wasActive = activeInHierarchy;
        isActiveSelf = value;
        RefreshHierarchy();
        bool isActive = activeInHierarchy;
        if (wasActive != isActive && IsBorn)
        {
            World.OnHierarchyActiveChanged(this, isActive);
        }
    }

    /// <summary>
    /// Works out <see cref="activeInHierarchy"/> again from the own flags and the parent's, and
    /// for the children when it changed (a child's answer depends on nothing else that did).
    /// </summary>
    internal void RefreshHierarchy()
    {
        Transform? parent = transform.Parent;
        bool now = isActiveSelf && !isDestroyed && (parent is null || parent.GameObject.inHierarchy);
        if (now == inHierarchy)
        {
            return;
        }

        inHierarchy = now;
        IReadOnlyList<Transform> children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].GameObject.RefreshHierarchy();
        }
    }

    public override string ToString() => name;
}

namespace Countfall.Engine.Core;

/// <summary>
/// The stock of destroyed objects and components that the world hands out again in place of new
/// ones, so that a scene loaded again, or a template cloned again, reuses the memory of the last
/// one instead of making garbage. An object or component comes back exactly as a new one starts
/// (<see cref="GameObject.PrepareForReuse"/>, <see cref="Component.ResetAsNew"/>): what a builder
/// then makes of it, and what the rules see, are the same as with a new one. Objects come back in
/// the order they were made, so a scene built again mostly gets each piece its last one had, with
/// its lists already grown to fit.
/// <para>
/// Taking back happens when the destroyed are swept from the world's lists, once nothing in the
/// engine refers to them any more: a routine ended, a volume's contacts forgotten, a delayed call
/// dropped. An object the pointer's selection or the pad's focus still names, or one whose parent
/// or child lives on, is left alone (it becomes garbage as before), and so is a behaviour that does
/// not say it can start again as new.
/// </para>
/// </summary>
public sealed partial class World
{
    private readonly Queue<GameObject> spareObjects = new();
    private readonly Dictionary<Type, Queue<Component>> spareComponents = [];

    /// <summary>Destroyed objects waiting to be handed out again.</summary>
    internal int SpareObjectCount => spareObjects.Count;

    /// <summary>Destroyed components of one type waiting to be handed out again.</summary>
    internal int SpareComponentCount(Type type) => spareComponents.TryGetValue(type, out Queue<Component>? spares) ? spares.Count : 0;

    private GameObject NewObject(string name)
    {
        if (spareObjects.TryDequeue(out GameObject? go))
        {
            go.name = name;
            go.IsDestroyed = false;
            return go;
        }

        return new GameObject(this, name);
    }

    /// <summary>A component to add: a destroyed one of the same type put back as new, or a new one.</summary>
    internal T NewComponent<T>() where T : Component, new()
    {
        if (spareComponents.TryGetValue(typeof(T), out Queue<Component>? spares) && spares.TryDequeue(out Component? spare))
        {
            spare.IsDestroyed = false;
            return (T)spare;
        }

        return new T();
    }

    /// <summary>Called as the destroyed leave the lists: whatever can be used again goes to the stock.</summary>
    private void TakeBackDestroyed()
    {
        DelayedCalls.DropDestroyed();
        DropDestroyedFromLists();
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            if (go.IsDestroyed && CanTakeBack(go))
            {
                TakeBack(go);
            }
        }
    }

    /// <summary>The playing animators and showing effects leave their lists when destroyed, before they can come back as new ones.</summary>
    private void DropDestroyedFromLists()
    {
        for (int i = PlayingAnimators.Count - 1; i >= 0; i--)
        {
            if (PlayingAnimators[i].IsDestroyed)
            {
                PlayingAnimators[i].InPlayingList = false;
                PlayingAnimators.RemoveAt(i);
            }
        }

        for (int i = ShowingParticles.Count - 1; i >= 0; i--)
        {
            if (ShowingParticles[i].IsDestroyed)
            {
                ShowingParticles[i].InShowingList = false;
                ShowingParticles.RemoveAt(i);
            }
        }
    }

    private bool CanTakeBack(GameObject go)
    {
        Transform? parent = go.transform.Parent;
        if (parent is not null && !parent.GameObject.IsDestroyed)
        {
            return false;
        }

        IReadOnlyList<Transform> children = go.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!children[i].GameObject.IsDestroyed)
            {
                return false;
            }
        }

        return !Ui.Refers(go) && !PadFocus.Refers(go);
    }

    private void TakeBack(GameObject go)
    {
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.IsReusable)
            {
                continue;
            }

            c.PrepareForReuse();
            Type type = c.GetType();
            if (!spareComponents.TryGetValue(type, out Queue<Component>? spares))
            {
                spares = new Queue<Component>();
                spareComponents.Add(type, spares);
            }

            spares.Enqueue(c);
        }

        go.PrepareForReuse();
        spareObjects.Enqueue(go);
    }
}

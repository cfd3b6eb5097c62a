/*
 * Carries objects through birth, activation, deactivation and destruction. A builder's objects
 * wait in unborn until BirthUnborn registers the whole batch and then wakes it, while a component
 * added to a born, active object is woken on the spot. Activation and deactivation visit a parent
 * before its children; destruction visits the children first. Callbacks run through Invoke, which
 * catches what they throw, and they may create, switch off or destroy objects during a walk, so
 * the walks check state again as they go. Destruction only marks entries; Compact removes them
 * from the lists later.
 */
namespace Countfall.Engine.Core;

/// <summary>
/// The object lifecycle: birth of what a builder made, Awake and OnEnable on activation,
/// OnDisable and the end of routines on deactivation, OnDestroy on destruction, each walked
/// down the hierarchy in the order the engine contract gives.
/// </summary>
public sealed partial class World
{
    private void BirthUnborn()
    {
        // An Awake may clone a template, which births its own batch meanwhile: each depth has its buffer.
        List<GameObject> batch = birthBatches.Count > 0 ? birthBatches.Pop() : [];
        while (unborn.Count > 0)
        {
            // Wake in creation order; objects made by an Awake are born in the next round.
            batch.AddRange(unborn);
            // Emptied before anything wakes: an Awake that clones a template re-enters this
            // method, which would otherwise birth the same batch twice.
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

            // A second pass, so the first Awake can already find every object of its batch.
            foreach (GameObject go in batch)
            {
                // An earlier Awake may have destroyed or switched off this object; one that is
                // merely off wakes when it is activated.
                if (!go.IsDestroyed && go.activeInHierarchy)
                {
                    WakeObject(go);
                }
            }

            batch.Clear();
        }

        birthBatches.Push(batch);
    }

    private readonly Stack<List<GameObject>> birthBatches = new();

    internal void OnComponentAdded(Component component)
    {
        GameObject go = component.gameObject;
        if (go.IsPrototype || prototypeMode)
        {
            go.IsPrototype = true;
            return;
        }

        // BirthUnborn will register this component with its object; doing it here too would list
        // it twice.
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
                // Set before the call, so an Awake that throws or leads back here is not run
                // again. An object switched off and on gets one Awake and two OnEnable calls.
                b.Awoken = true;
                Invoke(b, static x => x.Awake(), "Awake");
            }

            // Checked after Awake, which may have disabled, destroyed or deactivated its own
            // behaviour.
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
        go.transform.MarkShown();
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

            // Mirrors the conditions for OnEnable, so a behaviour that never woke or is disabled
            // gets no OnDisable.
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
        // Whether this object was active in the hierarchy, passed down from the parent. With an
        // active root, a child switched off and a grandchild switched on, the values are true,
        // false, false: the grandchild gets no OnDisable, but still OnDestroy if it had awoken.
        bool active = wasActive && go.activeSelf;
        IReadOnlyList<Transform> children = go.transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            DestroyTree(children[i].GameObject, active);
        }

        // Tested after the children, because their callbacks may have destroyed this object
        // meanwhile; going on would count it twice.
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

        // A separate pass, so every OnDisable on the object comes before its first OnDestroy.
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

            // Marked only after OnDestroy, so the callback still sees its component as live.
            c.IsDestroyed = true;
            c.OnComponentDestroyed();
        }

        go.IsDestroyed = true;
        // An object destroyed while its builder is still running must not be born afterwards.
        unborn.Remove(go);
        destroyedSinceCompaction++;
    }
}

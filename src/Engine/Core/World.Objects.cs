using System.Numerics;
using Countfall.Engine.Graphics;
using Countfall.Engine.Physics;
using Countfall.Engine.UI;

namespace Countfall.Engine.Core;

/// <summary>
/// The object registry: making objects and cloning templates, finding them, keeping them across
/// loads, asking for their end, and the lists of each kind of component that the passes and the
/// drawing walk. Destroyed entries stay in the lists, marked, until the end of the frame compacts them;
/// what can be used again then goes to the stock (World.Reuse.cs) that new objects come from.
/// </summary>
public sealed partial class World
{
    private readonly List<GameObject> objects = [];
    // Behaviours not yet started, in the order they were registered.
    private readonly List<Behaviour> unstarted = [];
    private readonly List<Behaviour> updaters = [];
    private readonly List<GameObject> destroyAtEndOfFrame = [];
    private readonly List<GameObject> unborn = [];
    private int buildDepth;
    private int destroyedSinceCompaction;
    private bool prototypeMode;

    /// <summary>Every born object that is not destroyed, prototypes excluded, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => objects;

    internal List<SpriteRenderer> Sprites { get; } = [];

    internal List<WorldText> Texts { get; } = [];

    internal List<UiElement> UiElements { get; } = [];

    internal List<ParticleEffect> Particles { get; } = [];

    internal List<Animator> Animators { get; } = [];

    /// <summary>The animators that have played since they last came to rest, in the order they started.</summary>
    internal List<Animator> PlayingAnimators { get; } = [];

    /// <summary>The effects whose burst or ring may still show, in the order they were played.</summary>
    internal List<ParticleEffect> ShowingParticles { get; } = [];

    public IReadOnlyList<SpriteRenderer> SpriteRenderers => Sprites;

    public IReadOnlyList<WorldText> WorldTexts => Texts;

    public IReadOnlyList<UiElement> Widgets => UiElements;

    public IReadOnlyList<ParticleEffect> ParticleEffects => Particles;

    /// <summary>
    /// Makes an object. Inside a scene builder or a template it is born with the rest of the
    /// graph; elsewhere it is born at once and each component wakes as it is added.
    /// </summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        GameObject go = NewObject(name);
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

    internal void StartedPlaying(Animator animator)
    {
        if (!animator.InPlayingList)
        {
            animator.InPlayingList = true;
            PlayingAnimators.Add(animator);
        }
    }

    internal void StartedShowing(ParticleEffect effect)
    {
        if (!effect.InShowingList)
        {
            effect.InShowingList = true;
            ShowingParticles.Add(effect);
        }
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

    private void Register(Component component)
    {
        switch (component)
        {
            case Behaviour b:
                unstarted.Add(b);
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

    private void Compact()
    {
        destroyedSinceCompaction = 0;
        TakeBackDestroyed();
        objects.RemoveAll(static o => o.IsDestroyed);
        updaters.RemoveAll(static b => b.IsDestroyed);
        Sprites.RemoveAll(static c => c.IsDestroyed);
        Texts.RemoveAll(static c => c.IsDestroyed);
        UiElements.RemoveAll(static c => c.IsDestroyed);
        Particles.RemoveAll(static c => c.IsDestroyed);
        Animators.RemoveAll(static c => c.IsDestroyed);
        Physics.Compact();
    }
}

namespace Countfall.Engine.Core;

/// <summary>
/// An object template: a named factory that builds a fresh object graph each time it is cloned.
/// It also keeps one built, inactive <see cref="Prototype"/> outside every scene, for code that
/// reads a template's components without cloning it (the shooter reads the chosen character's
/// sprite and outline this way). Building is plain code, never reflection.
/// </summary>
public sealed class Template(string name, Func<World, GameObject> build)
{
    private GameObject? prototype;

    public string Name { get; } = name;

    /// <summary>Builds the graph; used by <see cref="World.Instantiate(Template)"/>.</summary>
    internal GameObject Build(World world) => build(world);

    /// <summary>The template's own built copy: never woken, drawn, found or destroyed by a scene load.</summary>
    public GameObject Prototype(World world)
    {
        if (prototype is null || prototype.World != world)
        {
            prototype = world.BuildPrototype(this);
        }

        return prototype;
    }

    /// <summary>A component of the prototype's top object, as a template's designer values.</summary>
    public T? GetComponent<T>(World world) where T : class => Prototype(world).GetComponent<T>();
}

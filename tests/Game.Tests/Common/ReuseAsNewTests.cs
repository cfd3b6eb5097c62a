using System.Collections;
using System.Numerics;
using System.Reflection;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;

namespace Countfall.Game.Tests.Common;

/// <summary>
/// The world hands destroyed components out again in place of new ones: the pooled balls,
/// bullets, items and weapons of the last match, the widgets of the last screen. Each such type
/// says how it starts again; these tests hold it to that for every field, so a field added later
/// and forgotten in the reset is caught: every field is given some other value, the component is
/// destroyed and handed out again, and it must then hold what a new one holds.
/// </summary>
public sealed class ReuseAsNewTests
{
    private static readonly Type[] Reusable = ReusableTypes();

    private static readonly string[] WorldNumbers = ["<Id>k__BackingField", "<LiveIndex>k__BackingField", "<Serial>k__BackingField"];

    public static TheoryData<string> ReusableTypeNames => [.. Reusable.Select(t => t.FullName!)];

    [Fact]
    public void ThePooledBehavioursAndTheEnginesPartsAreReused()
    {
        Assert.Subset(
            Reusable.Select(t => t.Name).ToHashSet(),
            new HashSet<string> { "BallController", "BulletController", "ItemController", "BoostUpController", "SpriteRenderer", "CircleCollider2D", "PolygonCollider2D", "ParticleEffect", "WorldText", "Label", "Image", "Button", "Animator", "AudioSource" });
    }

    [Theory]
    [MemberData(nameof(ReusableTypeNames))]
    public void AReusedComponentHoldsWhatANewOneHolds(string typeName)
    {
        using var g = new GameFixture(load: false);
        Type type = Reusable.Single(t => t.FullName == typeName);
        Component fresh = Add(g.World.CreateObject("fresh"), type);

        Component used = Add(g.World.CreateObject("used"), type);
        Dirty(used);
        g.World.Destroy(used.gameObject);
        g.World.EndFrame();
        Component reused = Add(g.World.CreateObject("reused"), type);

        Assert.Same(used, reused);
        foreach (FieldInfo field in FieldsOf(type))
        {
            object? now = field.GetValue(reused), expected = field.GetValue(fresh);
            if (field.IsDefined(typeof(KeptWhenReusedAttribute)))
            {
                // A buffer array keeps its room; a list or a table must start empty.
                Assert.True(now is Array || now is not ICollection c || c.Count == 0, $"{type.Name}.{field.Name} kept content from its last life");
            }
            else if (now is Array a && expected is Array b)
            {
                Assert.True(a.Length == b.Length, $"{type.Name}.{field.Name}: {a.Length} items, a new one has {b.Length}");
            }
            else
            {
                Assert.True(Equals(now, expected), $"{type.Name}.{field.Name} is {now ?? "null"}, a new one's is {expected ?? "null"}");
            }
        }
    }

    private static Type[] ReusableTypes() =>
    [
        .. new[] { typeof(Component).Assembly, typeof(GameManager).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
            .Where(t => t.GetProperty("IsReusable", BindingFlags.Instance | BindingFlags.NonPublic)!.GetMethod!.DeclaringType != typeof(Component)),
    ];

    private static Component Add(GameObject go, Type type) =>
        (Component)typeof(GameObject).GetMethod(nameof(GameObject.AddComponent), Type.EmptyTypes)!.MakeGenericMethod(type).Invoke(go, null)!;

    /// <summary>
    /// Every instance field from the type up to the component base, but the object it hangs on
    /// (with its transform and world) and a volume's numbers (its id, its place among the live
    /// ones, when it was made), which the world gives each volume as it joins.
    /// </summary>
    private static IEnumerable<FieldInfo> FieldsOf(Type type)
    {
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType != typeof(GameObject) && !IsOwnersPart(f) && !WorldNumbers.Contains(f.Name))
                {
                    yield return f;
                }
            }
        }
    }

    /// <summary>The owner's transform and world, which the base keeps beside the owner itself.</summary>
    private static bool IsOwnersPart(FieldInfo f) =>
        f.DeclaringType == typeof(Component) && (f.FieldType == typeof(Transform) || f.FieldType == typeof(World));

    /// <summary>Gives every field it knows how to change another value, and puts something in every list.</summary>
    private static void Dirty(Component c)
    {
        var sprite = new Sprite(new Texture("dirty", 2, 2), 10f);
        foreach (FieldInfo f in FieldsOf(c.GetType()))
        {
            object? value = f.GetValue(c);
            if (value is IList list && f.FieldType.IsGenericType)
            {
                Type item = f.FieldType.GetGenericArguments()[0];
                list.Add(item.IsValueType ? Activator.CreateInstance(item) : null);
                continue;
            }

            if (value is IDictionary map && f.FieldType.GetGenericArguments()[0] == typeof(string))
            {
                map["dirty"] = null;
                continue;
            }

            object? other = Other(f.FieldType, value, sprite);
            if (other is not null && !f.IsInitOnly)
            {
                f.SetValue(c, other);
            }
        }
    }

    private static object? Other(Type type, object? value, Sprite sprite) => type switch
    {
        _ when type == typeof(bool) => !(bool)value!,
        _ when type == typeof(int) => (int)value! + 7,
        _ when type == typeof(long) => (long)value! + 7,
        _ when type == typeof(float) => (float)value! + 1.5f,
        _ when type == typeof(double) => (double)value! + 2.5,
        _ when type == typeof(string) => "dirty",
        _ when type == typeof(Vector2) => new Vector2(1, 2),
        _ when type == typeof(Vector3) => new Vector3(1, 2, 3),
        _ when type == typeof(Color) || type == typeof(Color?) => Color.FromHex(0x123456, 78),
        _ when type == typeof(Sprite) => sprite,
        _ when type == typeof(RoutineHandle) => new RoutineHandle(3, 4),
        _ when type.IsEnum => Enum.GetValues(type).Cast<object>().FirstOrDefault(v => !v.Equals(value)),
        _ => null,
    };
}

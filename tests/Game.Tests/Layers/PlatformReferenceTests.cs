using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Countfall.Platform.Ads;

namespace Countfall.Game.Tests.Layers;

/// <summary>
/// The game reaches the platform's stand-ins only through their interfaces: which concrete ad
/// network, game services or share sheet it runs on is the choice of whoever starts it (the
/// program's composition root, a test host). Read from the compiled game, so a concrete type
/// named anywhere (a cast, a constructor, a static call, a field) is caught.
/// </summary>
public sealed class PlatformReferenceTests
{
    /// <summary>
    /// The platform's plain data the game may name: values that go into a call or come back from
    /// one and do nothing of their own.
    /// </summary>
    private static readonly string[] PlainData =
    [
        "Countfall.Platform.Ads.AdRequest",
        "Countfall.Platform.Ads.AdReward",
        "Countfall.Platform.GameServices.GameServicesConfiguration",
        "Countfall.Platform.GameServices.GameServicesConfiguration+Builder",
        "Countfall.Platform.GameServices.DailyRunStatus",
        "Countfall.Platform.GameServices.DailyRunResult",
        "Countfall.Platform.GameServices.DailyRecord",
        "Countfall.Platform.GameServices.LeaderboardPage",
        "Countfall.Platform.GameServices.LeaderboardRow",
        "Countfall.Platform.Sharing.DesktopActivity",
    ];

    private static readonly Assembly Platform = typeof(IAdNetwork).Assembly;

    [Fact]
    public void The_game_names_only_interfaces_enums_and_the_listed_plain_data_of_the_platform()
    {
        List<string> named = PlatformTypesNamedBy(typeof(GameSetup).Assembly.Location);

        Assert.Contains("Countfall.Platform.Ads.IAdNetwork", named);
        Assert.All(named, name =>
        {
            Type type = Platform.GetType(name, throwOnError: true)!;
            Assert.True(type.IsInterface || type.IsEnum || PlainData.Contains(name), $"the game names the platform's concrete {name}");
        });
    }

    [Fact]
    public void Every_listed_plain_data_type_is_a_record_or_a_struct()
    {
        Assert.All(PlainData, name =>
        {
            Type type = Platform.GetType(name, throwOnError: true)!;
            bool isRecord = type.GetProperty("EqualityContract", BindingFlags.NonPublic | BindingFlags.Instance) is not null;
            Assert.True(type.IsValueType || isRecord, $"{name} is neither a record nor a struct");
        });
    }

    /// <summary>Every type of Countfall.Platform that the assembly at <paramref name="path"/> refers to, by its full name (nested types with '+').</summary>
    internal static List<string> PlatformTypesNamedBy(string path)
    {
        using FileStream file = File.OpenRead(path);
        using var pe = new PEReader(file);
        MetadataReader metadata = pe.GetMetadataReader();
        List<string> names = [];
        foreach (TypeReferenceHandle handle in metadata.TypeReferences)
        {
            if (FromPlatform(metadata, handle, out string name))
            {
                names.Add(name);
            }
        }

        return names;
    }

    private static bool FromPlatform(MetadataReader metadata, TypeReferenceHandle handle, out string name)
    {
        TypeReference reference = metadata.GetTypeReference(handle);
        string own = metadata.GetString(reference.Name);
        EntityHandle scope = reference.ResolutionScope;
        if (scope.Kind == HandleKind.TypeReference)
        {
            bool outer = FromPlatform(metadata, (TypeReferenceHandle)scope, out string outerName);
            name = outerName + "+" + own;
            return outer;
        }

        string space = metadata.GetString(reference.Namespace);
        name = space.Length == 0 ? own : space + "." + own;
        return scope.Kind == HandleKind.AssemblyReference
            && metadata.GetString(metadata.GetAssemblyReference((AssemblyReferenceHandle)scope).Name) == Platform.GetName().Name;
    }
}

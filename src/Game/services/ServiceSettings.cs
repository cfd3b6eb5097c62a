using System.Text.Json;
using Countfall.Engine.Core;
using Countfall.Engine.Files;

/// <summary>
/// The one settings file for outside parties: the ad network's identifiers, the leaderboard's
/// identifier and address, the store page and the sharing addresses. The game ships its values
/// in services/settings.json (built into the assembly); a settings.json in the data folder may
/// override any key. Nested objects read as dotted keys ("share.appUrl"). An unknown key, or one
/// set to an empty text, reads as empty, which switches its feature off. A damaged override file
/// is ignored with one warning: the shipped values stand.
/// </summary>
public static class ServiceSettings
{
    public const string FileName = "settings.json";

    /// <summary>Far above any real settings file; a larger one is not read.</summary>
    private const int MaxOverrideBytes = 256 * 1024;

    private static readonly ClassValue<Dictionary<string, string>?> Loaded = new(null);

    /// <summary>The value of a key, or empty.</summary>
    public static string Get(string key) => Load().TryGetValue(key, out string? value) ? value : "";

    /// <summary>True when the key names something (its feature is on).</summary>
    public static bool Has(string key) => Get(key).Length > 0;

    /// <summary>Sets one value for the running world only, as an override file would.</summary>
    public static void Set(string key, string value) => Load()[key] = value;

    private static Dictionary<string, string> Load()
    {
        if (Loaded.Value is { } map)
        {
            return map;
        }

        World world = World.Require;
        map = new Dictionary<string, string>(StringComparer.Ordinal);
        using (Stream shipped = typeof(ServiceSettings).Assembly.GetManifestResourceStream("Countfall.Game.services.settings.json")
            ?? throw new InvalidOperationException("the shipped settings are missing from the build"))
        {
            using JsonDocument document = JsonDocument.Parse(shipped);
            Flatten(document.RootElement, "", map);
        }

        string overridePath = Path.Combine(world.DataFolder, FileName);
        try
        {
            if (SmallFile.Read(overridePath, MaxOverrideBytes) is { } bytes)
            {
                var overrides = new Dictionary<string, string>(StringComparer.Ordinal);
                using JsonDocument document = JsonDocument.Parse(bytes);
                Flatten(document.RootElement, "", overrides);
                foreach (KeyValuePair<string, string> pair in overrides)
                {
                    map[pair.Key] = pair.Value;
                }

                world.Log.Info($"Settings: {overrides.Count} value(s) from {overridePath}");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            world.Log.Warning($"Settings: {overridePath} could not be read ({e.Message}); the shipped settings stand");
        }

        Loaded.Value = map;
        return map;
    }

    private static void Flatten(JsonElement element, string prefix, Dictionary<string, string> into)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidOperationException("a settings file holds one object of texts");
        }

        foreach (JsonProperty property in element.EnumerateObject())
        {
            string key = prefix.Length == 0 ? property.Name : prefix + "." + property.Name;
            switch (property.Value.ValueKind)
            {
                case JsonValueKind.Object:
                    Flatten(property.Value, key, into);
                    break;
                case JsonValueKind.String:
                    into[key] = property.Value.GetString() ?? "";
                    break;
                case JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False:
                    into[key] = property.Value.GetRawText();
                    break;
                default:
                    break;
            }
        }
    }
}

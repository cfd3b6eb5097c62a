using System.Reflection;

namespace Countfall;

/// <summary>
/// The version this build was made as, in one line for <c>--version</c> and the log: the
/// project's version and, when the build knew it, the commit it was built from.
/// </summary>
internal static class BuildVersion
{
    private const int ShortCommit = 7;

    public static string Text { get; } = Describe(
        typeof(BuildVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>"0.1.0+3f2a9c1d…" reads as "Countfall 0.1.0 (3f2a9c1)".</summary>
    internal static string Describe(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational))
        {
            return "Countfall (version unknown)";
        }

        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0)
        {
            return $"Countfall {informational}";
        }

        string version = informational[..plus];
        string commit = informational[(plus + 1)..];
        return commit.Length == 0
            ? $"Countfall {version}"
            : $"Countfall {version} ({commit[..Math.Min(ShortCommit, commit.Length)]})";
    }
}

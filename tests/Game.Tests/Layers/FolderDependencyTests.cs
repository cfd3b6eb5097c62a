using System.Text.RegularExpressions;

namespace Countfall.Game.Tests.Layers;

/// <summary>
/// The game's folders depend one way: the scenes build everything and may name anything; the
/// screens show what the rules and the services hold; the services show things only through
/// the presenters they are given. The game's classes have no namespaces (the rules name them
/// so), so the folders are read from the source: a type declared in one folder and named in the
/// code of a folder below it breaks the order.
/// </summary>
public sealed partial class FolderDependencyTests
{
    [Theory]
    [InlineData("services", "screens scenes")]
    [InlineData("screens", "scenes")]
    [InlineData("match", "scenes")]
    [InlineData("player", "scenes")]
    [InlineData("progression", "scenes")]
    [InlineData("common", "screens scenes")]
    [InlineData("daily", "match player progression screens services scenes")]
    public void A_folder_names_no_type_of_the_folders_above_it(string folder, string above)
    {
        string game = Path.Combine(RepositoryRoot(), "src", "Game");
        HashSet<string> forbidden = [.. above.Split(' ').SelectMany(f => TypesDeclaredIn(Path.Combine(game, f)))];
        Assert.NotEmpty(forbidden);

        List<string> named = [];
        foreach (string file in Directory.EnumerateFiles(Path.Combine(game, folder), "*.cs"))
        {
            string code = LineComment().Replace(File.ReadAllText(file), "");
            named.AddRange(Identifier().Matches(code).Select(m => m.Value).Where(forbidden.Contains).Distinct().Select(t => $"{Path.GetFileName(file)} names {t}"));
        }

        Assert.Empty(named);
    }

    private static IEnumerable<string> TypesDeclaredIn(string folder) =>
        Directory.EnumerateFiles(folder, "*.cs").SelectMany(file => Declaration().Matches(File.ReadAllText(file)).Select(m => m.Groups[1].Value));

    private static string RepositoryRoot()
    {
        DirectoryInfo? dir = new(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Countfall.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("the tests run outside the repository");
    }

    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record)\s+([A-Z][A-Za-z0-9_]*)")]
    private static partial Regex Declaration();

    [GeneratedRegex(@"//[^\n]*")]
    private static partial Regex LineComment();

    [GeneratedRegex(@"\b[A-Z][A-Za-z0-9_]*\b")]
    private static partial Regex Identifier();
}

/*
 * Checks what PlatformServices hands to the system's link opener and file manager, and what it
 * refuses. The launch delegates are replaced by a list's Add, so no program starts and the list
 * shows exactly what would have been passed on.
 */
using Countfall.Engine.Files;

namespace Countfall.Engine.Tests.Files;

public sealed class OpenUrlTests
{
    [Theory]
    [InlineData("https://example.org/game?id=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org; rm -rf ~", false)]
    [InlineData("", false)]
    public void OnlyWebAddressesReachTheOpenerAsOneArgument(string url, bool opened)
    {
        var launched = new List<string>();
        var platform = new PlatformServices { LaunchOpener = launched.Add };
        Assert.Equal(opened, platform.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, launched.Count);
        if (opened)
        {
            // Compares only the part before the query, and only as a prefix, so an address written
            // in a normalised form, say with a closing slash, still passes.
            Assert.StartsWith(url.Split('?')[0], launched[0], StringComparison.Ordinal);
        }
    }

    [Fact]
    public void AQueryValueIsEscapedWhole()
    {
        // A space becomes %20 rather than a plus sign, and the ampersand and question mark are
        // escaped too, so the text cannot split into further parameters.
        Assert.Equal("I%20scored%2042%20%26%20more%3F", PlatformServices.EscapeUrl("I scored 42 & more?"));
    }

    [Fact]
    public void RevealHandsTheFileManagerTheFoldersFullPathOnlyForAFileThatExists()
    {
        DirectoryInfo folder = Directory.CreateTempSubdirectory("countfall-reveal-");
        try
        {
            string file = Path.Combine(folder.FullName, "shot; rm -rf ~.png");
            File.WriteAllBytes(file, [1]);
            var launched = new List<string>();
            // The opener throws, so revealing a file by way of the link opener would fail the
            // test.
            var platform = new PlatformServices { LaunchFileManager = launched.Add, LaunchOpener = _ => throw new InvalidOperationException("not a link") };

            Assert.True(platform.RevealInFileManager(file));
            Assert.False(platform.RevealInFileManager(Path.Combine(folder.FullName, "missing.png")));
            Assert.False(platform.RevealInFileManager(""));
            // One entry for three calls: the missing file and the empty path launched nothing, and
            // the odd file name is not part of what was passed.
            Assert.Equal([folder.FullName], launched);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}

/*
 * Checks how FontChoice.Ranked orders and filters a list of font paths, judging by the path text
 * alone, since the paths are made up and no font is opened. The tests cover preference between two
 * faces, files that must be dropped, and independence from the order of the listing.
 */
using Countfall.Engine.Raylib;

namespace Countfall.Tests;

/// <summary>With no bold sans on the machine, the face picked from what is there should still read well.</summary>
public sealed class FontChoiceTests
{
    /// <summary>
    /// Among the preferences pinned here, bold beats regular in a sans face, a regular sans beats a
    /// bold serif, and an upright monospaced face beats a bold oblique sans. MicrosoftSansSerif
    /// must count as sans although its name contains "Serif".
    /// </summary>
    [Theory]
    [InlineData("/usr/share/fonts/a/DejaVuSans-Bold.ttf", "/usr/share/fonts/a/DejaVuSans.ttf")]
    [InlineData("/usr/share/fonts/a/DejaVuSans.ttf", "/usr/share/fonts/a/DejaVuSerif-Bold.ttf")]
    [InlineData("/usr/share/fonts/a/DejaVuSans.ttf", "/usr/share/fonts/a/DejaVuSans-ExtraLight.ttf")]
    [InlineData("/usr/share/fonts/a/DejaVuSans.ttf", "/usr/share/fonts/a/DejaVuSans-Oblique.ttf")]
    [InlineData("/usr/share/fonts/a/DejaVuSansMono.ttf", "/usr/share/fonts/a/DejaVuSans-BoldOblique.ttf")]
    [InlineData("/usr/share/fonts/a/LiberationSans-Regular.ttf", "/usr/share/fonts/a/LiberationMono-Bold.ttf")]
    [InlineData("C:/Windows/Fonts/Arial Bold.ttf", "C:/Windows/Fonts/Georgia Bold.ttf")]
    [InlineData("/Library/Fonts/Helvetica.otf", "/Library/Fonts/Times.otf")]
    [InlineData("/fonts/MicrosoftSansSerif.ttf", "/fonts/NotoSerif-Regular.ttf")]
    public void TheBetterFaceComesFirst(string better, string worse)
    {
        // The worse face is passed first, so a ranking that merely kept its input order would
        // fail.
        Assert.Equal([better, worse], FontChoice.Ranked([worse, better]));
    }

    [Fact]
    public void FilesRaylibCannotReadAndFacesWithoutLettersAreLeftOut()
    {
        List<string> ranked = FontChoice.Ranked(
        [
            "/fonts/Helvetica.ttc",
            "/fonts/misc/6x13-ISO8859-1.pcf.gz",
            "/fonts/NotoColorEmoji.ttf",
            "/fonts/OpenSymbol.ttf",
            "/fonts/fonts.dir",
            "/fonts/FreeSerif.OTF",
        ]);

        // The one survivor has an upper-case extension, so extensions must be matched without
        // regard to case.
        Assert.Equal(["/fonts/FreeSerif.OTF"], ranked);
    }

    [Fact]
    public void EqualFacesKeepAStableOrderWhateverTheListingGaveUs()
    {
        string[] listed = ["/b/NotoSans-Bold.ttf", "/a/FreeSansBold.ttf", "/c/LiberationSans-Bold.ttf"];

        Assert.Equal(FontChoice.Ranked(listed), FontChoice.Ranked(listed.Reverse()));
        // This path was listed second, so its place at the front comes from the ranking and not
        // from the listing.
        Assert.Equal("/a/FreeSansBold.ttf", FontChoice.Ranked(listed)[0]);
    }
}

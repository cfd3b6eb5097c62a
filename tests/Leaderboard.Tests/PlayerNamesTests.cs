/*
 * Checks PlayerNames.TryNormalise by calling it directly: which names it takes and how it rewrites
 * them, and which it refuses and what the problem text then says.
 */
using Countfall.Leaderboard.Security;

namespace Countfall.Leaderboard.Tests;

public sealed class PlayerNamesTests
{
    /// <summary>
    /// An e followed by U+0301 comes back as the single character U+00E9, while x has no composed
    /// form with that accent and stays two characters.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("  Ada Lovelace  ", "Ada Lovelace")]
    [InlineData("Zoë 🎯", "Zoë 🎯")]
    [InlineData("'; DROP TABLE scores", "'; DROP TABLE scores")]
    [InlineData("x\u0301", "x\u0301")]
    [InlineData("e\u0301", "\u00e9")]
    [InlineData("12345678901234567890", "12345678901234567890")]
    public void Names_are_taken_trimmed_and_composed(string given, string kept)
    {
        // The problem text doubles as the assertion's message, so a name refused by mistake shows
        // the reason.
        Assert.True(PlayerNames.TryNormalise(given, out string name, out string problem), problem);
        Assert.Equal(kept, name);
    }

    [Theory]
    [InlineData(null, "required")]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("123456789012345678901", "longer")]
    [InlineData("Ada\nBo", "U+000A")]
    [InlineData("Ada\u0000", "U+0000")]
    [InlineData("Ada\u001b[31m", "U+001B")]
    [InlineData("Ada\u202eoB", "U+202E")]
    [InlineData("Ada\u200b", "U+200B")]
    [InlineData("Ada\tBo", "U+0009")]
    [InlineData("Ada\u00a0Bo", "U+00A0")]
    [InlineData("Ada\u2028", "U+2028")]
    [InlineData("Ada\ue000", "U+E000")]
    [InlineData("Ada\ufffd", "not valid")]
    public void Names_with_control_characters_or_the_wrong_length_are_refused(string? given, string said)
    {
        Assert.False(PlayerNames.TryNormalise(given, out _, out string problem));
        Assert.Contains(said, problem);
    }

    [Fact]
    public void Broken_text_is_refused()
    {
        // Attribute arguments are stored as UTF-8, which cannot hold half a surrogate pair, so
        // these two strings are built at run time instead of being InlineData rows.
        Assert.False(PlayerNames.TryNormalise("Ada" + (char)0xD800, out _, out string problem));
        Assert.Contains("not valid", problem);
        Assert.False(PlayerNames.TryNormalise((char)0xDC00 + "Ada", out _, out problem));
        Assert.Contains("not valid", problem);
    }
}

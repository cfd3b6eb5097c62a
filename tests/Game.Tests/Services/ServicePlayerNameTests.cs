/*
 * Runs raw user names through ServicePlayerName.Fit and feeds the outcome to
 * PlayerNames.TryNormalise, so the client's fitting and the service's rules cannot drift apart
 * unnoticed.
 */
using Countfall.Leaderboard.Security;
using Countfall.Platform.GameServices;

namespace Countfall.Game.Tests.Services;

/// <summary>System user names made to fit the service's rules before they are sent, checked against the service's own check.</summary>
public sealed class ServicePlayerNameTests
{
    /// <summary>
    /// Whitespace runs become one space, control and format characters go, and e plus U+0308
    /// composes to one letter. The cut is at 20 characters and trims again: the emoji case keeps 19
    /// because the twentieth is a space.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("  Ada\tLovelace\n", "Ada Lovelace")]
    [InlineData("ada\u00A0\u2003 lovelace", "ada lovelace")]
    [InlineData("Zoe\u0308", "Zo\u00EB")]
    [InlineData("right\u202Eto\u200Bleft\u0007", "righttoleft")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrst")]
    [InlineData("nineteen characters \U0001F468\u200D\U0001F469\u200D\U0001F467", "nineteen characters")]
    [InlineData("Robert'); DROP TABLE players;--", "Robert'); DROP TABLE")]
    [InlineData("", "Player")]
    [InlineData("\u200E\u0000 \t", "Player")]
    [InlineData("\uD800broken", "broken")]
    public void ANameIsFittedToWhatTheServiceTakes(string wanted, string expected)
    {
        string fitted = ServicePlayerName.Fit(wanted);
        Assert.Equal(expected, fitted);
        Assert.True(PlayerNames.TryNormalise(fitted, out string stored, out string problem), problem);
        // The service must store the name unchanged, not merely accept it.
        Assert.Equal(fitted, stored);
    }
}

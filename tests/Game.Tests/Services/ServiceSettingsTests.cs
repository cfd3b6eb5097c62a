/*
 * Checks how ServiceSettings layers an optional file in the data folder over the shipped values.
 * The fixtures skip the scene load, since only the settings and the log lines are read.
 */
namespace Countfall.Game.Tests.Services;

public sealed class ServiceSettingsTests
{
    [Fact]
    public void TheShippedValuesStandUntilTheDataFolderOverridesThem()
    {
        using (var g = new GameFixture(load: false))
        {
            Assert.Equal("LB_COUNTFALL_TOTAL", ServiceSettings.Get("leaderboard.id"));
            Assert.StartsWith("https://", ServiceSettings.Get("share.appUrl"), StringComparison.Ordinal);
            // An unknown key reads as an empty string, not as an error.
            Assert.Equal("", ServiceSettings.Get("no.such.key"));
            Assert.False(ServiceSettings.Has("leaderboard.url"));
        }

        string folder = Directory.CreateTempSubdirectory("countfall-settings-").FullName;
        // Nested objects are addressed by dotted keys and merged value by value: giving
        // leaderboard.url leaves the shipped leaderboard.id in place.
        File.WriteAllText(Path.Combine(folder, ServiceSettings.FileName), """{ "share": { "appUrl": "" }, "leaderboard": { "url": "http://127.0.0.1:5000" } }""");
        using (var g = new GameFixture(folder: folder, load: false))
        {
            // An empty override replaces the shipped address, and Has counts an empty value as not
            // set. That is how a folder can switch a setting off.
            Assert.False(ServiceSettings.Has("share.appUrl"));
            Assert.Equal("http://127.0.0.1:5000", ServiceSettings.Get("leaderboard.url"));
            Assert.Equal("LB_COUNTFALL_TOTAL", ServiceSettings.Get("leaderboard.id"));
        }

        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The first text does not parse; the second is valid JSON whose root is an array, not an
    /// object. Both must fall back to the shipped values.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void ADamagedOverrideIsIgnoredWithOneWarning(string content)
    {
        string folder = Directory.CreateTempSubdirectory("countfall-settings-").FullName;
        File.WriteAllText(Path.Combine(folder, ServiceSettings.FileName), content);
        using (var g = new GameFixture(folder: folder, load: false))
        {
            Assert.Equal("LB_COUNTFALL_TOTAL", ServiceSettings.Get("leaderboard.id"));
            Assert.Single(g.Lines, line => line.Contains("the shipped settings stand", StringComparison.Ordinal));
        }

        Directory.Delete(folder, recursive: true);
    }
}

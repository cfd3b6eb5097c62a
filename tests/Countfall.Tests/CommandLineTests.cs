using System.Globalization;

namespace Countfall.Tests;

/// <summary>
/// The parser the program runs, in-process. It reports on the process's console, so these tests
/// swap the console writers and must not run beside others that do the same.
/// </summary>
[Collection(ConsoleCapture.Name)]
public sealed class CommandLineTests
{
    private static readonly string DefaultFolder = Path.GetFullPath(DataFolder.Default());

    private static GameOptions Plain => new() { DataFolder = DefaultFolder };

    /// <summary>Words split on spaces; <c>''</c> stands for an empty argument.</summary>
    private static string[] Words(string line) =>
        line.Length == 0 ? [] : [.. line.Split(' ').Select(w => w == "''" ? "" : w)];

    /// <summary>Lines and the options they give; object because GameOptions is internal and a public test cannot take it.</summary>
    public static TheoryData<string, object> GoodLines => new()
    {
        { "", Plain },
        { "--data-dir saves/here", Plain with { DataFolder = Path.GetFullPath("saves/here") } },
        { "--data-dir /tmp/countfall-x", Plain with { DataFolder = Path.GetFullPath("/tmp/countfall-x") } },
        { "--seed 0", Plain with { Seed = 0 } },
        { "--seed 18446744073709551615", Plain with { Seed = ulong.MaxValue } },
        { "--frames 1", Plain with { Frames = 1 } },
        { "--frames 9000000000", Plain with { Frames = 9_000_000_000 } },
        { "--seconds 2.5", Plain with { Seconds = 2.5 } },
        { "--seconds 1e1", Plain with { Seconds = 10 } },
        { "--screenshot shot.png", Plain with { Screenshot = Path.GetFullPath("shot.png") } },
        { "--headless", Plain with { Headless = true, Frames = GameOptions.DefaultHeadlessFrames } },
        { "--headless --seconds 60", Plain with { Headless = true, Seconds = 60 } },
        { "--headless --frames 5", Plain with { Headless = true, Frames = 5 } },
        { "--bot", Plain with { Bot = true } },
        { "--bot --daily", Plain with { Bot = true, Daily = true } },
        { "--summary", Plain with { Summary = true } },
        { "--scene Showcase", Plain with { Scene = "Showcase" } },
        { "--leaderboard http://127.0.0.1:5000", Plain with { Leaderboard = new Uri("http://127.0.0.1:5000/") } },
        { "--leaderboard https://scores.example.com/countfall", Plain with { Leaderboard = new Uri("https://scores.example.com/countfall/") } },
        { "--write-icon out/icon.png", Plain with { IconFile = Path.GetFullPath("out/icon.png") } },
        {
            "--summary --bot --seed 42 --headless --seconds 60 --data-dir /tmp/d",
            new GameOptions { DataFolder = Path.GetFullPath("/tmp/d"), Seed = 42, Seconds = 60, Headless = true, Bot = true, Summary = true }
        },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Good_lines_become_options_and_say_nothing(string line, object expected)
    {
        using var console = new ConsoleCapture();
        GameOptions? options = new CommandLine().Parse(Words(line), out int exitCode);

        Assert.Equal(expected, options);
        Assert.Equal(ExitCodes.Done, exitCode);
        Assert.Equal("", console.Error);
        Assert.Equal("", console.Output);
    }

    [Fact]
    public void Seconds_are_read_the_same_in_every_culture()
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            using var console = new ConsoleCapture();
            GameOptions? options = new CommandLine().Parse(["--seconds", "2.5"], out _);
            Assert.Equal(2.5, options?.Seconds);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData("--frames abc", "--frames")]
    [InlineData("--frames -1", "--frames")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames 1.5", "--frames")]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames --bot", "--frames")]
    [InlineData("--seconds 0", "--seconds")]
    [InlineData("--seconds -3", "--seconds")]
    [InlineData("--seconds NaN", "--seconds")]
    [InlineData("--seconds Infinity", "--seconds")]
    [InlineData("--seconds soon", "--seconds")]
    [InlineData("--seconds 0,5", "--seconds")]
    [InlineData("--seconds 1,000", "--seconds")]
    [InlineData("--frames 1,000", "--frames")]
    [InlineData("--seed -1", "--seed")]
    [InlineData("--seed 18446744073709551616", "--seed")]
    [InlineData("--seed", "--seed")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--frames 10 extra", "extra")]
    [InlineData("--screenshot a.png --headless", "--screenshot")]
    [InlineData("--headless --screenshot a.png", "--screenshot")]
    [InlineData("--screenshot ''", "--screenshot")]
    [InlineData("--data-dir ''", "--data-dir")]
    [InlineData("--data-dir a --data-dir b", "--data-dir")]
    [InlineData("--leaderboard ftp://127.0.0.1/", "--leaderboard")]
    [InlineData("--leaderboard file:///etc/passwd", "--leaderboard")]
    [InlineData("--leaderboard 127.0.0.1:5000", "--leaderboard")]
    [InlineData("--leaderboard http://ada:secret@127.0.0.1:5000", "--leaderboard")]
    [InlineData("--leaderboard http://127.0.0.1:5000/?board=x", "--leaderboard")]
    [InlineData("--leaderboard ''", "--leaderboard")]
    [InlineData("--leaderboard", "--leaderboard")]
    [InlineData("--leaderboard http://127.0.0.1:5000/\nboard", "--leaderboard")]
    [InlineData("--leaderboard http://127.0.0.1:5000/\tboard", "--leaderboard")]
    [InlineData("--leaderboard http://127.0.0.1:5000/\r", "--leaderboard")]
    [InlineData("--leaderboard http://127.0.0.1:5000/\u0085", "--leaderboard")]
    [InlineData("--scene Nope", "--scene")]
    [InlineData("--scene gameplay", "--scene")]
    [InlineData("--scene Gameplay\n", "--scene")]
    [InlineData("--write-icon ''", "--write-icon")]
    [InlineData("--write-icon", "--write-icon")]
    [InlineData("--daily", "--daily")]
    [InlineData("--daily --pad-bot", "--daily")]
    public void A_bad_line_stops_with_code_2_and_one_line_naming_the_problem(string line, string named)
    {
        using var console = new ConsoleCapture();
        GameOptions? options = new CommandLine().Parse(Words(line), out int exitCode);

        Assert.Null(options);
        Assert.Equal(ExitCodes.BadOption, exitCode);
        string said = Assert.Single(ConsoleCapture.Lines(console.Error));
        Assert.StartsWith("countfall: ", said, StringComparison.Ordinal);
        Assert.Contains(named, said, StringComparison.Ordinal);
        Assert.Equal("", console.Output);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames 10 --help")]
    public void Help_lists_the_options_and_stops_with_code_0(string line)
    {
        using var console = new ConsoleCapture();
        GameOptions? options = new CommandLine().Parse(Words(line), out int exitCode);

        Assert.Null(options);
        Assert.Equal(ExitCodes.Done, exitCode);
        Assert.Equal("", console.Error);
        foreach (string name in new[] { "--data-dir", "--seed", "--frames", "--seconds", "--screenshot", "--headless", "--bot", "--daily", "--summary", "--help" })
        {
            Assert.Contains(name, console.Output, StringComparison.Ordinal);
        }

        // Tools for looking at one scene and for packaging, not for players.
        Assert.DoesNotContain("--scene", console.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("--write-icon", console.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Version_is_one_line_naming_the_game_and_the_version_it_was_built_as()
    {
        using var console = new ConsoleCapture();
        GameOptions? options = new CommandLine().Parse(["--version"], out int exitCode);

        Assert.Null(options);
        Assert.Equal(ExitCodes.Done, exitCode);
        Assert.Equal("", console.Error);
        string line = Assert.Single(ConsoleCapture.Lines(console.Output));
        Version built = typeof(CommandLine).Assembly.GetName().Version!;
        Assert.StartsWith($"Countfall {built.ToString(3)}", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("0.1.0+de718111cc4c8186bd462c653e558b1aff636b3b", "Countfall 0.1.0 (de71811)")]
    [InlineData("0.2.0-beta.1+abc", "Countfall 0.2.0-beta.1 (abc)")]
    [InlineData("0.1.0", "Countfall 0.1.0")]
    [InlineData("0.1.0+", "Countfall 0.1.0")]
    [InlineData("", "Countfall (version unknown)")]
    [InlineData(null, "Countfall (version unknown)")]
    public void A_build_version_reads_as_the_game_its_version_and_its_commit(string? informational, string expected) =>
        Assert.Equal(expected, BuildVersion.Describe(informational));
}

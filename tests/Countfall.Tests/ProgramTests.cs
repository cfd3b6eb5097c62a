/*
 * Starts the game as a child process through GameProcess and judges it by its exit code, its two
 * output streams and the files it leaves behind. Tests that need files take a TempFolder of their
 * own and pass a path in it as the data folder, so no run starts from another's save. The codes
 * held to here are 0 for success, 1 for a result that could not be written to standard output, 2
 * for a bad option or an unusable path and 3 for no display. An error that stops a run is expected
 * as a single line.
 */
using System.Text.Json;
using Countfall.Engine.Raylib;

namespace Countfall.Tests;

/// <summary>The program as a shell sees it: exit codes, standard output and error, the data folder.</summary>
public sealed class ProgramTests
{
    /// <summary>
    /// Compared as a whole with the keys of a real summary, so a key added to or removed from the
    /// program's output fails the first test until this list follows. The seed test also walks this
    /// list, which means a new key is compared between runs unless it is named in WallClockKeys.
    /// </summary>
    private static readonly string[] SummaryKeys =
        [
            "frames", "seconds", "runs", "score", "bestScore", "coins", "dailyRewards", "dailyScore", "errors", "bytesPerFrame", "framesPerSecond",
            "frameMsP50", "frameMsP99", "frameMsMax", "slowFrames", "leaderboardPosts", "leaderboardScore", "totalScore",
            "revives", "interstitials", "rewardedVideos", "drawnFrames", "hitches",
        ];

    /// <summary>Figures of the machine, not of the run.</summary>
    private static readonly string[] WallClockKeys = ["bytesPerFrame", "framesPerSecond", "frameMsP50", "frameMsP99", "frameMsMax", "slowFrames"];

    /// <summary>
    /// Takes both display variables out of play, so a run gives the same result on a desktop and on
    /// a build machine. The dictionary is shared by the tests: copy it before changing an entry.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void A_headless_run_prints_one_summary_line_and_keeps_its_files_in_the_data_folder()
    {
        using var temp = new TempFolder();
        string data = temp.Sub("data");

        GameProcess.Outcome run = GameProcess.Run(["--headless", "--frames", "600", "--summary", "--data-dir", data]);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Error);
        string line = Assert.Single(run.OutputLines);
        Dictionary<string, double> summary = Parse(line);
        Assert.Equal(SummaryKeys.Order(), summary.Keys.Order());
        Assert.Equal(600, summary["frames"]);
        // Headless time is counted in frames, not by the clock: 600 frames at 60 a second are 10
        // seconds, however fast the machine gets through them.
        Assert.Equal(10, summary["seconds"], 3);
        Assert.Equal(0, summary["errors"]);

        // Allocation is only measured after the first 600 frames.
        Assert.Equal(0, summary["bytesPerFrame"]);
        Assert.True(summary["framesPerSecond"] > 0);
        // Holds on a machine of any speed, because it checks the order of the figures and not
        // their size: the median cannot exceed the 99th percentile, nor that the maximum.
        Assert.True(
            summary["frameMsP50"] > 0 && summary["frameMsP50"] <= summary["frameMsP99"] && summary["frameMsP99"] <= summary["frameMsMax"],
            $"frame times {summary["frameMsP50"]} / {summary["frameMsP99"]} / {summary["frameMsMax"]} ms");
        Assert.True(File.Exists(Path.Combine(data, "countfall.log")));
    }

    [Fact]
    public void The_same_seed_plays_the_same_run()
    {
        using var temp = new TempFolder();

        // Separate folders: a second run in the first one's folder would start from its save.
        Dictionary<string, double> first = BotRun(temp.Sub("a"));
        Dictionary<string, double> second = BotRun(temp.Sub("b"));

        Assert.Equal(3600, first["frames"]);
        Assert.Equal(60, first["seconds"], 3);
        // Two runs that both score nothing would agree whatever the seed did, so a run without a
        // score fails here instead of passing emptily.
        Assert.True(first["bestScore"] > 0, "the bot never scored, so the runs say nothing about the seed");
        foreach (string key in SummaryKeys.Except(WallClockKeys))
        {
            // Compared exactly, without a tolerance: the same seed has to give the very same
            // numbers, and a small drift is already a failure.
            Assert.True(first[key] == second[key], $"{key}: {first[key]} then {second[key]}");
        }
    }

    /// <summary>
    /// With neither variable set the message must name DISPLAY. With only Wayland present it must
    /// point to XWayland instead, so the two cases need different wording under the same exit code.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY")]
    [InlineData("wayland-0", "XWayland")]
    public void Without_a_display_the_window_run_stops_with_code_3_and_one_line(string? wayland, string named)
    {
        using var temp = new TempFolder();
        // A copy, so that setting WAYLAND_DISPLAY for one case does not leak into the tests that
        // share NoDisplay.
        var environment = new Dictionary<string, string?>(NoDisplay) { ["WAYLAND_DISPLAY"] = wayland };

        GameProcess.Outcome run = GameProcess.Run(["--frames", "1", "--data-dir", temp.Sub("data")], environment);

        Assert.Equal(3, run.ExitCode);
        string said = Assert.Single(run.ErrorLines);
        Assert.StartsWith("countfall: ", said, StringComparison.Ordinal);
        Assert.Contains(named, said, StringComparison.Ordinal);
        Assert.Equal("", run.Output);
    }

    [Fact]
    public void A_bad_option_reaches_the_shell_as_code_2_with_one_line()
    {
        GameProcess.Outcome run = GameProcess.Run(["--frames", "abc", "--headless"], NoDisplay);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--frames", Assert.Single(run.ErrorLines), StringComparison.Ordinal);
        Assert.Equal("", run.Output);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_stops_with_code_2_and_one_line()
    {
        using var temp = new TempFolder();
        // A plain file already holds the name, so no folder can be made there. The message must
        // repeat the path, which tells the user which one to change.
        string file = temp.Sub("taken");
        File.WriteAllText(file, "a file, not a folder");

        GameProcess.Outcome run = GameProcess.Run(["--headless", "--frames", "1", "--data-dir", file]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(file, Assert.Single(run.ErrorLines), StringComparison.Ordinal);
    }

    /// <summary>What a full device costs: the line that could not be written, never the run.</summary>
    [LinuxOnlyTheory]
    [InlineData(2, "--bogus", 2, null)]
    [InlineData(2, "--headless --frames 5 --summary", 0, "\"frames\":5")]
    [InlineData(1, "--headless --frames 5 --summary", 1, "the summary could not be written to standard output")]
    [InlineData(1, "--help", 1, "the help could not be written to standard output")]
    public void A_full_output_stream_loses_its_lines_and_nothing_else(int fullStream, string line, int exitCode, string? otherStreamSays)
    {
        using var temp = new TempFolder();
        string data = temp.Sub("data");

        // A folder squatting on the save's temporary name: every save logs an error, echoed on standard error.
        Directory.CreateDirectory(Path.Combine(data, "store.json.tmp"));

        // The options are cut at spaces, so a value in the test data cannot itself contain one.
        GameProcess.Outcome run = GameProcess.Run([.. line.Split(' '), "--data-dir", data], NoDisplay, fullStream);

        Assert.Equal(exitCode, run.ExitCode);
        // Looks at the stream that still works: standard error when output (1) is full, standard
        // output when error (2) is full.
        string other = fullStream == 1 ? run.Error : run.Output;
        if (otherStreamSays is null)
        {
            Assert.Equal("", other);
        }
        else
        {
            // Only the last line is checked, since the failing saves may put lines of their own on
            // standard error before the complaint about the summary.
            Assert.Contains(otherStreamSays, ConsoleCapture.Lines(other)[^1], StringComparison.Ordinal);
        }
    }

    /// <summary>A stream the shell closed (<c>&gt;&amp;-</c>) is a stream that takes nothing: the documented codes hold.</summary>
    [LinuxOnlyTheory]
    [InlineData(1, "--headless --frames 5 --summary", 1, "the summary could not be written to standard output")]
    [InlineData(2, "--bogus", 2, null)]
    [InlineData(2, "--headless --frames 5 --summary", 0, "\"frames\":5")]
    public void A_closed_output_stream_ends_in_the_documented_code(int closedStream, string line, int exitCode, string? otherStreamSays)
    {
        using var temp = new TempFolder();

        GameProcess.Outcome run = GameProcess.Run([.. line.Split(' '), "--data-dir", temp.Sub("data")], NoDisplay, closedStream: closedStream);

        Assert.Equal(exitCode, run.ExitCode);
        string other = closedStream == 1 ? run.Error : run.Output;
        if (otherStreamSays is null)
        {
            Assert.Equal("", other);
        }
        else
        {
            // Nothing blocks the saves in this test, so the working stream must hold exactly one
            // line, unlike with the full device above.
            Assert.Contains(otherStreamSays, Assert.Single(ConsoleCapture.Lines(other)), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The last two values carry a line break and a bell character. They survive the split at
    /// spaces and reach the program inside the address, and the error must still come out as one
    /// line.
    /// </summary>
    [Theory]
    [InlineData("--scene Nope")]
    [InlineData("--scene gameplay")]
    [InlineData("--leaderboard http://127.0.0.1:5300/\nboard")]
    [InlineData("--leaderboard http://127.0.0.1:5300/\u0007")]
    public void A_bad_option_touches_nothing(string line)
    {
        using var temp = new TempFolder();
        string data = temp.Sub("data");

        GameProcess.Outcome run = GameProcess.Run(["--headless", "--frames", "1", .. line.Split(' '), "--data-dir", data], NoDisplay);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(line.Split(' ')[0], Assert.Single(run.ErrorLines), StringComparison.Ordinal);
        // Options have to be checked before the data folder is created, or a mistyped command
        // would leave an empty folder behind.
        Assert.False(Directory.Exists(data), "the data folder was made for a run that never started");
    }

    [Theory]
    [InlineData("\"NaN\"")]
    [InlineData("\"Infinity\"")]
    [InlineData("\"-Infinity\"")]
    public void A_total_score_that_is_no_number_is_dropped_and_the_rest_of_the_save_plays_on(string value)
    {
        using var temp = new TempFolder();
        string data = temp.Sub("data");
        Directory.CreateDirectory(data);
        // With two dollar signs only doubled braces insert a value, so the single ones stay as
        // JSON. The inserted value brings its own quotes: the file parses, and just the one entry
        // is wrong for its type.
        File.WriteAllText(Path.Combine(data, "store.json"), $$"""
            {"version": 1, "entries": [
              {"key": "BRIMSOL_COINS", "type": "int", "value": 77},
              {"key": "TotalScore", "type": "float", "value": {{value}}}
            ]}
            """);

        GameProcess.Outcome run = GameProcess.Run(["--headless", "--frames", "5", "--summary", "--data-dir", data], NoDisplay);

        Assert.Equal(0, run.ExitCode);
        Dictionary<string, double> summary = Parse(Assert.Single(run.OutputLines));
        // The good entry before the bad one survives with its 77 coins, while the dropped total
        // falls back to 0. The log names the key, and one damaged copy of the file is kept beside
        // the save.
        Assert.Equal(77, summary["coins"]);
        Assert.Equal(0, summary["totalScore"]);
        string log = File.ReadAllText(Path.Combine(data, "countfall.log"));
        Assert.Contains("TotalScore", log, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(data, "store.json.damaged-*"));
    }

    /// <summary>A signal to stop is a close of the window: the run ends as usual, saved, summed up.</summary>
    [LinuxOnlyTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_to_stop_saves_and_ends_the_run_as_a_close_does(string signal)
    {
        using var temp = new TempFolder();
        string data = temp.Sub("data");
        // The limit is set far beyond what the test waits for, so that the signal ends the run and
        // not the clock.
        string[] args = ["--headless", "--bot", "--seconds", "100000", "--seed", "7", "--summary", "--data-dir", data];
        using System.Diagnostics.Process child = GameProcess.Start(args, NoDisplay);
        string logPath = Path.Combine(data, "countfall.log");

        // Play until the bot has ended a run or two, so the save has something of its own to lose.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Running out of the 20 seconds does not fail here. The loop just ends, and the check on
        // the number of runs further down reports that the bot had not finished one.
        while (!(File.Exists(logPath) && ReadShared(logPath).Contains("CT : ", StringComparison.Ordinal)) && waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(50);
        }

        using (var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, child.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        // Collects the exit code and output of the ended child, so the save and the log read below
        // are in their final state.
        GameProcess.Outcome run = GameProcess.Finish(child, args);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Error);
        Dictionary<string, double> summary = Parse(Assert.Single(run.OutputLines));
        Assert.True(summary["runs"] > 0, "the bot ended no run before the signal");
        using JsonDocument save = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "store.json")));
        // Entries that are not numbers are left out, because GetDouble throws on them. A key
        // missing from the save reads as 0 below, and so agrees with a summary that says 0.
        Dictionary<string, double> saved = save.RootElement.GetProperty("entries").EnumerateArray()
            .Where(e => e.GetProperty("value").ValueKind == JsonValueKind.Number)
            .ToDictionary(e => e.GetProperty("key").GetString()!, e => e.GetProperty("value").GetDouble());
        Assert.Equal(summary["coins"], saved.GetValueOrDefault("BRIMSOL_COINS"));
        Assert.Equal(summary["totalScore"], saved.GetValueOrDefault("TotalScore"));
        Assert.Contains("SIG" + signal, ReadShared(logPath), StringComparison.Ordinal);
    }

    [Fact]
    public void The_icon_written_for_the_packages_is_the_picture_the_window_shows()
    {
        using var temp = new TempFolder();
        // The folder "share" does not exist yet, so the program has to create it before it writes
        // the icon.
        string file = Path.Combine(temp.Sub("share"), "countfall.png");

        GameProcess.Outcome run = GameProcess.Run(["--write-icon", file], NoDisplay);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Output);
        Assert.Equal("", run.Error);
        // The file is decoded by the engine's own decoder and compared pixel for pixel with a
        // freshly painted icon, sizes first. A change to the painting passes as long as both sides
        // follow it.
        Countfall.Engine.Graphics.Texture? written = new RaylibImageDecoder().Decode(file);
        Assert.NotNull(written);
        Countfall.Engine.Graphics.Texture painted = Countfall.Game.GameSetup.AppIcon(IconFile.Size);
        Assert.Equal((painted.Width, painted.Height), (written.Width, written.Height));
        Assert.Equal(painted.Rgba, written.Rgba);
    }

    [Fact]
    public void An_icon_that_cannot_be_written_stops_with_code_2_and_one_line()
    {
        using var temp = new TempFolder();
        string taken = temp.Sub("taken");
        File.WriteAllText(taken, "a file, not a folder");
        // The parent of this path is a plain file, so neither the folder nor the icon can be
        // created.
        string file = Path.Combine(taken, "countfall.png");

        GameProcess.Outcome run = GameProcess.Run(["--write-icon", file], NoDisplay);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(file, Assert.Single(run.ErrorLines), StringComparison.Ordinal);
        Assert.Equal("", run.Output);
    }

    [Fact]
    public void Help_reaches_the_shell_as_code_0()
    {
        GameProcess.Outcome run = GameProcess.Run(["--help"], NoDisplay);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Error);
        Assert.Contains("--headless", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Fails in here if the run did not end with code 0, so callers get only the summary of a
    /// successful run. The fixed seed of 42 is what makes two calls comparable, provided each is
    /// given a fresh folder.
    /// </summary>
    private static Dictionary<string, double> BotRun(string data)
    {
        GameProcess.Outcome run = GameProcess.Run(["--headless", "--bot", "--seconds", "60", "--seed", "42", "--summary", "--data-dir", data]);
        Assert.Equal(0, run.ExitCode);
        return Parse(Assert.Single(run.OutputLines));
    }

    /// <summary>A file another process holds open for writing.</summary>
    private static string ReadShared(string path)
    {
        // Sharing must allow for writing because the game still has the log open to write. A plain
        // File.ReadAllText shares for reading only and can be refused while the child runs.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Each value must be a number, as GetDouble throws on anything else. A replay's summary holds
    /// a true or false and cannot be read this way.
    /// </summary>
    private static Dictionary<string, double> Parse(string line)
    {
        using JsonDocument json = JsonDocument.Parse(line);
        return json.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetDouble());
    }
}

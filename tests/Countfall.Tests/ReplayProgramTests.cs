/*
 * Has the bot play in a child process, then hands the records it left on disk back to the program
 * with --replay. An untouched record must reach its own score and exit with 0. One altered hash
 * must be found, named by step and end in code 5, while an unreadable record or a conflicting
 * option ends in code 2.
 */
using System.Text.Json;
using Countfall.Game.Replays;

namespace Countfall.Tests;

/// <summary>Every finished run is kept in replays/, and --replay plays one back to its recorded score, or says where it went astray.</summary>
public sealed class ReplayProgramTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void A_bot_runs_records_replay_to_their_score_and_a_tampered_record_names_the_step_that_differs()
    {
        using var temp = new TempFolder();
        string data = temp.Sub("played");
        // A seed on which the bot loses a run within the minute.
        GameProcess.Outcome played = GameProcess.Run(["--headless", "--bot", "--seconds", "60", "--seed", "2", "--data-dir", data], NoDisplay);
        Assert.Equal(0, played.ExitCode);
        string[] runs = Directory.GetFiles(Path.Combine(data, ReplayShelf.FolderName), "run-*" + RunRecord.Extension);
        Assert.NotEmpty(runs);
        Assert.True(File.Exists(Path.Combine(data, ReplayShelf.FolderName, ReplayShelf.BestName)));

        foreach (string run in runs)
        {
            GameProcess.Outcome replayed = GameProcess.Run(["--headless", "--replay", run, "--summary", "--data-dir", temp.Sub("watch")], NoDisplay);
            Assert.Equal(0, replayed.ExitCode);
            using JsonDocument summary = JsonDocument.Parse(replayed.Output);
            JsonElement s = summary.RootElement;
            Assert.True(s.GetProperty("replayMatched").GetBoolean());
            // Three scores have to agree: the one in the file, the one the program read from it
            // and the one it played again. A step of -1 means that nothing differed.
            Assert.Equal(RunRecord.ReadFile(run).Score, s.GetProperty("score").GetInt32());
            Assert.Equal(s.GetProperty("recordedScore").GetInt32(), s.GetProperty("score").GetInt32());
            Assert.Equal(-1, s.GetProperty("replayDivergedAt").GetInt32());
        }

        RunRecord record = RunRecord.ReadFile(runs[0]);
        Assert.True(record.Hashes.Length >= 4, "the run is too short to tamper with");
        uint[] hashes = [.. record.Hashes];
        // Flipping one bit guarantees a different value. This is the fourth hash, and the replay
        // reports it as step 240, which is 4 × 60 steps. The list is a copy, so the record itself
        // stays as read.
        hashes[3] ^= 1;
        string tampered = temp.Sub("tampered" + RunRecord.Extension);
        // The other fields are carried over unchanged, so the altered hash is the one thing for
        // the replay to trip over.
        File.WriteAllBytes(tampered, new RunRecord
        {
            GameVersion = record.GameVersion,
            Start = record.Start,
            Steps = record.Steps,
            Score = record.Score,
            Coins = record.Coins,
            Hashes = hashes,
            FinalHash = record.FinalHash,
            Input = record.Input,
        }.ToBytes());
        GameProcess.Outcome diverged = GameProcess.Run(["--headless", "--replay", tampered, "--summary", "--data-dir", temp.Sub("watch")], NoDisplay);
        Assert.Equal(5, diverged.ExitCode);
        string line = Assert.Single(diverged.ErrorLines);
        Assert.Contains("at step 240", line, StringComparison.Ordinal);
        using JsonDocument divergedSummary = JsonDocument.Parse(diverged.Output);
        // A summary is still printed for a replay that went astray, beside the error line and the
        // failing code.
        Assert.False(divergedSummary.RootElement.GetProperty("replayMatched").GetBoolean());
        Assert.Equal(240, divergedSummary.RootElement.GetProperty("replayDivergedAt").GetInt32());
    }

    /// <summary>
    /// Each case passes --replay with a broken file. The first value only decides whether the extra
    /// option is added, and "nothing" stands for the file alone.
    /// </summary>
    [Theory]
    [InlineData("--replay", "--bot")]
    [InlineData("--replay", "--seed 3")]
    [InlineData("--replay", "--frames 10")]
    [InlineData("nothing", "")]
    public void A_record_that_cannot_be_played_or_an_option_that_would_steer_it_stops_with_code_2_and_one_line(string what, string extra)
    {
        using var temp = new TempFolder();
        string file = temp.Sub("record" + RunRecord.Extension);
        File.WriteAllText(file, "these are not the bytes of a run");
        List<string> args = ["--headless", "--replay", file, "--data-dir", temp.Sub("data")];
        if (what == "--replay" && extra.Length > 0)
        {
            args.AddRange(extra.Split(' '));
        }

        GameProcess.Outcome run = GameProcess.Run(args, NoDisplay);
        Assert.Equal(2, run.ExitCode);
        string line = Assert.Single(run.ErrorLines);
        // With an extra option the message must name that option although the file is unreadable
        // too, so the conflict cannot be hidden by the broken record.
        Assert.Contains(extra.Length > 0 ? extra.Split(' ')[0] : "is not a Countfall run record", line, StringComparison.Ordinal);
        Assert.Empty(run.Output);
    }
}

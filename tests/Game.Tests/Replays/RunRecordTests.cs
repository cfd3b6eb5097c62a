/*
 * Tests the byte form of a run record and the shelf that keeps records as files. The tests share
 * one run, played by the bot when first needed, and build their variants from it: a round trip
 * through ToBytes and Read, damaged copies that Read must refuse, and a series of altered records
 * handed to ReplayShelf. The shared record must not be changed by a test, as the others would see
 * it.
 */
using Countfall.Game.Replays;

namespace Countfall.Game.Tests.Replays;

/// <summary>A record reads back as it was written, and anything else is refused with a line that says why.</summary>
public sealed class RunRecordTests
{
    /// <summary>
    /// Playing a run is the slow part, so it happens once. The record is still used after its game
    /// has been disposed.
    /// </summary>
    private static readonly Lazy<RunRecord> Played = new(() =>
    {
        using var game = new RecordedGame(3);
        game.PlayRuns(1);
        return game.Records[0];
    });

    [Fact]
    public void ARecordReadsBackAsItWasWritten()
    {
        RunRecord played = Played.Value;
        byte[] bytes = played.ToBytes();
        RunRecord read = RunRecord.Read(bytes);
        Assert.Equal(played.Start, read.Start);
        Assert.Equal(played.Hashes, read.Hashes);
        Assert.Equal(played.Input, read.Input);
        Assert.Equal((played.Steps, played.Score, played.Coins, played.FinalHash), (read.Steps, read.Score, read.Coins, read.FinalHash));
        // Writing the read record again must give the same bytes, which also covers fields not
        // compared above.
        Assert.Equal(bytes, read.ToBytes());
    }

    [Theory]
    [InlineData("empty", "is not a Countfall run record")]
    [InlineData("text", "is not a Countfall run record")]
    [InlineData("a later format", "another format")]
    [InlineData("one byte changed", "is damaged")]
    [InlineData("cut short", "is damaged")]
    [InlineData("other rules", "other rules")]
    public void AnythingButAWholeRecordOfTheseRulesIsRefusedInOneLine(string what, string says)
    {
        byte[] good = Played.Value.ToBytes();
        // Each case spoils one thing. Index 8 holds the format version, and the changed byte at 40
        // has a single bit flipped. The last case is whole and well formed, with just its
        // simulation version one too high, so it must be refused for its rules and not as damaged.
        byte[] bad = what switch
        {
            "empty" => [],
            "text" => "{\"score\": 12}"u8.ToArray(),
            "a later format" => [.. good[..8], RunRecord.FormatVersion + 1, .. good[9..]],
            "one byte changed" => [.. good[..40], (byte)(good[40] ^ 0x10), .. good[41..]],
            "cut short" => good[..(good.Length - 10)],
            _ => new RunRecord
            {
                GameVersion = "elsewhere",
                SimulationVersion = Simulation.Version + 1,
                Start = Played.Value.Start,
                Steps = Played.Value.Steps,
                Hashes = Played.Value.Hashes,
                Input = Played.Value.Input,
            }.ToBytes(),
        };

        RunRecordException e = Assert.Throws<RunRecordException>(() => RunRecord.Read(bad));
        Assert.Contains(says, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Each file holds its own record and nothing of another: the shelf writes every record
    /// through the same buffers, here records that get shorter one after another, and in the
    /// window hands them to a worker while the next game over is already being written.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheShelfKeepsTheLastTwentyRunsAndTheBestOne(bool background)
    {
        string folder = Directory.CreateTempSubdirectory("countfall-shelf-").FullName;
        try
        {
            var shelf = new ReplayShelf(folder, new Countfall.Engine.Diagnostics.Log(), background);
            RunRecord played = Played.Value;
            var kept = new List<byte[]>();
            for (int i = 0; i < 25; i++)
            {
                // The padding shrinks by one character each time and odd records carry half the
                // input, so no two are alike and bytes left over from a longer one would show.
                // Record 7 scores 1000 while the later ones reach 24 at most, so the best must
                // outlast newer runs.
                var record = new RunRecord
                {
                    GameVersion = played.GameVersion + new string('+', 25 - i),
                    Start = played.Start,
                    Steps = played.Steps,
                    Score = i == 7 ? 1000 : i,
                    Coins = played.Coins,
                    Hashes = played.Hashes,
                    FinalHash = played.FinalHash,
                    Input = i % 2 == 0 ? played.Input : played.Input[..(played.Input.Length / 2)],
                };
                shelf.Keep(record);
                kept.Add(record.ToBytes());
            }

            // In the background case the files may still be on their way to disk, so nothing can
            // be read before the worker is done.
            Assert.True(shelf.WaitIdle(TimeSpan.FromSeconds(30)));
            IReadOnlyList<string> runs = shelf.Runs();
            Assert.Equal(ReplayShelf.Kept, runs.Count);
            // File numbers start at 1 and the loop at 0. Of 25 runs the last twenty are 6 to 25,
            // so the first file left is kept[5].
            Assert.Equal("run-000006.cfrun", Path.GetFileName(runs[0]));
            Assert.Equal("run-000025.cfrun", Path.GetFileName(runs[^1]));
            for (int i = 0; i < runs.Count; i++)
            {
                Assert.Equal(kept[5 + i], File.ReadAllBytes(runs[i]));
            }

            Assert.Equal(kept[7], File.ReadAllBytes(shelf.BestPath));
            Assert.Equal(1000, shelf.ReadBest(out string? problem)!.Score);
            Assert.Null(problem);

            // A later game on the same folder numbers on from the newest kept.
            new ReplayShelf(folder, new Countfall.Engine.Diagnostics.Log(), background: false).Keep(played);
            // This shelf writes without a worker, so the file is there as soon as Keep returns.
            Assert.Equal("run-000026.cfrun", Path.GetFileName(shelf.Runs()[^1]));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

/*
 * Checks that a daily run is played under the day's rules and leaves the player's own progress
 * alone. Each test sets up a DailyGame over a GameFixture, starts runs by hand or through the bot,
 * and then compares the finished RunRecords, the live managers, the saved store and the
 * leaderboard file. The order matters: records and saved values are read after a run has reached
 * its end. The last test feeds a record back through RunReplay, with and without its daily flag.
 */
using BrimsolGames;
using Countfall.Engine.Storage;
using Countfall.Game.Daily;
using Countfall.Game.Replays;
using Countfall.Game.Tests.Items;
using Countfall.Platform.GameServices;

namespace Countfall.Game.Tests.Daily;

/// <summary>
/// DAILY plays the day's run: from the day's seed, with the day's loadout in force over the
/// player's own progress, which the run leaves as it was; no revive; its score on the day's
/// board of this machine and never in the total; its record replays under the same rules.
/// </summary>
public sealed class DailyRunTests
{
    /// <summary>
    /// Follows one daily run from its start to game over and then into a run of the player's own,
    /// since borrowed values could leak at either change.
    /// </summary>
    [Fact]
    public void DailyPlaysFromTheDaysSeedWithTheDaysLoadoutAndLeavesThePlayersOwnProgressAsItWas()
    {
        using var daily = new DailyGame();
        GameFixture g = daily.Game;
        daily.StartDaily();

        DailyLoadout l = DailyChallenge.Loadout;
        // Read through the same accessors an ordinary run uses, so the loadout has to be what the
        // live game sees, not just what DailyChallenge declares.
        Assert.Equal((l.ShootingSpeedLevel, l.BulletPowerLevel, l.Character), (DataController.Get_SS_Level(), DataController.Get_BP_Level(), CharacterManager.Instance!.SelectedIndex));
        Assert.Equal((l.Missiles, l.Bombs, l.Lasers), (ItemsManager.Instance!.Missiles, ItemsManager.Instance.Bombs, ItemsManager.Instance.Lasers));
        // Compares sprite references with the character's prototype, so a changed index without a
        // changed shooter fails.
        Assert.Same(CharacterManager.Instance.characters[l.Character].Prototype(g.World).GetComponent<Countfall.Engine.Graphics.SpriteRenderer>()!.sprite,
            PlayerController.Instance!.GetComponent<Countfall.Engine.Graphics.SpriteRenderer>()!.sprite);
        Assert.True(g.Shown("DailyTag"));

        // The run spends from the day's stock, not the player's.
        g.Press(ObjectNames.MissileBtn);
        Assert.Equal(l.Missiles - 1, ItemsManager.Instance.Missiles);
        daily.PlayToGameOver();

        RunRecord run = Assert.Single(daily.Records);
        Assert.True(run.Start.Daily);
        // The start is tied to the date: its random state must equal the one derived from the day,
        // whatever seed the fixture was given.
        Assert.Equal((RunStartKind.Restart, DailyChallenge.StartRandom(daily.Day)), (run.Start.Kind, run.Start.Random));
        Assert.Null(DailyChallenge.StartProblem(run.Start, daily.Day));

        KeyValueStore saved = daily.Saved();
        // Checked in the saved store after the run, so loadout values written over the player's
        // own keys would show up here.
        Assert.All(DailyGame.OwnProgress, p => Assert.Equal(p.Value, saved.GetInt(p.Key)));
        Assert.Equal(DailyGame.OwnTotal, saved.GetFloat("TotalScore"));
        Assert.Equal((DailyChallenge.Text(daily.Day), run.Score), (saved.GetString(DailyMode.BestDayKey), saved.GetInt(DailyMode.BestScoreKey)));

        // A run of the player's own plays with their own progress again.
        Assert.True(g.StepUntil(() => g.Shown(ObjectNames.RestartBtn), 60));
        g.Press(ObjectNames.RestartBtn);
        // While there is no GameManager instance the condition is simply false and stepping goes
        // on, up to 120 frames.
        Assert.True(g.StepUntil(() => GameManager.Instance?.GameState == GameState.Playing, 120));
        Assert.False(DailyMode.InForce);
        // Nine missiles is the player's own count: the one launched in the daily run came off the
        // loadout's stock.
        Assert.Equal((3, 7, 2, 9), (DataController.Get_SS_Level(), DataController.Get_BP_Level(), CharacterManager.Instance.SelectedIndex, ItemsManager.Instance.Missiles));
        Assert.Equal(500, ScoreManager.Instance!.BestScore);
        Assert.False(g.Shown("DailyTag"));
    }

    /// <summary>
    /// One game plays a run of its own and then two daily tries; another, with a different seed and
    /// a speed level of 40, plays one. The three daily runs must match.
    /// </summary>
    [Fact]
    public void EveryTryOfTheDayIsTheSameRunWhateverThePlayerOwnsAndHasPlayedBefore()
    {
        using var first = new DailyGame(seed: 3);
        first.Game.Press(ObjectNames.PlayBtn);
        Assert.True(first.Game.StepUntil(() => first.Game.Match.GameState == GameState.Playing, 10));
        first.PlayToGameOver();
        first.StartDaily();
        first.PlayToGameOver();
        first.StartDaily();
        first.PlayToGameOver();
        using var other = new DailyGame(seed: 99, before: g => g.World.Store.SetInt("SS_LEVEL_KEY", 40));
        other.StartDaily();
        other.PlayToGameOver();

        // The fingerprints hold the coin balance, which the run of the player's own changed.
        RunRecord[] tries = [.. first.Records.Skip(1), .. other.Records];
        // Two tries from the first game, once its own run is skipped, and one from the other.
        Assert.Equal(3, tries.Length);
        // Equal step counts and scores from an equal random start show that play itself was the
        // same, not just the setup.
        Assert.All(tries, t => Assert.Equal((tries[0].Start.Random, tries[0].Steps, tries[0].Score), (t.Start.Random, t.Steps, t.Score)));
    }

    /// <summary>
    /// The first row is the control: with the same ready video, a run of the player's own does
    /// reach the revive offer, so the second row's game over is due to the daily rules and not to a
    /// missing video.
    /// </summary>
    [Theory]
    [InlineData(false, GameState.Revive)]
    [InlineData(true, GameState.GameOver)]
    public void ADailyRunIsNeverRevivedThoughAVideoIsReady(bool playDaily, GameState after)
    {
        using var daily = new DailyGame();
        GameFixture g = daily.Game;
        ReadyAds.Install(g.World);
        if (playDaily)
        {
            daily.StartDaily();
        }
        else
        {
            g.Press(ObjectNames.PlayBtn);
        }

        // Drops a ball below the floor line, waits up to ten frames for the run to leave Playing,
        // and asserts the state it lands in.
        g.EndRunThroughTheFloor(after);
    }

    [Fact]
    public void TheDailyScoreGoesToTheDaysBoardAndNeverToTheTotalOrTheBestAndTheBestTryCounts()
    {
        using var daily = new DailyGame(seed: 5);
        GameFixture g = daily.Game;
        g.Host.Script = GameSetup.CreateBot(g.World, daily: true);
        // The limit is 108,000 frames, thirty minutes of play at sixty frames a second, for the
        // bot to finish two tries.
        Assert.True(g.StepUntil(() => DailyChallengeHandler.Instance!.Runs.Count == 2, 60 * 60 * 30));
        // With the script removed the bot presses nothing more, so the results stay at two tries
        // while they are read.
        g.Host.Script = null;
        g.Step(2);

        // The coins a daily run picks up are the player's, to keep (the bot claims the daily reward between its tries too).
        RunRecord first = daily.Records[0];
        Assert.True(first.Coins > first.Start.Coins, $"{first.Start.Coins} -> {first.Coins}");
        // A lower bound, not an equality, because a reward claimed between the tries may raise the
        // balance but nothing may lower it.
        Assert.InRange(daily.Records[1].Start.Coins, first.Coins, int.MaxValue);

        int[] scores = [.. DailyChallengeHandler.Instance!.Runs.Select(r => r.Score)];
        // Two equal scores would make the checks against the maximum below unable to tell the
        // better try from the other.
        Assert.NotEqual(scores[0], scores[1]);
        Assert.All(DailyChallengeHandler.Instance.Runs, r => Assert.Equal(DailyRunState.RankedHere, r.Status!.State));
        var board = new LeaderboardDatabase(Path.Combine(g.Folder, LeaderboardDatabase.FileName));
        // Up to ten rows are asked for, yet two tries must leave a single one: the board keeps one
        // row for the player, holding the better score.
        LeaderboardRow row = Assert.Single(board.Top(DailyDay.Board(daily.Day), 10, LocalGameServices.ProfileName(GameSetup.WantedPlayerName())).Rows);
        Assert.Equal((scores.Max(), true), (row.Score, row.IsMe));
        Assert.Empty(board.Top(GPGSIds.leaderboard_high_score, 10, "").Rows);
        Assert.Equal(0, GoogleHandler.PostsAccepted(g.World));

        KeyValueStore saved = daily.Saved();
        Assert.Equal(DailyGame.OwnTotal, saved.GetFloat("TotalScore"));
        Assert.Equal(500, saved.GetInt(ScoreManager.BESTSCORE));
        Assert.Equal(scores.Max(), saved.GetInt(DailyMode.BestScoreKey));
        Assert.Equal(500, GameSetup.ReadStats(g.World).BestScore);
    }

    /// <summary>
    /// Replays a daily record twice, as it is and with its daily flag cleared, to show that the
    /// flag decides how the run ends.
    /// </summary>
    [Fact]
    public void ADailyRecordReplaysUnderTheDailysRulesToItsScoreWithAVideoReadyAtItsEnd()
    {
        using var daily = new DailyGame(seed: 11, videosFill: true);
        daily.StartDaily();
        daily.PlayToGameOver();
        // The record goes through its byte form first, so the daily flag and the input must
        // survive being written and read.
        RunRecord run = RunRecord.Read(Assert.Single(daily.Records).ToBytes());
        Assert.True(run.Start.Daily);

        using (RunReplay replay = RunReplay.Start(run, Replays.RecordedGame.ReplayServices))
        {
            ReplayOutcome outcome = replay.PlayToEnd();
            Assert.True(outcome.Matched, outcome.ToString());
        }

        // Played as a run of the player's own, the ball past the floor would open the revive offer instead.
        using RunReplay unruled = RunReplay.Start(new RunRecord
        {
            GameVersion = run.GameVersion,
            Start = run.Start with { Daily = false },
            Steps = run.Steps,
            Score = run.Score,
            Coins = run.Coins,
            Hashes = run.Hashes,
            FinalHash = run.FinalHash,
            Input = run.Input,
        }, Replays.RecordedGame.ReplayServices);
        // The same start and input keep both replays in step until the ball passes the floor. A
        // run of 900 steps must therefore diverge at 900, not earlier.
        Assert.Equal(run.Steps, unruled.PlayToEnd().DivergedAt);
    }
}

using Countfall.Engine.Input;
using Countfall.Engine.UI;
using Countfall.Game.Replays;
using Countfall.Game.Tests.Items;
using Countfall.Game.Tests.Services;
using Countfall.Leaderboard.Storage;
using Countfall.Platform.GameServices;

namespace Countfall.Game.Tests.Daily;

/// <summary>
/// The daily board as a player sees it: on the game-over panel how the run just played stands,
/// and in the overlay today's and yesterday's boards, the player's row marked, and the runs of
/// the session. Offline the runs rank on this machine and the overlay says so; online the game
/// posts the record, shows "verifying" until the service's verifier has said, then "verified" or
/// "not verified" with the reason, and a board's runs can be watched.
/// </summary>
public sealed class DailyBoardTests
{
    private static string Me => LocalGameServices.ProfileName(GameSetup.WantedPlayerName());

    private static string GameOverLine(GameFixture g) => g.Shown(ObjectNames.DailyStatusTxt) ? g.World.Find(ObjectNames.DailyStatusTxt)!.GetComponent<Label>()!.text : "";

    [Fact]
    public void OfflineTheOverlayShowsTheDaysBoardOfThisMachineAndSaysThatItRanksHereOnly()
    {
        using var daily = new DailyGame();
        GameFixture g = daily.Game;
        g.Press(ObjectNames.DailyBoardBtn);
        g.Step();
        DailyBoardOverlay overlay = DailyBoardOverlay.Instance!;
        Assert.True(overlay.IsOpen);
        Assert.Equal("No runs on this day's board yet.", overlay.Status);
        Assert.Equal(["None yet: DAILY plays today's run."], overlay.RunLines);
        g.PressKey(Key.Escape);
        Assert.False(overlay.IsOpen);

        daily.StartDaily();
        daily.PlayToGameOver();
        int score = BrimsolGames.ScoreManager.Instance!.Score;
        Assert.True(g.StepUntil(() => g.Shown(ObjectNames.DailyBoardBtn), 60));
        Assert.Equal("Ranked on this machine only", GameOverLine(g));

        g.Press(ObjectNames.DailyBoardBtn);
        g.Step();
        overlay = DailyBoardOverlay.Instance!;
        Assert.Equal([("1", Me, score.ToString(System.Globalization.CultureInfo.InvariantCulture), true, 0L)], overlay.ShownRows);
        Assert.Equal("Offline: runs are ranked on this machine only.", overlay.Foot);
        Assert.Equal([$"{score}   ranked on this machine"], overlay.RunLines);

        g.Press("DailyYesterdayBtn");
        g.Step();
        Assert.Equal(daily.Day.AddDays(-1), overlay.Day);
        Assert.Empty(overlay.ShownRows);
        Assert.Equal("No runs on this day's board yet.", overlay.Status);
        g.Press("DailyBoardCloseBtn");
        Assert.False(overlay.IsOpen);
    }

    [Fact]
    public void OnlineTheRecordIsPostedAndTheRunShowsVerifyingThenVerifiedOrNotWithTheReasonAndTheBoardsRunsCanBeWatched()
    {
        using var service = new LeaderboardService();
        using var daily = new DailyGame(before: g =>
        {
            // The service hands out tickets for its own today.
            g.Clock.UtcNow = DateTime.UtcNow;
            g.UseOnlineService(service.Address);
        });
        GameFixture g = daily.Game;
        g.SettleOnline();

        daily.StartDaily();
        daily.PlayToGameOver();
        int score = BrimsolGames.ScoreManager.Instance!.Score;
        SettleUntil(g, () => GameOverLine(g) == "Your run: verifying");

        // The service holds the record, as the game made it, and nothing else: the score is the record's own.
        byte[]? posted = null;
        Assert.Equal(1, service.JudgeDailyRuns(record =>
        {
            posted = record;
            return DailyVerdict.Verified(RunRecord.Read(record).Score);
        }));
        Assert.Equal(Assert.Single(daily.Records).ToBytes(), posted);
        SettleUntil(g, () => GameOverLine(g) == "Your run: verified");

        g.Press(ObjectNames.DailyBoardBtn);
        g.SettleOnline();
        DailyBoardOverlay overlay = DailyBoardOverlay.Instance!;
        string scoreText = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        (string Rank, string Name, string Score, bool Mine, long Run) row = Assert.Single(overlay.ShownRows);
        Assert.Equal(("1", GameServicesPlatform.MadeIn(g.World)!.LocalUserName, scoreText, true), (row.Rank, row.Name, row.Score, row.Mine));
        Assert.True(row.Run > 0);
        Assert.Equal("Only runs a verifier has played again rank.", overlay.Foot);
        Assert.Equal([$"{score}   verified"], overlay.RunLines);

        overlay.WatchRow(0);
        g.SettleOnline();
        ReplayWatch watch = UIManager.Instance!.replayWatch!;
        Assert.True(watch.IsWatching);
        Assert.Equal($"DAILY #1  {row.Name}  {scoreText}", watch.titleTxt!.text);
        Assert.False(overlay.IsOpen);
        watch.BackBtn();

        // A second try that the verifier refuses says why.
        daily.StartDaily();
        daily.PlayToGameOver();
        SettleUntil(g, () => GameOverLine(g) == "Your run: verifying");
        Assert.Equal(1, service.JudgeDailyRuns(_ => DailyVerdict.Refused("claimed score 90210, replayed 3")));
        SettleUntil(g, () => GameOverLine(g) == "Your run: not verified: claimed score 90210...");
        Assert.Contains(g.Lines, l => l.EndsWith(": not verified: claimed score 90210, replayed 3", StringComparison.Ordinal));
        g.Press(ObjectNames.DailyBoardBtn);
        g.SettleOnline();
        Assert.Equal($"{BrimsolGames.ScoreManager.Instance!.Score}   not verified: claimed score 90210, replayed 3", DailyBoardOverlay.Instance!.RunLines.First());
        Assert.Equal($"{score}   verified", DailyBoardOverlay.Instance.RunLines.ElementAt(1));
    }

    /// <summary>Steps, letting each step's requests answer, until the condition holds (the game asks after a run once a second).</summary>
    private static void SettleUntil(GameFixture g, Func<bool> condition, int mostSteps = 60 * 5)
    {
        for (int step = 0; step < mostSteps && !condition(); step++)
        {
            g.StepAnswered();
        }

        Assert.True(condition(), "the game-over panel says \"" + GameOverLine(g) + "\"");
    }
}

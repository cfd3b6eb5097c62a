using System.Diagnostics;
using System.Text.Json;
using Countfall.Game.Replays;

namespace Countfall.Leaderboard.Tests.Daily;

/// <summary>
/// The whole road of a daily run, every part a process of its own: the service, the real
/// verifier on its SQLite folder, and the game, headless, its bot playing the daily
/// (--bot --daily --leaderboard URL). The game takes a ticket, posts its run's record at the
/// run's end (no sooner after the ticket than the run took to play, which the headless game
/// outpaces and so waits for), and the verifier plays it again: it is verified and ranks, as
/// the game's summary says. The same record forged, its score or its loadout edited, is refused
/// with its reason.
/// </summary>
public sealed class DailyGameProcessTests
{
    private static readonly TimeSpan GamePatience = TimeSpan.FromMinutes(3);

    [Fact]
    public async Task A_daily_run_the_game_plays_is_posted_verified_and_ranked_and_forged_copies_of_it_are_refused()
    {
        using var serviceFolder = new TempFolder();
        using var gameFolder = new TempFolder();
        using ServiceProcess service = ServiceProcess.Serve("--data-dir", serviceFolder.Path);
        using VerifierProcess verifier = VerifierProcess.Start(VerifierProcess.Real, "--data-dir", serviceFolder.Path, "--poll-ms", "50");
        using var http = new HttpClient { BaseAddress = service.Address };
        var daily = new DailyClient(http, TimeProvider.System);

        // A forger's tickets, taken before the game plays, so that they are as old as its run when the forgeries go in.
        Player forger = await new Api(http).RegisterAsync("Mallory");
        string[] tickets = [await daily.TicketAsync(forger), await daily.TicketAsync(forger)];

        (int exit, string output, string error) = RunGame(gameFolder.Path, "--headless", "--bot", "--daily", "--seed", "1", "--frames", "1700",
            "--summary", "--leaderboard", service.Address!.AbsoluteUri);
        Assert.True(exit == 0, $"the game ended with {exit}: {error}");
        JsonElement summary = JsonDocument.Parse(output.Trim()).RootElement;
        long verified = summary.GetProperty("dailyScore").GetInt64();
        Assert.True(verified > 0, output);
        Assert.Equal(0, summary.GetProperty("errors").GetInt32());

        // Ranked: the game's player, with the score the verifier replayed and the run that made it.
        Player game = GameAccount(gameFolder.Path);
        DailyPage top = await daily.TopAsync();
        DailyPageRow row = Assert.Single(top.Rows);
        Assert.Equal((1L, game.Id, game.Name, verified), (row.Rank, row.PlayerId, row.Name, row.Score));
        JsonElement status = await daily.StatusAsync(game, row.Run!.Value);
        Assert.Equal("verified", status.GetProperty("status").GetString());

        // What the service holds is the record the game kept, byte for byte: a record, never a number.
        byte[] posted = await http.GetByteArrayAsync($"/v1/daily/{daily.Today}/runs/{row.Run}/record");
        string kept = Assert.Single(Directory.GetFiles(Path.Combine(gameFolder.Path, "replays"), "run-*.cfrun"));
        Assert.Equal(await File.ReadAllBytesAsync(kept), posted);
        RunRecord run = RunRecord.Read(posted);
        Assert.Equal(verified, run.Score);
        Assert.Contains($"daily run {row.Run} of {daily.Today} at {service.Address}: verified, {verified}", await File.ReadAllTextAsync(Path.Combine(gameFolder.Path, "countfall.log")),
            StringComparison.Ordinal);

        var forged = new (RunRecord Record, string Reason)[]
        {
            (ForgedRecordTests.Copy(run, score: run.Score + 1000), $"claimed score {run.Score + 1000}, replayed {run.Score}"),
            (ForgedRecordTests.Copy(run, start: run.Start with { ShootingSpeedLevel = 50, BulletPowerLevel = 50 }), "not the day's loadout"),
        };
        var runs = new List<(long Run, string Reason)>();
        for (int i = 0; i < forged.Length; i++)
        {
            runs.Add((await daily.RunAsync(forger, forged[i].Record.ToBytes(), tickets[i]), forged[i].Reason));
        }

        foreach ((long id, string reason) in runs)
        {
            JsonElement verdict = await daily.VerdictAsync(forger, id);
            Assert.Equal(("refused", reason), (verdict.GetProperty("status").GetString(), verdict.GetProperty("reason").GetString()));
        }

        Assert.Equal([$"1 {game.Name} {verified}"], (await daily.TopAsync()).Lines);
        Assert.Equal(0, verifier.Stop());
    }

    /// <summary>The program (Countfall.dll, next to this assembly) run to its end in a folder of its own.</summary>
    private static (int ExitCode, string Output, string Error) RunGame(string dataFolder, params string[] args)
    {
        var start = new ProcessStartInfo(ChildProcess.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Countfall.dll"));
        foreach (string a in (string[])[.. args, "--data-dir", dataFolder])
        {
            start.ArgumentList.Add(a);
        }

        using Process game = Process.Start(start)!;
        Task<string> output = game.StandardOutput.ReadToEndAsync();
        Task<string> error = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(GamePatience))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail($"the game ran past {GamePatience.TotalMinutes} minutes");
        }

        game.WaitForExit();
        return (game.ExitCode, output.Result, error.Result);
    }

    /// <summary>The account the game registered and keeps in its data folder.</summary>
    private static Player GameAccount(string dataFolder)
    {
        using JsonDocument file = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataFolder, "leaderboard-account.json")));
        JsonElement account = file.RootElement.GetProperty("accounts")[0];
        return new Player(account.GetProperty("id").GetInt64(), account.GetProperty("name").GetString()!, account.GetProperty("token").GetString()!);
    }
}

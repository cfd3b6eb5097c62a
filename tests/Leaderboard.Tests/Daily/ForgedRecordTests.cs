using System.Net;
using System.Text.Json;
using Countfall.Game.Replays;
using Countfall.Tests.Shared;

namespace Countfall.Leaderboard.Tests.Daily;

/// <summary>
/// The probe: records forged every way a player could, posted to the service on the test host
/// and judged by the real verifier process, which plays each again with the game's own rules.
/// None is taken; each is refused with its reason, at the post when the service can tell, else
/// by the verifier. The honest record beside them is verified and ranks.
/// </summary>
public sealed class ForgedRecordTests : IDisposable
{
    private readonly ShiftedClock clock = new();
    private readonly LeaderboardHost host;
    private readonly Api api;
    private readonly DailyClient daily;
    private readonly DateOnly today;

    public ForgedRecordTests()
    {
        host = new LeaderboardHost(new Dictionary<string, string> { ["Leaderboard:DailyRunsPerMinute"] = "100" }, clock: clock);
        HttpClient http = host.CreateClient();
        api = new Api(http);
        daily = new DailyClient(http, clock);
        today = DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public async Task No_forged_record_is_taken_and_each_is_refused_with_its_reason()
    {
        RunRecord honest = DailyRuns.Play(today, botSeed: 11);
        RunRecord yesterdays = DailyRuns.Play(today.AddDays(-1), botSeed: 11);
        RunRecord revived = DailyRuns.Play(today, botSeed: 5, videoFills: true);
        Player ada = await api.RegisterAsync("Ada");
        Player bo = await api.RegisterAsync("Bo");
        using VerifierProcess verifier = VerifierProcess.Start(VerifierProcess.Real, "--data-dir", host.DataFolder!, "--poll-ms", "50");

        // Refused by the service at once.
        await RefusedAtOnceAsync(daily.PostRunAsync(ada, today.AddDays(-2).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture),
            await daily.TicketAsync(ada), honest.ToBytes()), HttpStatusCode.BadRequest);
        await RefusedAtOnceAsync(daily.PostRunAsync(ada, daily.Today, await daily.TicketAsync(ada), new byte[(64 * 1024) + 1]), HttpStatusCode.RequestEntityTooLarge);
        await RefusedAtOnceAsync(daily.PostRunAsync(bo, daily.Today, await daily.TicketAsync(ada), honest.ToBytes()), HttpStatusCode.Forbidden);
        string once = await daily.TicketAsync(ada);
        long first = await PostPlayedAsync(ada, honest.ToBytes(), honest.Steps, once);
        await RefusedAtOnceAsync(daily.PostRunAsync(ada, daily.Today, once, honest.ToBytes()), HttpStatusCode.Conflict);

        // Refused by the verifier, each with its reason.
        byte[] edited = Copy(honest, input: EditedInput(honest.Input)).ToBytes();
        byte[] whole = honest.ToBytes();
        var forged = new (string What, byte[] Record, int Steps, string Reason)[]
        {
            ("score", Copy(honest, score: honest.Score + 1).ToBytes(), honest.Steps, $"claimed score {honest.Score + 1}, replayed {honest.Score}"),
            ("seed", Copy(honest, start: honest.Start with { Random = honest.Start.Random with { S0 = honest.Start.Random.S0 ^ 1 } }).ToBytes(), honest.Steps,
                "not the day's seed"),
            ("loadout", Copy(honest, start: honest.Start with { ShootingSpeedLevel = 50 }).ToBytes(), honest.Steps, "not the day's loadout"),
            ("date", yesterdays.ToBytes(), yesterdays.Steps, "not the day's seed"),
            ("version", Copy(honest, simulation: Simulation.Version + 98).ToBytes(), honest.Steps, $"unknown simulation version {Simulation.Version + 98}"),
            ("inputs", edited, honest.Steps, "diverges at step "),
            ("truncated", whole[..^9], honest.Steps, "malformed: "),
            ("not a record", "score 999999"u8.ToArray(), honest.Steps, "malformed: "),
            ("revive", revived.ToBytes(), revived.Steps, "revived: the daily allows no revive"),
            ("posted faster than played", whole, 0, "posted faster than it was played"),
        };
        var runs = new List<(string What, long Run, string Reason)>();
        foreach ((string what, byte[] record, int steps, string reason) in forged)
        {
            runs.Add((what, await PostPlayedAsync(bo, record, steps), reason));
        }

        foreach ((string what, long run, string reason) in runs)
        {
            JsonElement verdict = await daily.VerdictAsync(bo, run);
            Assert.True(verdict.GetProperty("status").GetString() == "refused", $"{what}: {verdict}");
            Assert.StartsWith(reason, verdict.GetProperty("reason").GetString(), StringComparison.Ordinal);
        }

        JsonElement verified = await daily.VerdictAsync(ada, first);
        Assert.Equal(("verified", (long)honest.Score), (verified.GetProperty("status").GetString(), verified.GetProperty("score").GetInt64()));
        DailyPage top = await daily.TopAsync();
        Assert.Equal([$"1 Ada {honest.Score}"], top.Lines);
        Assert.Equal(0, verifier.Stop());
    }

    /// <summary>Posts a record with a ticket taken as long before it (by the service's clock) as the run took to play.</summary>
    private async Task<long> PostPlayedAsync(Player player, byte[] record, int steps, string? ticket = null)
    {
        ticket ??= await daily.TicketAsync(player);
        clock.Ahead += TimeSpan.FromSeconds(steps / 60.0);
        return await daily.RunAsync(player, record, ticket);
    }

    private static async Task RefusedAtOnceAsync(Task<HttpResponseMessage> posting, HttpStatusCode status)
    {
        using HttpResponseMessage answer = await posting;
        Assert.Equal(status, answer.StatusCode);
    }

    /// <summary>The record with what is given in place of its own: a forgery.</summary>
    internal static RunRecord Copy(RunRecord r, int? score = null, RunStart? start = null, int? simulation = null, byte[]? input = null) => new()
    {
        GameVersion = r.GameVersion,
        SimulationVersion = simulation ?? r.SimulationVersion,
        Start = start ?? r.Start,
        Steps = r.Steps,
        Score = score ?? r.Score,
        Coins = r.Coins,
        Hashes = r.Hashes,
        FinalHash = r.FinalHash,
        Input = input ?? r.Input,
    };

    /// <summary>
    /// The input with one pointer move a pixel longer, the rest as it was: the columns are a
    /// uleb length and their bytes each (RECORD-FORMAT.md), the second is the pointer's moves,
    /// and a byte without its top bit ends a number, so raising such a byte by 2 moves the
    /// pointer one pixel more and keeps the track whole.
    /// </summary>
    private static byte[] EditedInput(byte[] input)
    {
        byte[] edited = [.. input];
        int at = 0;
        int marks = (int)Leb(edited, ref at);
        at += marks;
        int pointer = (int)Leb(edited, ref at);
        for (int i = at + (pointer / 2); i < at + pointer; i++)
        {
            if (edited[i] < 0x7E && (i == at || edited[i - 1] < 0x80))
            {
                edited[i] += 2;
                return edited;
            }
        }

        throw new InvalidOperationException("the run's pointer never moved");
    }

    private static ulong Leb(byte[] bytes, ref int at)
    {
        ulong value = 0;
        for (int shift = 0; ; shift += 7)
        {
            byte b = bytes[at++];
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return value;
            }
        }
    }
}

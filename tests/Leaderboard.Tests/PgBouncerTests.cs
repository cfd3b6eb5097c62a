using System.Net;

namespace Countfall.Leaderboard.Tests;

/// <summary>
/// The service behind PgBouncer in transaction mode: with statement preparation off, a statement
/// never refers to one prepared on a server connection that another transaction now holds.
/// </summary>
public sealed class PgBouncerTests
{
    [SkippableFact]
    public async Task Behind_a_transaction_pooler_every_request_is_served_with_statement_preparation_off()
    {
        Skip.If(PgBouncer.Program is null, "pgbouncer is not installed (.ci/run installs it)");
        using PostgresDatabase? database = PostgresDatabase.TryCreate();
        Skip.If(database is null, PostgresDatabase.Missing);
        using PgBouncer bouncer = PgBouncer.Start(database);
        using var host = new LeaderboardHost(new Dictionary<string, string>
        {
            ["Leaderboard:AutoPrepare"] = "false",
            ["Leaderboard:AddressRequestsPerMinute"] = "100000",
            ["Leaderboard:TokenPostsPerMinute"] = "100000",
        }, postgres: bouncer.ConnectionString);
        var api = new Api(host.CreateClient());
        Player[] players = [await api.RegisterAsync("Ada"), await api.RegisterAsync("Bo"), await api.RegisterAsync("Cy"), await api.RegisterAsync("Di")];

        // Enough of each statement, from enough connections at once, that a prepared one would be
        // looked for on a server connection that never saw it.
        HttpStatusCode[] statuses = await Task.WhenAll(Enumerable.Range(0, 240).Select(async i =>
        {
            Player player = players[i % players.Length];
            using HttpResponseMessage answer = (i % 3) switch
            {
                0 => await api.PostAsync(player, i),
                1 => await api.Http.GetAsync($"/v1/boards/{Api.Board}/top"),
                _ => await api.Http.GetAsync($"/v1/boards/{Api.Board}/players/{player.Id}/around?count=2"),
            };
            return answer.StatusCode is HttpStatusCode.NotFound ? HttpStatusCode.OK : answer.StatusCode;
        }));

        Assert.All(statuses, status => Assert.Equal(HttpStatusCode.OK, status));
        Assert.Equal(4, (await api.TopAsync()).Players);
    }
}

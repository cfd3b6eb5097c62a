using Countfall.Game.Tests.Services;
using Countfall.Platform.GameServices;

namespace Countfall.Game.Tests.Daily;

/// <summary>
/// The online client's daily runs against the real service, as the program ends a headless run:
/// a run that ended before the sign-in had answered (a headless run outpaces any network) still
/// takes its ticket and posts its record, once it is as old after the ticket as the run took.
/// </summary>
public sealed class OnlineDailyClientTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("countfall-daily-client-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_run_that_ended_before_the_sign_in_answered_is_posted_as_the_program_ends()
    {
        using var service = new LeaderboardService();
        using var gate = new ManualResetEventSlim(false);
        using var online = new OnlineGameServices(service.Address, folder, "Ada", new Countfall.Engine.Diagnostics.Log(), new HeldSignIn(gate))
        {
            Clock = TimeProvider.System,
        };
        IDailyBoards boards = online.DailyBoards;
        DateOnly today = DateOnly.FromDateTime(DateTime.UtcNow);

        int run = boards.StartRun(today);
        DailyRunStatus? posted = null;
        // Eight seconds of play, longer than the waits for the requests under way at the end.
        boards.PostRun(run, new DailyRunResult(today, 12, 60 * 8, "a record"u8.ToArray()), status => posted = status);
        gate.Set();
        DateTime began = DateTime.UtcNow;
        online.SettleDaily(today, TimeSpan.Zero);

        Assert.Equal(DailyRunState.Verifying, posted?.State);
        Assert.True(posted!.Run > 0);
        Assert.InRange(DateTime.UtcNow - began, TimeSpan.FromSeconds(7.5), TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void A_record_far_larger_than_any_run_is_refused_rather_than_read_into_memory()
    {
        using var online = new OnlineGameServices(new Uri("http://127.0.0.1:5799/"), folder, "Ada", new Countfall.Engine.Diagnostics.Log(), new Oversized());
        DailyRecord? loaded = null;

        online.DailyBoards.LoadRecord(DateOnly.FromDateTime(DateTime.UtcNow), 1, record => loaded = record);
        Assert.True(online.WaitIdle(TimeSpan.FromSeconds(30)));
        online.Callbacks.Drain();

        Assert.False(loaded?.Ok ?? true);
        Assert.Empty(loaded!.Bytes);
    }

    /// <summary>An address that answers every request with twice the most the client reads.</summary>
    private sealed class Oversized : HttpMessageHandler
    {
        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken) =>
            new(System.Net.HttpStatusCode.OK) { Content = new ByteArrayContent(new byte[2 * OnlineGameServices.MaxAnswerBytes]) };

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(Send(request, cancellationToken));
    }

    /// <summary>The network, but the service's health (the sign-in's first request) answers only once the gate opens.</summary>
    private sealed class HeldSignIn(ManualResetEventSlim gate) : DelegatingHandler(new SocketsHttpHandler())
    {
        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (request.RequestUri!.AbsolutePath.EndsWith("/v1/health", StringComparison.Ordinal))
            {
                gate.Wait(cancellationToken);
            }

            return base.Send(request, cancellationToken);
        }
    }
}

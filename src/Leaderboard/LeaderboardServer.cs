using Countfall.Leaderboard.Api;
using Countfall.Leaderboard.Security;
using Countfall.Leaderboard.Serving;
using Countfall.Leaderboard.Storage;
using Microsoft.Extensions.Options;

namespace Countfall.Leaderboard;

/// <summary>
/// The service as one web application. Every request passes, in order: the failure answers (so
/// whatever fails below is a JSON refusal and one counted log line), the client's address (from a
/// trusted proxy's header), its deadline, its address's allowance, then its /v1 endpoint, which
/// reaches the store only through <see cref="TimelyStore"/>.
/// </summary>
internal static class LeaderboardServer
{
    public static WebApplication Build(string[] args)
    {
        WebApplicationBuilder builder = WebApplication.CreateBuilder(args);
        // One line per request at Information would cost more than the request; warnings and
        // errors still come through.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // A failed start is told once, in one line, by Program; the host would add a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);

        var options = new LeaderboardOptions();
        builder.Configuration.GetSection(LeaderboardOptions.Section).Bind(options);
        builder.Services.Configure<LeaderboardOptions>(builder.Configuration.GetSection(LeaderboardOptions.Section));
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<FailureLog>();
        builder.Services.AddSingleton(services => StoreChoice.Open(services.GetRequiredService<IConfiguration>(), Options(services)));
        builder.Services.AddSingleton(services => new TimelyStore(services.GetRequiredService<ILeaderboardStore>()));
        builder.Services.AddSingleton<VerifiedTokens>();
        builder.Services.AddSingleton(services => RateCounterChoice.Open(services.GetRequiredService<IConfiguration>(), Options(services),
            services.GetRequiredService<TimeProvider>(), services.GetRequiredService<FailureLog>()));
        builder.Services.AddSingleton<RequestLimits>();
        builder.Services.AddHostedService<StoreMigration>();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            kestrel.AddServerHeader = false;
        });

        WebApplication app = builder.Build();
        app.Use(Failures.CatchAsync);
        app.UseStatusCodePages(Failures.DescribeStatusAsync);
        app.UseTrustedProxies(options);
        app.Use(RequestDeadline.EnforceAsync);
        app.Use(RequestLimits.EveryRequestAsync);

        RouteGroupBuilder v1 = app.MapGroup("/v1");
        HealthEndpoint.Map(v1);
        RegisterEndpoint.Map(v1);
        PostScoreEndpoint.Map(v1);
        BoardReadEndpoints.Map(v1);
        DailyTicketEndpoint.Map(v1);
        DailyRunEndpoints.Map(v1);
        DailyBoardEndpoints.Map(v1);
        return app;
    }

    private static LeaderboardOptions Options(IServiceProvider services) => services.GetRequiredService<IOptions<LeaderboardOptions>>().Value;
}

using Countfall.Leaderboard.Api;
using Countfall.Leaderboard.Security;
using Countfall.Leaderboard.Storage;

namespace Countfall.Leaderboard;

/// <summary>The service as one web application: its store, limits, failure answers and the /v1 endpoints.</summary>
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

        builder.Services.Configure<LeaderboardOptions>(builder.Configuration.GetSection(LeaderboardOptions.Section));
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(services => StoreChoice.Open(services.GetRequiredService<IConfiguration>()));
        builder.Services.AddSingleton<VerifiedTokens>();
        builder.Services.AddHostedService<StoreMigration>();
        builder.Services.AddLeaderboardRateLimits();
        builder.WebHost.ConfigureKestrel((context, kestrel) =>
        {
            var options = new LeaderboardOptions();
            context.Configuration.GetSection(LeaderboardOptions.Section).Bind(options);
            kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            kestrel.AddServerHeader = false;
        });

        WebApplication app = builder.Build();
        app.UseExceptionHandler(new ExceptionHandlerOptions { ExceptionHandler = Failures.AnswerAsync });
        app.UseStatusCodePages(Failures.DescribeStatusAsync);
        app.UseRateLimiter();

        RouteGroupBuilder v1 = app.MapGroup("/v1");
        HealthEndpoint.Map(v1);
        RegisterEndpoint.Map(v1);
        PostScoreEndpoint.Map(v1);
        BoardReadEndpoints.Map(v1);
        return app;
    }
}

/*
 * Gathers the checks that the daily posts share, so that they refuse in the same order and with
 * the same answers. A caller must look at Refusal before using Day or Player: after an unreadable
 * day, for one, Player is just 0.
 */
using Countfall.Leaderboard.Security;
using Countfall.Leaderboard.Storage;

namespace Countfall.Leaderboard.Api;

/// <summary>What the daily posts check first, in order: the day in the path, the player's token, the player's allowance.</summary>
internal static class DailyCaller
{
    public static async Task<(DateOnly Day, long Player, IResult? Refusal)> CheckAsync(string date, HttpRequest request, Func<RequestLimits, Allowance> allowance)
    {
        if (!DailyFields.TryDay(date, out DateOnly day, out string problem))
        {
            return (day, 0, Refusals.Bad(problem));
        }

        IServiceProvider services = request.HttpContext.RequestServices;
        RequestLimits limits = services.GetRequiredService<RequestLimits>();
        (long player, IResult? refusal) = await Bearer.AuthenticateAsync(request, services.GetRequiredService<TimelyStore>(), services.GetRequiredService<VerifiedTokens>());
        // A refused token skips this step, so it counts against no player's allowance.
        refusal ??= await limits.RefuseAsync(allowance(limits), RateKey.Player(player), request.HttpContext);
        return (day, player, refusal);
    }
}

using Countfall.Leaderboard.Security;
using Countfall.Leaderboard.Storage;

namespace Countfall.Leaderboard.Api;

/// <summary>Who sent a request: the player whose token is in its Authorization header, if any.</summary>
internal static class Bearer
{
    private const string Scheme = "Bearer ";

    /// <summary>The token as sent, or null when the request carries none.</summary>
    public static string? Presented(HttpRequest request)
    {
        string? header = request.Headers.Authorization;
        if (header is null || !header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        return header[Scheme.Length..].Trim();
    }

    /// <summary>Null when the request's token belongs to <paramref name="playerId"/>; otherwise the refusal.</summary>
    public static async Task<IResult?> RefuseUnlessAsync(HttpRequest request, long playerId, ILeaderboardStore store, VerifiedTokens verified)
    {
        (long owner, IResult? refusal) = await AuthenticateAsync(request, store, verified);
        if (refusal is not null)
        {
            return refusal;
        }

        if (owner != playerId)
        {
            return Refusals.Answer(StatusCodes.Status403Forbidden, "the token belongs to another player");
        }

        return null;
    }

    /// <summary>The player whose token the request carries, or the refusal when it carries none that the store vouches for.</summary>
    public static async Task<(long Player, IResult? Refusal)> AuthenticateAsync(HttpRequest request, ILeaderboardStore store, VerifiedTokens verified)
    {
        string? token = Presented(request);
        if (token is null)
        {
            return (0, Refusals.Unauthorized("a bearer token is required (Authorization: Bearer TOKEN)"));
        }

        if (!Tokens.TryRead(token, out long owner, out byte[] presentedHash))
        {
            return (0, Refusals.Unauthorized("the token is not valid"));
        }

        if (!verified.Vouches(owner, presentedHash))
        {
            byte[]? stored = await store.FindTokenHashAsync(owner, request.HttpContext.RequestAborted);
            if (stored is null || !Tokens.Matches(stored, presentedHash))
            {
                return (0, Refusals.Unauthorized("the token is not valid"));
            }

            verified.Remember(owner, stored);
        }

        return (owner, null);
    }
}

namespace Countfall.Leaderboard.Security;

/// <summary>
/// A daily ticket is 256 random bits in base64url, like a token's secret, and kept the same way:
/// only its SHA-256 is stored. Nobody can guess one, and a copy of the database holds none.
/// </summary>
internal static class DailyTickets
{
    public const string Header = "Daily-Ticket";

    public static (string Ticket, byte[] Hash) New() => Tokens.NewSecret();

    /// <summary>The hash to look the ticket up by; false for text that is no ticket of ours, written any other way.</summary>
    public static bool TryRead(string? ticket, out byte[] hash)
    {
        hash = [];
        return ticket is not null && Tokens.TryHashSecret(ticket, out hash);
    }
}

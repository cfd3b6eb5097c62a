namespace Countfall.Platform.GameServices;

/// <summary>
/// The online leaderboard's address as a player or a settings file writes it. Only http and
/// https name a service; an address that carries a user name or password is refused, because it
/// would end up in the log and in the account file in the clear.
/// </summary>
public static class LeaderboardAddress
{
    /// <summary>The service's base address (ending in '/', so its /v1 paths resolve below it), or why the text is none.</summary>
    public static bool TryParse(string? text, out Uri address, out string problem)
    {
        address = null!;
        if (!Uri.TryCreate(text?.Trim(), UriKind.Absolute, out Uri? parsed) || parsed.Scheme is not ("http" or "https") || parsed.Host.Length == 0)
        {
            problem = $"'{text}' is not an http:// or https:// address";
            return false;
        }

        if (parsed.UserInfo.Length > 0)
        {
            problem = "the address must not carry a user name or password";
            return false;
        }

        if (parsed.Query.Length > 0 || parsed.Fragment.Length > 0)
        {
            problem = $"'{text}' has a query or fragment; give the service's base address";
            return false;
        }

        string path = parsed.AbsolutePath.EndsWith('/') ? parsed.AbsolutePath : parsed.AbsolutePath + "/";
        address = new UriBuilder(parsed) { Path = path }.Uri;
        problem = "";
        return true;
    }
}

using System.Buffers;

namespace Countfall.Platform.GameServices;

/// <summary>
/// The online leaderboard's address as a player or a settings file writes it. Only http and
/// https name a service; an address that carries a user name or password is refused, because it
/// would end up in the log and in the account file in the clear. So is one holding a control
/// character anywhere (a newline, a tab, a bell): the address parser would quietly drop some of
/// them and keep others, so the address used would not be the one written, and the text would
/// split or garble the log line that names it.
/// </summary>
public static class LeaderboardAddress
{
    /// <summary>The C0 and C1 controls and DEL: what <see cref="char.IsControl(char)"/> calls a control character.</summary>
    private static readonly SearchValues<char> ControlCharacters = SearchValues.Create(
        [.. Enumerable.Range(0, 0x20).Select(static c => (char)c), .. Enumerable.Range(0x7f, 0x21).Select(static c => (char)c)]);

    /// <summary>The service's base address (ending in '/', so its /v1 paths resolve below it), or why the text is none.</summary>
    public static bool TryParse(string? text, out Uri address, out string problem)
    {
        address = null!;
        int control = text is null ? -1 : text.AsSpan().IndexOfAny(ControlCharacters);
        if (control >= 0)
        {
            problem = $"the address holds a control character (U+{(int)text![control]:X4}) at position {control + 1}";
            return false;
        }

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

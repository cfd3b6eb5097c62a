using System.Text;

namespace BrimsolGames;

/// <summary>
/// The two share links' text. Every value put after a "=" is escaped by one rule: its UTF-8
/// bytes, a space as "+", and a byte outside the printable ASCII range or one of the 25 reserved
/// characters as "%" and two lowercase hexadecimal digits; everything else as it is. So a space,
/// an "&amp;" or a "#" in a setting stays inside its own value.
/// </summary>
public static class ShareLinks
{
    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";
    private const string Hex = "0123456789abcdef";

    public static string Escape(string value)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(value);
        StringBuilder escaped = new(bytes.Length * 3);
        foreach (byte b in bytes)
        {
            if (b == (byte)' ')
            {
                escaped.Append('+');
            }
            else if (b < 0x20 || b > 0x7E || Reserved.Contains((char)b, StringComparison.Ordinal))
            {
                escaped.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 0xF]);
            }
            else
            {
                escaped.Append((char)b);
            }
        }

        return escaped.ToString();
    }

    /// <summary>The tweet-intent link. The language goes as its own parameter, "&amp;lang=".</summary>
    public static string Tweet(string tweetAddress, string text, string language) =>
        tweetAddress + "?text=" + Escape(text) + "&lang=" + Escape(language);

    /// <summary>The feed-dialog link; the picture part only when there is a picture.</summary>
    public static string Feed(string feedDialogAddress, string appId, string link, string pictureUrl, string caption, string description)
    {
        StringBuilder url = new StringBuilder(feedDialogAddress)
            .Append(Escape(appId))
            .Append("&link=").Append(Escape(link));
        if (pictureUrl.Length > 0)
        {
            url.Append("&picture=").Append(Escape(pictureUrl));
        }

        return url.Append("&caption=").Append(Escape(caption))
            .Append("&description=").Append(Escape(description))
            .ToString();
    }
}

using System.Globalization;
using System.Text;

namespace Countfall.Platform.GameServices;

/// <summary>
/// A display name made to pass the online service's name rules before it is sent, so a system
/// user name with a tab, an odd space or a long tail still registers: one line of plain spaces,
/// no control or format characters (which can hide or reorder text on other players' screens),
/// at most <see cref="MaxLength"/> characters as a reader counts them, never empty.
/// </summary>
public static class ServicePlayerName
{
    public const int MaxLength = 20;

    /// <summary>The name the service falls back to when nothing of the wanted one is left.</summary>
    public const string Fallback = "Player";

    // The service's own cap on UTF-16 units, for twenty characters built of several each.
    private const int MaxCodeUnits = 80;

    public static string Fit(string? wanted)
    {
        string text;
        try
        {
            text = (wanted ?? "").Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            return Fallback;
        }

        var kept = new StringBuilder(text.Length);
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (IsSpace(rune))
            {
                if (kept.Length > 0 && kept[^1] != ' ')
                {
                    kept.Append(' ');
                }
            }
            else if (IsShown(rune))
            {
                kept.Append(rune.ToString());
            }
        }

        string name = kept.ToString().Trim(' ');
        TextElementEnumerator elements = StringInfo.GetTextElementEnumerator(name);
        int count = 0;
        int end = 0;
        while (elements.MoveNext())
        {
            string element = elements.GetTextElement();
            if (count == MaxLength || end + element.Length > MaxCodeUnits)
            {
                break;
            }

            count++;
            end += element.Length;
        }

        name = name[..end].TrimEnd(' ');
        return name.Length == 0 ? Fallback : name;
    }

    private static bool IsSpace(Rune rune) => Rune.IsWhiteSpace(rune) || Rune.GetUnicodeCategory(rune) is UnicodeCategory.SpaceSeparator;

    private static bool IsShown(Rune rune) => rune != Rune.ReplacementChar && Rune.GetUnicodeCategory(rune) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => false,
        _ => true,
    };
}

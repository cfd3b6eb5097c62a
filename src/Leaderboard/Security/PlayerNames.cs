using System.Globalization;
using System.Text;

namespace Countfall.Leaderboard.Security;

/// <summary>
/// What a display name may hold: letters, marks, digits, punctuation, symbols and plain spaces,
/// 1 to <see cref="MaxLength"/> characters as a reader counts them. Control and format
/// characters (which can reorder or hide text on other players' screens), other kinds of space,
/// unassigned code points and broken text are refused. Anything else, SQL included, is only
/// text: every statement takes it as a parameter.
/// </summary>
internal static class PlayerNames
{
    public const int MaxLength = 20;

    // Room for twenty characters that each take a few code units (emoji, combining marks).
    private const int MaxCodeUnits = 80;

    public static bool TryNormalise(string? raw, out string name, out string problem)
    {
        name = "";
        if (raw is null)
        {
            problem = "name is required";
            return false;
        }

        try
        {
            raw = raw.Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            problem = "name is not valid text";
            return false;
        }

        string trimmed = raw.Trim(' ');
        if (trimmed.Length == 0)
        {
            problem = "name is empty";
            return false;
        }

        if (trimmed.Length > MaxCodeUnits || new StringInfo(trimmed).LengthInTextElements > MaxLength)
        {
            problem = $"name is longer than {MaxLength} characters";
            return false;
        }

        for (int i = 0; i < trimmed.Length;)
        {
            // U+FFFD is what a decoder leaves where the bytes it was sent were not text.
            if (Rune.DecodeFromUtf16(trimmed.AsSpan(i), out Rune rune, out int used) != System.Buffers.OperationStatus.Done
                || rune == Rune.ReplacementChar)
            {
                problem = "name is not valid text";
                return false;
            }

            if (!Allowed(rune))
            {
                problem = $"name holds a character that is not allowed (U+{rune.Value:X4})";
                return false;
            }

            i += used;
        }

        name = trimmed;
        problem = "";
        return true;
    }

    private static bool Allowed(Rune rune) => Rune.GetUnicodeCategory(rune) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => false,
        UnicodeCategory.SpaceSeparator => rune.Value == ' ',
        _ => true,
    };
}

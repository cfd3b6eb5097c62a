using System.Globalization;
using System.Text.Json;

namespace Countfall.Leaderboard.Api;

/// <summary>Checks for the values that arrive in paths, queries and bodies.</summary>
internal static class Fields
{
    /// <summary>The highest score taken: 2^53, the last whole number that every JSON reader holds exactly.</summary>
    public const long MaxScore = 1L << 53;

    public const int MaxBoardLength = 64;

    /// <summary>Board names are identifiers that the game's settings hold: ASCII letters, digits, '_' and '-'.</summary>
    public static bool TryBoard(string board, out string problem)
    {
        problem = "";
        if (board.Length is 0 or > MaxBoardLength || !board.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
        {
            problem = $"the board name must be 1 to {MaxBoardLength} of the characters A-Z, a-z, 0-9, '_' and '-'";
            return false;
        }

        return true;
    }

    public static bool TryPlayerId(string text, out long playerId, out string problem) => TryId(text, "player id", out playerId, out problem);

    /// <summary>An id from a path (<paramref name="what"/> names it in the problem): a whole number above 0, digits only.</summary>
    public static bool TryId(string text, string what, out long id, out string problem)
    {
        problem = "";
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id) || id <= 0)
        {
            problem = $"the {what} must be a whole number above 0";
            return false;
        }

        return true;
    }

    /// <summary>A count from the query string: <paramref name="fallback"/> when absent, else a whole number in range.</summary>
    public static bool TryCount(string? text, int fallback, int min, int max, out int count, out string problem)
    {
        problem = "";
        count = fallback;
        if (text is null)
        {
            return true;
        }

        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < min || count > max)
        {
            problem = $"count must be a whole number from {min} to {max}";
            return false;
        }

        return true;
    }

    /// <summary>
    /// The score of a post body: a JSON number written as a whole number, from 0 to
    /// <see cref="MaxScore"/>. Fractions and exponents are refused even when their value is
    /// whole, so the service never has to round what a client meant.
    /// </summary>
    public static bool TryScore(JsonElement body, out long score, out string problem)
    {
        score = 0;
        problem = $"score must be a whole number from 0 to {MaxScore}";
        if (!body.TryGetProperty("score", out JsonElement value))
        {
            problem = "score is required";
            return false;
        }

        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out score) || score < 0 || score > MaxScore)
        {
            score = 0;
            return false;
        }

        return true;
    }

    public static bool TryName(JsonElement body, out string? name, out string problem)
    {
        name = null;
        problem = "";
        if (!body.TryGetProperty("name", out JsonElement value) || value.ValueKind != JsonValueKind.String)
        {
            problem = "name must be a JSON string";
            return false;
        }

        try
        {
            name = value.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            problem = "name is not valid text";
            return false;
        }
    }
}

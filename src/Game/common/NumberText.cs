using System.Globalization;

/// <summary>
/// Decimal text of integers without a new string per frame. Labels that show a count every frame
/// (a ball's number, the score, a stock) take their text from here: small numbers are made once;
/// larger ones (a long run's score, a big stock) are kept in a few recent slots, so a value that
/// stands still, or comes back, is not built again.
/// </summary>
public static class NumberText
{
    private const int Cached = 10000;
    private const int RecentSlots = 64;
    private static readonly string?[] Texts = new string?[Cached];
    private static readonly string?[] Recent = new string?[RecentSlots];

    public static string Of(int n)
    {
        if ((uint)n < Cached)
        {
            return Texts[n] ??= n.ToString(CultureInfo.InvariantCulture);
        }

        // A slot holds only a string; it is checked against the digits, so a slot that another
        // value took meanwhile is never read as this one.
        Span<char> digits = stackalloc char[11];
        n.TryFormat(digits, out int length, default, CultureInfo.InvariantCulture);
        ref string? slot = ref Recent[(uint)n % RecentSlots];
        string? known = slot;
        if (known is not null && known.AsSpan().SequenceEqual(digits[..length]))
        {
            return known;
        }

        string text = new(digits[..length]);
        slot = text;
        return text;
    }
}

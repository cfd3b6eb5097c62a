using System.Globalization;

/// <summary>
/// Decimal text of small integers, made once. Labels that show a count every frame (a ball's
/// number, the score, a stock) take their text from here instead of building a new string.
/// </summary>
public static class NumberText
{
    private const int Cached = 10000;
    private static readonly string?[] Texts = new string?[Cached];

    public static string Of(int n)
    {
        if ((uint)n < Cached)
        {
            return Texts[n] ??= n.ToString(CultureInfo.InvariantCulture);
        }

        return n.ToString(CultureInfo.InvariantCulture);
    }
}

using System.Globalization;

/// <summary>
/// A label's text made of a prefix and a number, rebuilt only when the number changes, so a
/// screen that writes its texts every frame allocates nothing while the values stand still.
/// </summary>
public sealed class CachedText(string prefix, Func<long, string>? format = null)
{
    private readonly string head = prefix;
    private long value = long.MinValue;
    private string text = "";

    public string For(long n)
    {
        if (n != value)
        {
            value = n;
            // Plain digits are written straight after the prefix: one new string per change.
            text = format is null ? string.Create(CultureInfo.InvariantCulture, $"{head}{n}") : head + format(n);
        }

        return text;
    }
}

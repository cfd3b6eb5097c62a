/// <summary>
/// A line cut to what its label holds: the screens cannot measure their text, so a line that may
/// run long (a refusal's reason, a service's answer) is held to a count of characters, the cut
/// marked with "...". The whole line goes to the log where it matters.
/// </summary>
public static class ClippedText
{
    public static string Clip(string text, int most) =>
        text.Length <= most ? text : string.Concat(text.AsSpan(0, Math.Max(0, most - 3)).TrimEnd(), "...");
}

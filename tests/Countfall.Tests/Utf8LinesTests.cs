using System.Runtime.InteropServices;
using Countfall.Engine.Raylib;

namespace Countfall.Tests;

public sealed unsafe class Utf8LinesTests
{
    [Theory]
    [InlineData("Score", new[] { "Score" })]
    [InlineData("", new[] { "" })]
    [InlineData("Best\n1 200", new[] { "Best", "1 200" })]
    [InlineData("a\n\nb\n", new[] { "a", "", "b", "" })]
    [InlineData("tab\there\r\nnext", new[] { "tab here ", "next" })]
    [InlineData("Très bien ★\nÜber", new[] { "Très bien ★", "Über" })]
    public void Text_is_written_as_zero_ended_utf8_lines(string text, string[] lines)
    {
        using var buffer = new Utf8Lines();
        AssertLines(buffer.Write(text), lines);
    }

    [Fact]
    public void Each_text_replaces_the_last_whatever_their_lengths()
    {
        // The buffer grows for the long one and is then written over by shorter ones, a span of a
        // label's own characters among them; nothing of an earlier text may show through.
        using var buffer = new Utf8Lines();
        AssertLines(buffer.Write("Best: 12"), ["Best: 12"]);
        string longer = string.Join('\n', Enumerable.Range(0, 40).Select(i => $"line {i} ★★★"));
        AssertLines(buffer.Write(longer), [.. longer.Split('\n')]);
        char[] label = ['1', '2', '3', '4', '5', 'x', 'x'];
        AssertLines(buffer.Write(label.AsSpan(0, 5)), ["12345"]);
        AssertLines(buffer.Write("7"), ["7"]);
    }

    private static void AssertLines(Utf8Lines.Entry entry, string[] lines)
    {
        Assert.Equal(lines.Length, entry.Lines);
        sbyte* line = entry.First;
        foreach (string expected in lines)
        {
            Assert.Equal(expected, Marshal.PtrToStringUTF8((nint)line));
            line = Utf8Lines.Entry.Next(line);
        }

        // The whole ends in a second zero, so a reader past the last line finds nothing.
        Assert.Equal(0, *line);
    }
}

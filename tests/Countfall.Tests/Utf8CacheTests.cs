/*
 * Checks the cache that keeps texts as zero-ended UTF-8 in native memory: how lines are laid out,
 * that equal text is found again, and that the number of entries stays bounded.
 */
using System.Runtime.InteropServices;
using Countfall.Engine.Raylib;

namespace Countfall.Tests;

public sealed unsafe class Utf8CacheTests
{
    /// <summary>
    /// A tab and a carriage return each become a space, and a line break at the end opens one more,
    /// empty line.
    /// </summary>
    [Theory]
    [InlineData("Score", new[] { "Score" })]
    [InlineData("", new[] { "" })]
    [InlineData("Best\n1 200", new[] { "Best", "1 200" })]
    [InlineData("a\n\nb\n", new[] { "a", "", "b", "" })]
    [InlineData("tab\there\r\nnext", new[] { "tab here ", "next" })]
    [InlineData("Très bien ★\nÜber", new[] { "Très bien ★", "Über" })]
    public void Text_is_stored_as_zero_ended_utf8_lines(string text, string[] lines)
    {
        using var cache = new Utf8Cache();
        Utf8Cache.Entry entry = cache.Get(text);

        Assert.Equal(lines.Length, entry.Lines);
        sbyte* line = entry.First;
        foreach (string expected in lines)
        {
            Assert.Equal(expected, Marshal.PtrToStringUTF8((nint)line));
            line = Utf8Cache.Entry.Next(line);
        }

        // The whole ends in a second zero, so a reader past the last line finds nothing.
        Assert.Equal(0, *line);
    }

    [Fact]
    public void The_same_text_comes_back_from_the_same_memory()
    {
        using var cache = new Utf8Cache();
        Utf8Cache.Entry first = cache.Get("Coins: 20");
        cache.Get("Level 3");

        // A new string object with the same characters must find the old entry, so the lookup goes
        // by content. The count stays at 2.
        Assert.Equal(first, cache.Get(new string("Coins: 20".AsSpan())));
        Assert.Equal(2, cache.Count);
    }

    [Fact]
    public void A_full_cache_starts_over_rather_than_growing()
    {
        using var cache = new Utf8Cache();
        int most = 0;
        for (int i = 0; i < 5000; i++)
        {
            Utf8Cache.Entry entry = cache.Get($"ball {i}");
            // Read before the next Get, which may start the cache over.
            Assert.Equal($"ball {i}", Marshal.PtrToStringUTF8(entry.Bytes));
            most = Math.Max(most, cache.Count);
        }

        // 5000 texts fill it twice, and 5000 - 2 × 2048 leaves 904.
        Assert.Equal(2048, most);
        Assert.True(cache.Count < 2048);
        cache.Clear();
        Assert.Equal(0, cache.Count);
    }
}

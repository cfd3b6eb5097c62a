/*
 * Checks Label's number path, where SetNumber writes prefix, digits and suffix into characters
 * readable through Chars, and text gives the same content as a string. The cases cover the
 * extremes of formatting, the absence of allocation when the number keeps changing, and switching
 * between SetNumber and text.
 */
using Countfall.Engine.UI;

namespace Countfall.Engine.Tests.UI;

public sealed class LabelTests
{
    [Theory]
    [InlineData(0L, "", "0")]
    [InlineData(12500L, "Best: ", "Best: 12500")]
    [InlineData(-42L, "", "-42")]
    [InlineData(long.MinValue, "Score ", "Score -9223372036854775808")]
    public void ANumberIsShownAfterItsPrefixInPlainDigits(long number, string prefix, string shown)
    {
        var label = new Label();
        label.SetNumber(number, prefix);
        Assert.Equal(shown, label.Chars.ToString());
        Assert.Equal(shown, label.text);
    }

    [Theory]
    [InlineData(9L, "", "s", "9s")]
    [InlineData(1_000_000L, "", "s", "1000000s")]
    [InlineData(-3L, "x", "!", "x-3!")]
    public void ASuffixFollowsTheDigits(long number, string prefix, string suffix, string shown)
    {
        var label = new Label();
        // Shows the same number and prefix without a suffix first, so the next call fails the test
        // if it takes the label as already up to date.
        label.SetNumber(number, prefix);
        label.SetNumber(number, prefix, suffix);
        Assert.Equal(shown, label.Chars.ToString());
        Assert.Equal(shown, label.text);
    }

    [Fact]
    public void ANumberThatChangesEveryFrameMakesNoStringsAndAnyTextSetAfterItWins()
    {
        var label = new Label();
        // Called once before measuring, so first-use allocations stay out of the count.
        label.SetNumber(9999, "Best: ");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 1000; frame++)
        {
            label.SetNumber(10_000 + frame, "Best: ");
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // The last frame is 999, hence 10,000 + 999. Reading text comes after the measurement
        // because it may build a string.
        Assert.Equal("Best: 10999", label.text);

        label.text = "GAME OVER";
        Assert.Equal("GAME OVER", label.Chars.ToString());

        // The same number as before the text: it is written again, not taken as already shown.
        label.SetNumber(10_999, "Best: ");
        Assert.Equal("Best: 10999", label.Chars.ToString());
        // Same number, no prefix: the old "Best: " must not linger.
        label.SetNumber(10_999);
        Assert.Equal("10999", label.text);
    }
}

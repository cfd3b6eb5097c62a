namespace Countfall.Game.Tests.Screens;

/// <summary>The decimal texts that labels show every frame, made without a new string each frame.</summary>
public sealed class NumberTextTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(9999)]
    [InlineData(10000)]
    [InlineData(1_000_000)]
    [InlineData(int.MaxValue)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_number_reads_as_its_decimal_text_and_a_repeat_is_the_same_string(int n)
    {
        string first = NumberText.Of(n);

        Assert.Equal(n.ToString(System.Globalization.CultureInfo.InvariantCulture), first);
        Assert.Same(first, NumberText.Of(n));
    }

    [Fact]
    public void Large_numbers_that_share_a_slot_never_read_as_each_other()
    {
        // 64 apart: the same recent slot, taken in turn, as a score passing a stock's value would.
        for (int round = 0; round < 3; round++)
        {
            Assert.Equal("1000000", NumberText.Of(1_000_000));
            Assert.Equal("1000064", NumberText.Of(1_000_064));
        }
    }
}

/*
 * PortableMath is compared with MathF and Math on many random arguments, then held to fixed
 * answers at quarter turns, on the axes, at edge cases and outside each function's domain.
 * Absolute tolerances serve results of modest size, and AssertClose gives a relative one to powers
 * and exponentials. The random tests draw from one static generator, so the arguments each gets
 * depend on which runs first.
 */
using Countfall.Engine.Maths;

namespace Countfall.Engine.Tests.Maths;

/// <summary>
/// The machine-independent functions agree with the standard ones to within a float's last
/// bit or two over the ranges the game meets, and keep the exact values the rules lean on.
/// </summary>
public sealed class PortableMathTests
{
    private static readonly Random Draws = new(5);

    [Fact]
    public void SinesCosinesAndArcTangentsAgreeWithTheStandardOnesToAFloatsLastBits()
    {
        for (int i = 0; i < 20_000; i++)
        {
            // Twenty radians is a little over three turns, so arguments well outside a single turn
            // are covered in both directions.
            float a = (float)((Draws.NextDouble() * 40.0) - 20.0);
            Assert.Equal(MathF.Sin(a), PortableMath.Sin(a), 2e-7f);
            Assert.Equal(MathF.Cos(a), PortableMath.Cos(a), 2e-7f);
            float y = (float)((Draws.NextDouble() * 20.0) - 10.0), x = (float)((Draws.NextDouble() * 20.0) - 10.0);
            // Results reach pi, where neighbouring floats are about 2.4e-7 apart, so the tolerance
            // is wider than for sine and cosine.
            Assert.Equal(MathF.Atan2(y, x), PortableMath.Atan2(y, x), 4e-7f);
            float degrees = (float)((Draws.NextDouble() * 1440.0) - 720.0);
            (float s, float c) = PortableMath.SinCosDegrees(degrees);
            // The reference works in double, so turning degrees into radians adds no float
            // rounding of its own to the comparison.
            Assert.Equal(Math.Sin(degrees * Math.PI / 180.0), s, 2e-7);
            Assert.Equal(Math.Cos(degrees * Math.PI / 180.0), c, 2e-7);
        }
    }

    [Fact]
    public void PowersExponentialsAndLogarithmsAgreeWithTheStandardOnesRelatively()
    {
        for (int i = 0; i < 20_000; i++)
        {
            float x = (float)(Draws.NextDouble() * 50.0);
            float e = (float)((Draws.NextDouble() * 40.0) - 20.0);
            // Results run from about 2e-9 to 4.9e8, so no single absolute tolerance could suit
            // both ends.
            AssertClose(MathF.Exp(e), PortableMath.Exp(e));
            // NextDouble can return 0, which has no finite logarithm; zero is checked on its own
            // further down.
            if (x > 0f)
            {
                Assert.Equal(MathF.Log(x), PortableMath.Log(x), 3e-7f);
                float p = (float)((Draws.NextDouble() * 6.0) - 3.0);
                AssertClose(MathF.Pow(x, p), PortableMath.Pow(x, p));
            }
        }
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f)]
    [InlineData(450f, 1f, 0f)]
    public void QuarterTurnsInDegreesAreExact(float degrees, float sin, float cos)
    {
        (float s, float c) = PortableMath.SinCosDegrees(degrees);
        // Adding 0 turns -0 into +0 and changes no other value, so the sign of a zero is not
        // judged here.
        Assert.Equal(sin, s + 0f);
        Assert.Equal(cos, c + 0f);
    }

    [Fact]
    public void NoTurnGivesAPositiveZeroSineAsTheSeriesWould()
    {
        // The upright case skips the series; a sine of -0 would flip the sign of whatever it
        // multiplies and could change a run's bits against a machine that took the series.
        foreach (float degrees in new[] { 0f, -0f })
        {
            (float s, float c) = PortableMath.SinCosDegrees(degrees);
            // The bits are compared because -0 == 0 holds for floats; -0 has its sign bit set and
            // would not give 0 here.
            Assert.Equal(0, BitConverter.SingleToInt32Bits(s));
            Assert.Equal(1f, c);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 0f, PortableMath.PI / 2f)]
    [InlineData(0f, -1f, PortableMath.PI)]
    [InlineData(-1f, 0f, -PortableMath.PI / 2f)]
    [InlineData(1f, 1f, PortableMath.PI / 4f)]
    public void ArcTangentsOfTheAxesAndTheDiagonalAreTheStandardAngles(float y, float x, float angle) =>
        Assert.Equal(angle, PortableMath.Atan2(y, x), 1e-7f);

    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(2f, 0f, 1f)]
    [InlineData(4f, 0.5f, 2f)]
    [InlineData(0.2f, 1f, 0.2f)]
    public void PowersAtTheEdges(float x, float y, float expected) =>
        Assert.Equal(expected, PortableMath.Pow(x, y), 1e-6f);

    [Fact]
    public void OutsideTheirDomainsTheyAnswerAsTheStandardOnesDo()
    {
        Assert.True(float.IsNaN(PortableMath.Log(-1f)));
        Assert.Equal(float.NegativeInfinity, PortableMath.Log(0f));
        Assert.True(float.IsNaN(PortableMath.Sin(float.PositiveInfinity)));
        // The largest float is about e to the 88.7, so this overflows to infinity, and e to the
        // -1000 lies below the smallest float and becomes 0.
        Assert.Equal(float.PositiveInfinity, PortableMath.Exp(1000f));
        Assert.Equal(0f, PortableMath.Exp(-1000f));
        Assert.True(float.IsNaN(PortableMath.Pow(-2f, 0.5f)));
    }

    private static void AssertClose(float expected, float actual)
    {
        // The floor keeps an expected 0 from dividing by zero. For 4.85e8 the check allows a
        // difference of about 194, and a NaN result fails because it is not less than anything.
        float scale = MathF.Max(1e-30f, MathF.Abs(expected));
        Assert.True(MathF.Abs(expected - actual) / scale < 4e-7f, $"{actual} is not {expected}");
    }
}

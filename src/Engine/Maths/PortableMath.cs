namespace Countfall.Engine.Maths;

/// <summary>
/// Sines, cosines, arc tangents, powers, exponentials and logarithms that give the same bits on
/// every machine. The standard ones hand these to the C library, whose answers differ in the
/// last bits between libraries and versions, and a run decided by them could not be replayed
/// elsewhere. These use nothing but IEEE additions, multiplications, divisions and square roots,
/// which are exact everywhere, on series in double precision (good to a few parts in 10^16),
/// then round once to float. Whatever decides a match uses these, never Math or MathF, and the
/// analyzer holds it to that (src/BannedSymbols.Match.txt).
/// </summary>
public static class PortableMath
{
    public const float PI = 3.14159265358979323846f;

    public const float Tau = 2f * PI;

    private const double Pi = 3.14159265358979323846;
    private const double HalfPi = Pi / 2;

    // pi/2 in two parts, the first with trailing zero bits, so k * part is exact for the k we meet.
    private const double HalfPiHigh = 1.5707963267341256e+00;
    private const double HalfPiLow = 6.0771005065061922e-11;

    private const double Ln2High = 6.93147180369123816490e-01;
    private const double Ln2Low = 1.90821492927058770002e-10;
    private const double Ln2 = 0.69314718055994530942;

    /// <summary>Sine of an angle in radians.</summary>
    public static float Sin(float radians)
    {
        (double s, _) = SinCos(radians);
        return (float)s;
    }

    /// <summary>Cosine of an angle in radians.</summary>
    public static float Cos(float radians)
    {
        (_, double c) = SinCos(radians);
        return (float)c;
    }

    /// <summary>Sine and cosine of an angle in radians.</summary>
    public static (float Sin, float Cos) SinCos(float radians)
    {
        (double s, double c) = SinCos((double)radians);
        return ((float)s, (float)c);
    }

    /// <summary>
    /// Sine and cosine of an angle in degrees, reduced in degrees first, so that the quarter
    /// turns are exact: a turn of 90 gives (1, 0), not (1, -4.4e-8).
    /// </summary>
    public static (float Sin, float Cos) SinCosDegrees(float degrees)
    {
        if (degrees == 0f)
        {
            // Nearly everything stands upright and asks this every step. The series below gives
            // exactly this for either zero (the reduction leaves +0), so it is skipped.
            return (0f, 1f);
        }

        if (!float.IsFinite(degrees))
        {
            return (float.NaN, float.NaN);
        }

        double d = degrees;
        double quarter = Math.Round(d / 90.0);
        double rest = (d - (quarter * 90.0)) * (Pi / 180.0);
        (double s, double c) = Quadrant(rest, (long)quarter);
        return ((float)s, (float)c);
    }

    /// <summary>The angle of the point (x, y) from the x axis, in radians, -pi to pi.</summary>
    public static float Atan2(float y, float x) => (float)Atan2((double)y, x);

    /// <summary>e to the power x.</summary>
    public static float Exp(float x) => (float)Exp((double)x);

    /// <summary>The natural logarithm; NaN below zero, minus infinity at zero.</summary>
    public static float Log(float x) => (float)Log((double)x);

    /// <summary>x to the power y for x of zero or more (NaN below zero, as a real power has none there).</summary>
    public static float Pow(float x, float y)
    {
        if (y == 0f)
        {
            return 1f;
        }

        if (x == 0f)
        {
            return y > 0f ? 0f : float.PositiveInfinity;
        }

        return x < 0f || float.IsNaN(x) || float.IsNaN(y) ? float.NaN : (float)Exp(y * Log((double)x));
    }

    internal static (double Sin, double Cos) SinCos(double x)
    {
        if (!double.IsFinite(x))
        {
            return (double.NaN, double.NaN);
        }

        double k = Math.Round(x / HalfPi);
        double r = (x - (k * HalfPiHigh)) - (k * HalfPiLow);
        return Quadrant(r, (long)k);
    }

    /// <summary>The sine and cosine of r + quarter * pi/2, for |r| up to about pi/4.</summary>
    private static (double Sin, double Cos) Quadrant(double r, long quarter)
    {
        double s = SinSeries(r), c = CosSeries(r);
        return (quarter & 3) switch
        {
            0 => (s, c),
            1 => (c, -s),
            2 => (-s, -c),
            _ => (-c, s),
        };
    }

    private static double SinSeries(double r) => r + (r * SinPolynomial(r * r));

    private static double SinPolynomial(double r2)
    {
        // sin(r)/r - 1 = -r^2/3! + r^4/5! - r^6/7! + ... to r^18: past |r| = pi/4 what is left is under 1e-19.
        double term = 1.0, sum = 0.0;
        for (int n = 2; n <= 18; n += 2)
        {
            term *= -r2 / (n * (n + 1));
            sum += term;
        }

        return sum;
    }

    private static double CosSeries(double r)
    {
        // 1 - r^2/2! + r^4/4! - ... to r^18.
        double r2 = r * r;
        double term = 1.0, sum = 0.0;
        for (int n = 1; n <= 17; n += 2)
        {
            term *= -r2 / (n * (n + 1));
            sum += term;
        }

        return 1.0 + sum;
    }

    internal static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y))
        {
            return double.NaN;
        }

        if (x == 0.0 && y == 0.0)
        {
            // As the standard one: the signs of the zeros choose among 0, pi, -0 and -pi.
            return double.IsNegative(x) ? (double.IsNegative(y) ? -Pi : Pi) : y;
        }

        double ax = Math.Abs(x), ay = Math.Abs(y);
        double a = ay <= ax ? Atan(ay / ax) : HalfPi - Atan(ax / ay);
        if (x < 0.0)
        {
            a = Pi - a;
        }

        return y < 0.0 || (y == 0.0 && double.IsNegative(y)) ? -a : a;
    }

    /// <summary>The arc tangent of t in [0, 1] (infinite parts come in as 0 or 1 after the division).</summary>
    private static double Atan(double t)
    {
        // atan(t) = 2 atan(t / (1 + sqrt(1 + t^2))): twice brings t under tan(pi/16), where the
        // series t - t^3/3 + t^5/5 - ... is under 1e-17 after eleven terms.
        double u = t / (1.0 + Math.Sqrt(1.0 + (t * t)));
        u /= 1.0 + Math.Sqrt(1.0 + (u * u));
        double u2 = u * u;
        double sum = 0.0;
        for (int n = 23; n >= 1; n -= 2)
        {
            sum = (1.0 / n) - (u2 * sum);
        }

        return 4.0 * u * sum;
    }

    internal static double Exp(double x)
    {
        if (double.IsNaN(x))
        {
            return double.NaN;
        }

        if (x > 709.0)
        {
            return double.PositiveInfinity;
        }

        if (x < -745.0)
        {
            return 0.0;
        }

        double k = Math.Round(x / Ln2);
        double r = (x - (k * Ln2High)) - (k * Ln2Low);

        // |r| <= ln2/2: the series to r^16 is good past double precision.
        double sum = 1.0, term = 1.0;
        for (int n = 1; n <= 16; n++)
        {
            term *= r / n;
            sum += term;
        }

        return Scale(sum, (int)k);
    }

    internal static double Log(double x)
    {
        if (double.IsNaN(x) || x < 0.0)
        {
            return double.NaN;
        }

        if (x == 0.0)
        {
            return double.NegativeInfinity;
        }

        if (double.IsPositiveInfinity(x))
        {
            return x;
        }

        // x = m * 2^e with m in [sqrt(1/2), sqrt(2)); log m = 2 atanh(s), s = (m - 1) / (m + 1).
        int e = 0;
        double m = x;
        while (m < 1.0)
        {
            m *= 1024.0;
            e -= 10;
        }

        long bits = BitConverter.DoubleToInt64Bits(m);
        int exponent = (int)((bits >> 52) & 0x7FF) - 1023;
        m = BitConverter.Int64BitsToDouble((bits & 0x000F_FFFF_FFFF_FFFFL) | (1023L << 52));
        e += exponent;
        if (m >= 1.4142135623730951)
        {
            m *= 0.5;
            e++;
        }

        double s = (m - 1.0) / (m + 1.0);
        double s2 = s * s;
        double sum = 0.0;
        for (int n = 25; n >= 1; n -= 2)
        {
            sum = (1.0 / n) + (s2 * sum);
        }

        return (2.0 * s * sum) + (e * Ln2High) + (e * Ln2Low);
    }

    /// <summary>v * 2^k, exactly, built from the bits of the power.</summary>
    private static double Scale(double v, int k)
    {
        while (k > 1000)
        {
            v *= BitConverter.Int64BitsToDouble(2023L << 52);
            k -= 1000;
        }

        while (k < -1000)
        {
            v *= BitConverter.Int64BitsToDouble(23L << 52);
            k += 1000;
        }

        return v * BitConverter.Int64BitsToDouble((long)(k + 1023) << 52);
    }
}

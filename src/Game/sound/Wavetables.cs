using System.Runtime.CompilerServices;

namespace Countfall.Game.Sound;

/// <summary>
/// One cycle of each waveform, summed from harmonics once at start. Triangle and square come in one
/// table per octave band, each holding only the harmonics that stay well under Nyquist for the
/// highest note of its band, so high notes never alias into a harsh fizz.
/// </summary>
internal static class Wavetables
{
    /// <summary>Samples per cycle. Tables carry one extra guard sample so interpolation needs no wrap.</summary>
    public const int SizeBits = 11;
    public const int Size = 1 << SizeBits;

    private const int Mask = Size - 1;
    private const int BandCount = 10;
    private const double LowestBandTopHz = 40;
    private const double HighestPartialHz = 18000;
    // Past this the rolled-off square and the triangle are below -60 dB; more would only cost start-up time.
    private const int MaxHarmonic = 63;

    /// <summary>Harmonic number where the square's roll-off starts to bite; lower means softer edges.</summary>
    private const double SquareSoftness = 16;

    // Initialised in this order on purpose: the band tables are summed from the sine table.
    private static readonly float[] sine = BuildSine();
    private static readonly float[][] triangle = BuildBands(sine, TriangleHarmonic);
    private static readonly float[][] square = BuildBands(sine, SquareHarmonic);

    /// <summary>The table to play <paramref name="wave"/> at up to <paramref name="highestHz"/> without aliasing.</summary>
    public static float[] For(Waveform wave, double highestHz) => wave switch
    {
        Waveform.Sine => sine,
        Waveform.Triangle => triangle[BandFor(highestHz)],
        Waveform.Square => square[BandFor(highestHz)],
        _ => throw new ArgumentOutOfRangeException(nameof(wave), wave, null),
    };

    private static int BandFor(double hz)
    {
        int band = 0;
        double top = LowestBandTopHz;
        while (band < BandCount - 1 && hz > top)
        {
            top *= 2;
            band++;
        }
        return band;
    }

    private static float[] BuildSine()
    {
        float[] table = new float[Size + 1];
        for (int i = 0; i <= Size; i++)
        {
            table[i] = (float)Math.Sin(2 * Math.PI * i / Size);
        }

        table[Size] = table[0];
        return table;
    }

    // The sine table comes in as an argument: while the static constructor is still running, every
    // read of a static field goes through the runtime's slow initialisation check.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[][] BuildBands(float[] sine, Func<int, double> harmonicAmplitude)
    {
        float[][] bands = new float[BandCount][];
        double top = LowestBandTopHz;
        for (int band = 0; band < BandCount; band++, top *= 2)
        {
            int harmonics = Math.Clamp((int)(HighestPartialHz / top), 1, MaxHarmonic);
            float[] table = new float[Size + 1];
            for (int h = 1; h <= harmonics; h++)
            {
                float amplitude = (float)harmonicAmplitude(h);
                if (amplitude == 0)
                {
                    continue;
                }
                // (i * h) & Mask walks the sine table h times per cycle: exact harmonics, no Math.Sin.
                for (int i = 0; i < Size; i++)
                {
                    table[i] += amplitude * sine[(i * h) & Mask];
                }
            }
            Normalise(table);
            table[Size] = table[0];
            bands[band] = table;
        }
        return bands;
    }

    private static double TriangleHarmonic(int h) =>
        (h & 1) == 0 ? 0 : (((h - 1) / 2 & 1) == 0 ? 1.0 : -1.0) / ((double)h * h);

    private static double SquareHarmonic(int h) =>
        (h & 1) == 0 ? 0 : 1.0 / h / (1 + h / SquareSoftness * (h / SquareSoftness));

    private static void Normalise(float[] table)
    {
        float max = 0;
        for (int i = 0; i < Size; i++)
        {
            max = Math.Max(max, Math.Abs(table[i]));
        }

        if (max == 0)
        {
            return;
        }

        for (int i = 0; i < Size; i++)
        {
            table[i] /= max;
        }
    }
}

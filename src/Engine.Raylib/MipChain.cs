namespace Countfall.Engine.Raylib;

/// <summary>
/// A picture's mipmap levels made on the CPU, laid one after another as raylib uploads them. The
/// driver could make them (glGenerateMipmap), but a software renderer takes longer over that than
/// over the rest of the start, and the first frame waits for it; a box filter here costs about
/// a third more than the copy the upload needs anyway. Each level halves both sides (never below
/// one pixel) and averages the two-by-two block it covers, clipped at odd edges, down to 1 × 1.
/// </summary>
internal static class MipChain
{
    /// <summary>How many levels a full chain of this size has: the number of halvings to 1 × 1, plus one.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        for (int side = Math.Max(width, height); side > 1; side /= 2)
        {
            levels++;
        }

        return levels;
    }

    /// <summary>Every level of <paramref name="rgba"/> (level 0 first, as given), RGBA, row 0 at the top.</summary>
    public static byte[] Build(byte[] rgba, int width, int height, out int levels)
    {
        levels = Levels(width, height);
        int total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h * 4;
        }

        byte[] chain = new byte[total];
        Array.Copy(rgba, chain, width * height * 4);
        int from = 0, to = width * height * 4;
        for (int i = 1, w = width, h = height; i < levels; i++)
        {
            int dw = Math.Max(1, w / 2), dh = Math.Max(1, h / 2);
            Halve(chain.AsSpan(from, w * h * 4), w, h, chain.AsSpan(to, dw * dh * 4), dw, dh);
            from = to;
            to += dw * dh * 4;
            w = dw;
            h = dh;
        }

        return chain;
    }

    private static void Halve(ReadOnlySpan<byte> src, int w, int h, Span<byte> dst, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            int y0 = y * 2, y1 = Math.Min((y * 2) + 1, h - 1);
            for (int x = 0; x < dw; x++)
            {
                int x0 = x * 2, x1 = Math.Min((x * 2) + 1, w - 1);
                int a = ((y0 * w) + x0) * 4, b = ((y0 * w) + x1) * 4, c = ((y1 * w) + x0) * 4, d = ((y1 * w) + x1) * 4;
                int o = ((y * dw) + x) * 4;
                for (int k = 0; k < 4; k++)
                {
                    dst[o + k] = (byte)((src[a + k] + src[b + k] + src[c + k] + src[d + k] + 2) / 4);
                }
            }
        }
    }
}

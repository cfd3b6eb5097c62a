using Raylib_cs;

namespace Countfall.Engine.Raylib;

/// <summary>The few pictures the host itself needs: a soft round dot for particles without a sprite and the background's specks.</summary>
internal sealed class Stock
{
    public Stock(GpuTextures textures)
    {
        const int size = 64;
        byte[] dot = new byte[size * size * 4];
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt(((x - c) * (x - c)) + ((y - c) * (y - c))) / (size * 0.5f);

                // A solid core with a smooth shoulder, so a small dot still reads as round.
                float a = d <= 0.55f ? 1f : d >= 1f ? 0f : Smooth(1f - ((d - 0.55f) / 0.45f));
                int i = ((y * size) + x) * 4;
                dot[i] = 255;
                dot[i + 1] = 255;
                dot[i + 2] = 255;
                dot[i + 3] = (byte)(a * 255f);
            }
        }

        SoftDot = textures.Upload(dot, size, size);
    }

    public Texture2D SoftDot { get; }

    private static float Smooth(float t) => t * t * (3f - (2f * t));
}

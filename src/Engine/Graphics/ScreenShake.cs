using System.Numerics;
using Countfall.Engine.Maths;

namespace Countfall.Engine.Graphics;

/// <summary>
/// A shake that only the picture feels. The game adds trauma on explosions; the drawing host
/// decays it and offsets what it draws. The camera that the rules convert with never moves.
/// With <see cref="Reduced"/> (the player asked for less motion) nothing shakes at all.
/// </summary>
public sealed class ScreenShake
{
    public float Trauma { get; private set; }

    /// <summary>No shake: trauma is not taken and the offset is always zero.</summary>
    public bool Reduced { get; set; }

    public void Add(float amount)
    {
        if (!Reduced)
        {
            Trauma = Math.Clamp(Trauma + amount, 0f, 1f);
        }
    }

    /// <summary>Decays the trauma by real time and returns this frame's offset in world units.</summary>
    public Vector2 Sample(double realTime, float realDelta, float maxOffset)
    {
        Trauma = Reduced ? 0f : MathF.Max(0f, Trauma - (realDelta * 1.8f));
        float strength = Trauma * Trauma * maxOffset;
        if (strength <= 0f)
        {
            return Vector2.Zero;
        }

        // Two incommensurate sines give a jitter that looks random and costs nothing.
        float t = (float)realTime;
        return new Vector2(
            strength * PortableMath.Sin(t * 67.3f) * PortableMath.Cos(t * 23.1f),
            strength * PortableMath.Sin((t * 59.7f) + 1.3f) * PortableMath.Cos(t * 31.9f));
    }
}

using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Countfall.Engine.Raylib;

/// <summary>
/// The blend mode the batch is in. raylib flushes its batch on every mode change, so painters ask
/// for a mode and the change happens only when it differs.
/// </summary>
internal sealed class RenderState
{
    private BlendMode current = BlendMode.Alpha;

    public void Blend(BlendMode mode)
    {
        if (mode != current)
        {
            Rl.BeginBlendMode(mode);
            current = mode;
        }
    }

    /// <summary>Back to plain alpha blending, raylib's own state between frames.</summary>
    public void Reset()
    {
        if (current != BlendMode.Alpha)
        {
            Rl.EndBlendMode();
            current = BlendMode.Alpha;
        }
    }
}

using Countfall.Engine.Graphics;

namespace Countfall.Engine.Raylib;

/// <summary>
/// How a hit's flash and a number's pop fade: from the strength the game set, by the game time
/// gone since, so they freeze with a paused game and cost nothing while nobody draws; softer when the
/// player asked for reduced motion.
/// </summary>
internal static class HitFades
{
    /// <summary>A full flash is gone in a seventh of a second.</summary>
    public const float FlashPerSecond = 7f;

    /// <summary>A full pop is gone in a sixth of a second.</summary>
    public const float PopPerSecond = 6f;

    /// <summary>With reduced motion a flash or a pop shows at this share of its strength.</summary>
    public const float Gentle = 0.3f;

    public static float Flash(SpriteRenderer s, double gameTime, bool gentle = false) =>
        Left(s.flash, gameTime - s.FlashSetAt, FlashPerSecond) * (gentle ? Gentle : 1f);

    public static float Pop(WorldText t, double gameTime, bool gentle = false) =>
        Left(t.pop, gameTime - t.PopSetAt, PopPerSecond) * (gentle ? Gentle : 1f);

    private static float Left(float strength, double elapsed, float perSecond) =>
        strength <= 0f ? 0f : MathF.Max(0f, strength - (float)(elapsed * perSecond));
}

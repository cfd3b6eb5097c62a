using Countfall.Engine.Graphics;
using Countfall.Game.Art;

namespace Countfall.Game.Scenes;

/// <summary>The game's sprites, painted once per process on first use and shared by all scenes.</summary>
public static class ArtLibrary
{
    /// <summary>World units across a ball of scale 1.</summary>
    public const float BallDiameter = 2.2f;

    private static readonly Lazy<GameArt> Shared = new(GameArt.Create);

    // The ball is drawn larger than the art's own size: a quarter of the screen's width at scale 1
    // keeps the spawn line to a few balls at a time.
    private static readonly Lazy<Sprite> SharedBall = new(() =>
    {
        Texture ball = Shared.Value.Ball.Texture;
        return new Sprite(ball, ball.Width / BallDiameter);
    });

    public static GameArt Get => Shared.Value;

    /// <summary>The ball at the gameplay scene's size; use this, not <see cref="GameArt.Ball"/>.</summary>
    public static Sprite Ball => SharedBall.Value;
}

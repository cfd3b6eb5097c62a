using Countfall.Engine.Graphics;
using Countfall.Game.Art;

namespace Countfall.Game.Scenes;

/// <summary>The game's sprites, painted once per process on first use and shared by all scenes.</summary>
public static class ArtLibrary
{
    private static readonly Lazy<GameArt> Shared = new(GameArt.Create);

    private static readonly Lazy<Sprite> SharedBall = new(() =>
    {
        Texture ball = Shared.Value.Ball.Texture;
        return new Sprite(ball, ball.Width / GameplayScene.BallDiameter);
    });

    public static GameArt Get => Shared.Value;

    /// <summary>The ball at the gameplay scene's size; use this, not <see cref="GameArt.Ball"/>.</summary>
    public static Sprite Ball => SharedBall.Value;
}

/*
 * Holds one shared set of gameplay templates, built on the first read of Get from the art library.
 * The private constructor calls every public factory in GameplayTemplates once, and PriceOf pairs
 * each character with its price by position.
 */
using Countfall.Game.Art;
using Countfall.Engine.Core;

namespace Countfall.Game.Scenes;

/// <summary>
/// The gameplay scene's templates, made once per process: every load of the scene hands the
/// same templates to its new match controller, so their built prototypes are reused too.
/// </summary>
internal sealed class TemplateSet
{
    /// <summary>
    /// Lazy runs the constructor once even when several threads ask together. It also keeps an
    /// exception thrown there, so after a failed build each later Get throws it again.
    /// </summary>
    private static readonly Lazy<TemplateSet> Shared = new(() => new TemplateSet(ArtLibrary.Get));

    private TemplateSet(GameArt art)
    {
        Ball = GameplayTemplates.Ball();
        Bullet = GameplayTemplates.Bullet(art);
        BulletImpact = GameplayTemplates.BulletImpact(art);
        BallExplosion = GameplayTemplates.BallExplosion(art);
        Coin = GameplayTemplates.Coin(art);
        MissileItem = GameplayTemplates.MissileItem(art);
        BombItem = GameplayTemplates.BombItem(art);
        LaserItem = GameplayTemplates.LaserItem(art);
        HiddenGunsItem = GameplayTemplates.HiddenGunsItem(art);
        Missile = GameplayTemplates.Missile(art);
        Bomb = GameplayTemplates.Bomb(art);
        Laser = GameplayTemplates.Laser(art);
        // The spread runs at once, so a missing price fails the whole set here rather than when
        // that character is used. The array keeps the order of art.Characters.
        Characters = [.. art.Characters.Select((entry, i) => GameplayTemplates.Character(entry, PriceOf(entry, i)))];
    }

    public static TemplateSet Get => Shared.Value;

    /// <summary>
    /// Character i takes price i, so the two tables must keep the same order. With 5 prices, a
    /// sixth character (index 5) throws, while surplus prices are ignored.
    /// </summary>
    private static int PriceOf(CharacterArtEntry entry, int index) =>
        index < GameplayScene.CharacterPrices.Length
            ? GameplayScene.CharacterPrices[index]
            : throw new InvalidOperationException($"the character {entry.Name} has no price in the gameplay scene's table");

    public Template Ball { get; }

    public Template Bullet { get; }

    public Template BulletImpact { get; }

    public Template BallExplosion { get; }

    public Template Coin { get; }

    public Template MissileItem { get; }

    public Template BombItem { get; }

    public Template LaserItem { get; }

    public Template HiddenGunsItem { get; }

    public Template Missile { get; }

    public Template Bomb { get; }

    public Template Laser { get; }

    public Template[] Characters { get; }
}

/*
 * Defines recipes for the objects the gameplay scene works with: each factory pairs a name with a
 * function that creates an object in the world it is given, adds components and returns it.
 * Pick-ups and boost weapons share the private builders Item and Weapon, so their public factories
 * just choose art, name, type and a tag or layer. Setup gives a new sprite renderer its picture
 * and its place in the stacking order. TemplateSet calls these factories and keeps the templates
 * they return.
 */
using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.Physics;
using Countfall.Game.Art;

namespace Countfall.Game.Scenes;

/// <summary>
/// The object templates of the gameplay scene: what each pooled or launched object is made of.
/// Sorting orders stack the field: balls, then pick-ups, weapons, the shooter, bullets, effects.
/// </summary>
internal static class GameplayTemplates
{
    /// <summary>
    /// Balls and coins are put on this layer; the other pick-ups take Item's default layer instead.
    /// </summary>
    public const string OverlapLayer = "Overlap";
    public const int BallOrder = 10;
    public const int ItemOrder = 14;
    public const int WeaponOrder = 16;
    public const int ShooterOrder = 18;
    public const int BulletOrder = 20;

    public static Template Ball() => new("Ball", w =>
    {
        GameObject go = w.CreateObject("Ball");
        go.tag = "Ball";
        go.layer = OverlapLayer;
        go.AddComponent<SpriteRenderer>().Setup(ArtLibrary.Ball, BallOrder);
        // Half the shared diameter, so the collider follows when GameplayScene.BallDiameter
        // changes; the number's width limit below scales with it too.
        go.AddComponent<CircleCollider2D>().radius = GameplayScene.BallDiameter / 2f;
        WorldText number = go.AddComponent<WorldText>();
        number.size = 0.8f;
        number.maxWidth = GameplayScene.BallDiameter * 0.78f;
        number.sortingOrder = BallOrder;
        // The controller is handed the text component directly, so the label must be added before
        // this line.
        go.AddComponent<BallController>().numberText = number;
        return go;
    });

    public static Template Bullet(GameArt art) => new("Bullet", w =>
    {
        GameObject go = w.CreateObject("Bullet");
        go.tag = "Bullet";
        SpriteRenderer sprite = go.AddComponent<SpriteRenderer>().Setup(art.Bullet, BulletOrder);
        sprite.additive = true;
        go.AddComponent<CircleCollider2D>().radius = 0.13f;
        go.AddComponent<BulletController>();
        return go;
    });

    public static Template BallExplosion(GameArt art) => new("BallExplosion", w =>
    {
        GameObject go = w.CreateObject("BallExplosion");
        ParticleEffect fx = go.AddComponent<ParticleEffect>();
        fx.startLifetime = 0.55f;
        fx.burstCount = 24;
        fx.minSpeed = 2f;
        fx.maxSpeed = 7.5f;
        fx.minSize = 0.14f;
        fx.maxSize = 0.38f;
        fx.endSizeFactor = 0.15f;
        fx.drag = 0.04f;
        fx.sprite = art.SoftParticle;
        fx.ringSprite = art.Ring;
        fx.ringRadius = 1.4f;
        return go;
    });

    public static Template BulletImpact(GameArt art) => new("BulletImpact", w =>
    {
        GameObject go = w.CreateObject("BulletImpact");
        ParticleEffect fx = go.AddComponent<ParticleEffect>();
        fx.startLifetime = 0.22f;
        fx.burstCount = 6;
        fx.spreadDegrees = 110f;
        fx.minSpeed = 1.5f;
        fx.maxSpeed = 4.5f;
        fx.minSize = 0.07f;
        fx.maxSize = 0.16f;
        fx.drag = 0.02f;
        fx.startColor = Color.FromHex(0xFFF4C0);
        // The alpha of 0 makes the end colour fully transparent, so a spark fades out as it moves
        // from the start colour to this one.
        fx.endColor = Color.FromHex(0xFF9A30, 0);
        fx.sprite = art.Spark;
        return go;
    });

    /// <summary>
    /// Coin differs from the other pick-ups in two ways: its radius comes from the coin size rather
    /// than the badge size, and it joins the balls' layer.
    /// </summary>
    public static Template Coin(GameArt art) => Item(art.Coin, "Coin", ItemType.COIN, ItemArt.CoinSize / 2f, OverlapLayer);

    public static Template HiddenGunsItem(GameArt art) => Item(art.HiddenGunsItem, "HiddenGunsItem", ItemType.HIDDEN_GUNS, ItemArt.BadgeSize / 2f);

    public static Template MissileItem(GameArt art) => Item(art.MissileItem, "MissileItem", ItemType.MISSILE, ItemArt.BadgeSize / 2f);

    public static Template BombItem(GameArt art) => Item(art.BombItem, "BombItem", ItemType.BOMB, ItemArt.BadgeSize / 2f);

    public static Template LaserItem(GameArt art) => Item(art.LaserItem, "LaserItem", ItemType.LASER, ItemArt.BadgeSize / 2f);

    /// <summary>
    /// The type set here is what tells one pick-up from another, since they share the "Item" tag.
    /// The radius is in world units and should be half the drawn size.
    /// </summary>
    private static Template Item(Sprite sprite, string name, ItemType type, float radius, string layer = "Default") => new(name, w =>
    {
        GameObject go = w.CreateObject(name);
        go.tag = "Item";
        go.layer = layer;
        go.AddComponent<SpriteRenderer>().Setup(sprite, ItemOrder);
        go.AddComponent<CircleCollider2D>().radius = radius;
        go.AddComponent<ItemController>().itemType = type;
        return go;
    });

    public static Template Missile(GameArt art) => Weapon(art.Missile, "Missile", BoostUpType.MISSILE, "Destroy", additive: false);

    public static Template Bomb(GameArt art) => Weapon(art.Bomb, "Bomb", BoostUpType.BOMB, "Bomb", additive: false);

    public static Template Laser(GameArt art) => Weapon(art.Laser, "Laser", BoostUpType.LASER, "Destroy", additive: true);

    /// <summary>
    /// Missile and laser carry the tag "Destroy" while the bomb has its own, so code that tells
    /// weapons apart by tag depends on the strings passed in here.
    /// </summary>
    private static Template Weapon(Sprite sprite, string name, BoostUpType type, string tag, bool additive) => new(name, w =>
    {
        GameObject go = w.CreateObject(name);
        go.tag = tag;
        SpriteRenderer renderer = go.AddComponent<SpriteRenderer>().Setup(sprite, WeaponOrder);
        renderer.additive = additive;
        // Half the sprite's size, shrunk to 90 percent, so the hit box lies just inside the
        // picture: a 2 by 1 sprite gives half extents of 0.9 and 0.45, a box of 1.8 by 0.9. The
        // corners run counter-clockwise from the bottom left.
        Vector2 half = sprite.Size * 0.5f * 0.9f;
        go.AddComponent<PolygonCollider2D>().SetPoints([new(-half.X, -half.Y), new(half.X, -half.Y), new(half.X, half.Y), new(-half.X, half.Y)]);
        go.AddComponent<BoostUpController>().boostUpType = type;
        return go;
    });

    public static Template Character(CharacterArtEntry entry, int price) => new(entry.Name, w =>
    {
        GameObject go = w.CreateObject(entry.Name);
        go.AddComponent<SpriteRenderer>().Setup(entry.Sprite, ShooterOrder);
        // A sprite without an outline gets an empty point list instead of a null.
        go.AddComponent<PolygonCollider2D>().SetPoints(entry.Sprite.Outline ?? []);
        CharacterInfo info = go.AddComponent<CharacterInfo>();
        info.characterName = entry.Name;
        info.characterPrice = price;
        // Free is derived from the price, so the two cannot disagree when the object is built: 0
        // is free, any other price is not.
        info.isFree = price == 0;
        return go;
    });

    /// <summary>
    /// Returns the same renderer so that a caller can go on to set more on it, as Bullet and Weapon
    /// do with additive.
    /// </summary>
    private static SpriteRenderer Setup(this SpriteRenderer renderer, Sprite sprite, int order)
    {
        renderer.sprite = sprite;
        renderer.sortingOrder = order;
        return renderer;
    }
}

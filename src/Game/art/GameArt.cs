using Countfall.Engine.Graphics;

namespace Countfall.Game.Art;

/// <summary>
/// Every sprite the game draws, painted once at start by our own code. World sprites share
/// <see cref="PixelsPerUnit"/>, except the ball, which is one unit across for the scenes to size.
/// </summary>
public sealed class GameArt
{
    public const float PixelsPerUnit = ArtKit.PixelsPerUnit;

    private GameArt()
    {
    }

    public required Sprite Ball { get; init; }

    /// <summary>Tints for <see cref="Ball"/>.</summary>
    public IReadOnlyList<Color> BallColors => Art.BallColors.All;

    public required Sprite Bullet { get; init; }
    public required Sprite GunBarrel { get; init; }
    public required IReadOnlyList<CharacterArtEntry> Characters { get; init; }

    public required Sprite Coin { get; init; }
    public required Sprite HiddenGunsItem { get; init; }
    public required Sprite MissileItem { get; init; }
    public required Sprite BombItem { get; init; }
    public required Sprite LaserItem { get; init; }

    public required Sprite Missile { get; init; }
    public required Sprite Bomb { get; init; }
    public required Sprite Laser { get; init; }

    public required Sprite SoftParticle { get; init; }
    public required Sprite Spark { get; init; }
    public required Sprite Ring { get; init; }
    public required Sprite Sunburst { get; init; }

    /// <summary>The coin as the interface shows it next to a count.</summary>
    public Sprite CoinIcon => Coin;

    public required IconSet Icons { get; init; }

    /// <summary>Every sprite above, characters and icons included, for uploading or checking them all.</summary>
    public IEnumerable<Sprite> All
    {
        get
        {
            Sprite[] world = [Ball, Bullet, GunBarrel, Coin, HiddenGunsItem, MissileItem, BombItem, LaserItem, Missile, Bomb, Laser, SoftParticle, Spark, Ring, Sunburst];
            return world.Concat(Characters.Select(c => c.Sprite)).Concat(Icons.All);
        }
    }

    /// <summary>
    /// Makes every sprite, at its size, with its pixels still to paint: each texture paints itself
    /// when its pixels are first wanted (the window's upload), so the start costs only what the
    /// first screen shows, and a headless run never paints. Each has its own texture and painter,
    /// so they may paint side by side; the pixels do not depend on the order.
    /// </summary>
    public static GameArt Create() => new()
    {
        Ball = BallArt.Create(),
        Bullet = WeaponArt.CreateBullet(),
        GunBarrel = WeaponArt.CreateGunBarrel(),
        Characters = CharacterArt.CreateAll(),
        Coin = ItemArt.CreateCoin(),
        HiddenGunsItem = ItemArt.CreateHiddenGunsItem(),
        MissileItem = ItemArt.CreateMissileItem(),
        BombItem = ItemArt.CreateBombItem(),
        LaserItem = ItemArt.CreateLaserItem(),
        Missile = WeaponArt.CreateMissile(),
        Bomb = WeaponArt.CreateBomb(),
        Laser = WeaponArt.CreateLaser(),
        SoftParticle = EffectArt.CreateSoftParticle(),
        Spark = EffectArt.CreateSpark(),
        Ring = EffectArt.CreateRing(),
        Sunburst = EffectArt.CreateSunburst(),
        Icons = IconArt.CreateAll(),
    };
}

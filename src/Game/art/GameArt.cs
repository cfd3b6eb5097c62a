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
    /// Paints everything. Every sprite has its own texture and painter, so they are painted in
    /// parallel; the pixels do not depend on the order.
    /// </summary>
    public static GameArt Create()
    {
        Sprite? ball = null, bullet = null, barrel = null, coin = null, guns = null, missileItem = null, bombItem = null, laserItem = null;
        Sprite? missile = null, bomb = null, laser = null, soft = null, spark = null, ring = null, sunburst = null;
        IReadOnlyList<CharacterArtEntry>? characters = null;
        IconSet? icons = null;
        Parallel.Invoke(
            () => characters = CharacterArt.CreateAll(),
            () => ball = BallArt.Create(),
            () => laser = WeaponArt.CreateLaser(),
            () => missile = WeaponArt.CreateMissile(),
            () => bomb = WeaponArt.CreateBomb(),
            () => coin = ItemArt.CreateCoin(),
            () => guns = ItemArt.CreateHiddenGunsItem(),
            () => missileItem = ItemArt.CreateMissileItem(),
            () => bombItem = ItemArt.CreateBombItem(),
            () => laserItem = ItemArt.CreateLaserItem(),
            () => icons = IconArt.CreateAll(),
            () => sunburst = EffectArt.CreateSunburst(),
            () =>
            {
                bullet = WeaponArt.CreateBullet();
                barrel = WeaponArt.CreateGunBarrel();
                soft = EffectArt.CreateSoftParticle();
                spark = EffectArt.CreateSpark();
                ring = EffectArt.CreateRing();
            });

        return new GameArt
        {
            Ball = ball!,
            Bullet = bullet!,
            GunBarrel = barrel!,
            Characters = characters!,
            Coin = coin!,
            HiddenGunsItem = guns!,
            MissileItem = missileItem!,
            BombItem = bombItem!,
            LaserItem = laserItem!,
            Missile = missile!,
            Bomb = bomb!,
            Laser = laser!,
            SoftParticle = soft!,
            Spark = spark!,
            Ring = ring!,
            Sunburst = sunburst!,
            Icons = icons!,
        };
    }
}

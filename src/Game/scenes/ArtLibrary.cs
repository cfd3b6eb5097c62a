using Countfall.Engine.Graphics;
using Countfall.Game.Art;

namespace Countfall.Game.Scenes;

/// <summary>Every sprite of the game, drawn once per process on first use and shared by all scenes.</summary>
public sealed class ArtLibrary
{
    private static readonly Lazy<ArtLibrary> Shared = new(() => new ArtLibrary());

    private ArtLibrary()
    {
        // The ball is drawn larger than the art's own size: a quarter of the screen's width at
        // scale 1 keeps the spawn line to a few balls at a time.
        Sprite ball = BallArt.Create();
        Ball = new Sprite(ball.Texture, ball.Texture.Width / BallDiameter);
        Bullet = WeaponArt.CreateBullet();
        GunBarrel = WeaponArt.CreateGunBarrel();
        Missile = WeaponArt.CreateMissile();
        Bomb = WeaponArt.CreateBomb();
        Laser = WeaponArt.CreateLaser();
        Coin = ItemArt.CreateCoin();
        HiddenGunsItem = ItemArt.CreateHiddenGunsItem();
        MissileItem = ItemArt.CreateMissileItem();
        BombItem = ItemArt.CreateBombItem();
        LaserItem = ItemArt.CreateLaserItem();
        SoftParticle = EffectArt.CreateSoftParticle();
        Spark = EffectArt.CreateSpark();
        Ring = EffectArt.CreateRing();
        Icons = IconArt.CreateAll();
        Characters = CharacterArt.CreateAll();
    }

    /// <summary>World units across a ball of scale 1.</summary>
    public const float BallDiameter = 2.2f;

    public static ArtLibrary Get => Shared.Value;

    public Sprite Ball { get; }

    public Sprite Bullet { get; }

    public Sprite GunBarrel { get; }

    public Sprite Missile { get; }

    public Sprite Bomb { get; }

    public Sprite Laser { get; }

    public Sprite Coin { get; }

    public Sprite HiddenGunsItem { get; }

    public Sprite MissileItem { get; }

    public Sprite BombItem { get; }

    public Sprite LaserItem { get; }

    public Sprite SoftParticle { get; }

    public Sprite Spark { get; }

    public Sprite Ring { get; }

    public IconSet Icons { get; }

    public IReadOnlyList<CharacterArtEntry> Characters { get; }
}

using Countfall.Engine.Graphics;
using Countfall.Game.Art;

namespace Countfall.Game.Scenes;

/// <summary>Every sprite of the game, painted once per process on first use and shared by all scenes.</summary>
public sealed class ArtLibrary
{
    /// <summary>World units across a ball of scale 1.</summary>
    public const float BallDiameter = 2.2f;

    private static readonly Lazy<ArtLibrary> Shared = new(() => new ArtLibrary(GameArt.Create()));

    private ArtLibrary(GameArt art)
    {
        // The ball is drawn larger than the art's own size: a quarter of the screen's width at
        // scale 1 keeps the spawn line to a few balls at a time.
        Ball = new Sprite(art.Ball.Texture, art.Ball.Texture.Width / BallDiameter);
        Bullet = art.Bullet;
        GunBarrel = art.GunBarrel;
        Missile = art.Missile;
        Bomb = art.Bomb;
        Laser = art.Laser;
        Coin = art.Coin;
        HiddenGunsItem = art.HiddenGunsItem;
        MissileItem = art.MissileItem;
        BombItem = art.BombItem;
        LaserItem = art.LaserItem;
        SoftParticle = art.SoftParticle;
        Spark = art.Spark;
        Ring = art.Ring;
        Icons = art.Icons;
        Characters = art.Characters;
    }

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

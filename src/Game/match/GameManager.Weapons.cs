using System.Numerics;
using Countfall.Engine.Core;

/// <summary>Bullets, pick-up drops and the heavy weapons' launches.</summary>
public sealed partial class GameManager
{
    // The world's random source as the drop decision draws it; made with the controller, not in play.
    private readonly Func<float> drawChance;

    public GameManager() => drawChance = () => World.Random.Value;

    /// <summary>Launches one bullet from the pool at a point along a direction.</summary>
    public void FireBullet(Vector2 position, Vector2 movingDirection)
    {
        BulletController bullet = GetBulletControl();
        bullet.transform.Position = new Vector3(position.X, position.Y, 0);
        bullet.movingDirection = movingDirection;
        bullet.movingSpeed = DataController.GetBulletSpeed();
        bullet.gameObject.SetActive(true);
        bullet.MoveBullet();
    }

    /// <summary>The impact effect, run here so that it outlives the bullet.</summary>
    public void PlayBulletExplore(Vector2 position, Vector2 lookdir) =>
        StartCoroutine(PlayBulletExploreParticle(position, lookdir));

    /// <summary>
    /// The drop decision for a ball destroyed in play: hidden guns with one chance, else now and
    /// then a missile, bomb or laser (half, three tenths and a fifth of those drops).
    /// </summary>
    public void CreateBoostUp(Vector2 pos)
    {
        if (ChooseDrop(drawChance) is { } kind)
        {
            DropItem(kind, pos);
        }
    }

    /// <summary>
    /// The decision alone, fed chance values one at a time: a second value is drawn only when the
    /// first gives no hidden guns, a third only when the second lets a weapon drop, so a seeded run
    /// draws exactly what the decision needs.
    /// </summary>
    internal ItemType? ChooseDrop(Func<float> draw)
    {
        if (draw() <= hiddenGunsFrequency)
        {
            return ItemType.HIDDEN_GUNS;
        }

        if (draw() > boostUpFrequency)
        {
            return null;
        }

        float r3 = draw();
        return r3 < 0.5f ? ItemType.MISSILE : r3 < 0.8f ? ItemType.BOMB : ItemType.LASER;
    }

    /// <summary>An item of a kind from its pool, placed at a point and falling at the balls' speed.</summary>
    internal void DropItem(ItemType kind, Vector2 pos)
    {
        ItemController item = kind switch
        {
            ItemType.COIN => GetCoinItem(),
            ItemType.HIDDEN_GUNS => GetHiddenGunsItem(),
            ItemType.MISSILE => GetMissileItem(),
            ItemType.BOMB => GetBombItem(),
            ItemType.LASER => GetLaserItem(),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        item.transform.Position = new Vector3(pos.X, pos.Y, 0);
        item.fallingSpeed = currentBallFallingSpeed;
        item.gameObject.SetActive(true);
        item.MoveDown();
    }

    public void CreateMissile(Vector2 pos) => Launch(missileControl, pos, static m => m.Missiles, static m => m.AddMissile(-1));

    public void CreateBomb(Vector2 pos) => Launch(bombControl, pos, static m => m.Bombs, static m => m.AddBomb(-1));

    public void CreateLaser(Vector2 pos) => Launch(laserControl, pos, static m => m.Lasers, static m => m.AddLaser(-1));

    /// <summary>Nothing happens while that weapon flies or its stock is empty; the match state is not asked.</summary>
    private static void Launch(BoostUpController? weapon, Vector2 pos, Func<ItemsManager, int> stock, Action<ItemsManager> spendOne)
    {
        ItemsManager? items = ItemsManager.Instance;
        if (weapon is null || items is null || weapon.gameObject.activeSelf || stock(items) <= 0)
        {
            return;
        }

        spendOne(items);
        weapon.transform.Position = new Vector3(pos.X, pos.Y, 0);
        weapon.gameObject.SetActive(true);
        weapon.MoveUp();
    }
}

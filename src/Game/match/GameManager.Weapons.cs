using System.Numerics;
using Countfall.Engine.Core;

/// <summary>Bullets, pick-up drops and the heavy weapons' launches.</summary>
public sealed partial class GameManager
{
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
        var random = World.Random;
        ItemController item;
        float r1 = random.Value;
        if (r1 <= hiddenGunsFrequency)
        {
            item = GetHiddenGunsItem();
        }
        else
        {
            float r2 = random.Value;
            if (r2 > boostUpFrequency)
            {
                return;
            }

            float r3 = random.Value;
            item = r3 < 0.5f ? GetMissileItem() : r3 < 0.8f ? GetBombItem() : GetLaserItem();
        }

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

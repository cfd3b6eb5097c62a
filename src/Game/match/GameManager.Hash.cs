using System.Numerics;
using BrimsolGames;
using Countfall.Engine.Core;
using Countfall.Engine.Replay;
using Countfall.Engine.Timing;

/// <summary>
/// The match's state as one fingerprint, for a record of the run and its replay: the state, the
/// ramp, the random source (so every draw counts), the score, the coins and the stocks, the
/// shooter, and every ball, bullet, item and weapon in play, by the exact bits of its numbers.
/// Two runs whose fingerprints match at a step stand exactly alike there.
/// </summary>
public sealed partial class GameManager
{
    internal uint StateHash()
    {
        var h = new StateHash();
        h.Add((int)GameState);
        h.Add(IsRevive);
        h.Add(currentBallFallingSpeed);
        h.Add(World.Paused);
        RandomState r = World.Random.State;
        h.Add(r.S0);
        h.Add(r.S1);
        h.Add(r.S2);
        h.Add(r.S3);
        h.Add(ScoreManager.Instance?.Score ?? -1);
        h.Add(CoinManager.Instance?.Coins ?? -1);
        if (ItemsManager.Instance is { } stock)
        {
            h.Add(stock.Missiles);
            h.Add(stock.Bombs);
            h.Add(stock.Lasers);
        }

        if (PlayerController.Instance is { } shooter)
        {
            AddAt(ref h, shooter.transform);
            h.Add((int)shooter.PlayerState);
            h.Add(shooter.GunCount);
            h.Add(shooter.HiddenGunsTime);
        }

        for (int i = 0; i < listBallControl.Count; i++)
        {
            BallController ball = listBallControl[i];
            if (ball.gameObject.activeInHierarchy)
            {
                AddAt(ref h, ball.transform);
                h.Add(ball.transform.LocalScale.X);
                h.Add(ball.fallingSpeed);
                h.Add(ball.IsVisible);
                string label = ball.numberText?.text ?? "";
                for (int c = 0; c < label.Length; c++)
                {
                    h.Add(label[c]);
                }
            }
        }

        for (int i = 0; i < listBulletControl.Count; i++)
        {
            if (listBulletControl[i].gameObject.activeInHierarchy)
            {
                AddAt(ref h, listBulletControl[i].transform);
            }
        }

        AddItems(ref h, listCoin);
        AddItems(ref h, listHiddenGunsItem);
        AddItems(ref h, listMissileItem);
        AddItems(ref h, listBombItem);
        AddItems(ref h, listLaserItem);
        AddWeapon(ref h, missileControl);
        AddWeapon(ref h, bombControl);
        AddWeapon(ref h, laserControl);
        return h.Value;
    }

    private static void AddItems(ref StateHash h, List<ItemController> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].gameObject.activeInHierarchy)
            {
                h.Add((int)items[i].itemType);
                AddAt(ref h, items[i].transform);
                h.Add(items[i].fallingSpeed);
            }
        }
    }

    private static void AddWeapon(ref StateHash h, BoostUpController? weapon)
    {
        bool flying = weapon is not null && weapon.gameObject.activeInHierarchy;
        h.Add(flying);
        if (flying)
        {
            AddAt(ref h, weapon!.transform);
        }
    }

    private static void AddAt(ref StateHash h, Transform t)
    {
        Vector3 p = t.Position;
        h.Add(p.X);
        h.Add(p.Y);
    }
}

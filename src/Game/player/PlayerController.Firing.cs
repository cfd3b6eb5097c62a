using System.Numerics;
using Countfall.Engine.Core;

/// <summary>The firing routine: a volley from every active gun, at the pace the upgrade sets.</summary>
public sealed partial class PlayerController
{
    private IEnumerator<Wait> FireBullets()
    {
        while (true)
        {
            if (playerState != PlayerState.Living)
            {
                yield break;
            }

            switch (gunCount)
            {
                case 1:
                    SetGuns(true, false, false);
                    Fire(centerGun!);
                    break;
                case 2:
                    SetGuns(false, true, true);
                    Fire(leftGun!);
                    Fire(rightGun!);
                    break;
                default:
                    SetGuns(true, true, true);
                    Fire(centerGun!);
                    Fire(leftGun!);
                    Fire(rightGun!);
                    break;
            }

            yield return Wait.Seconds(DataController.GetShootingWaitTime());
        }
    }

    /// <summary>One bullet from a gun's muzzle, half the centre gun's height along its up axis.</summary>
    private void Fire(GameObject gun)
    {
        Vector2 d = gun.transform.Up;
        float h = centerGunRender!.bounds.Size.Y;
        Vector2 muzzle = gun.transform.Position2D + (d * h / 2f);
        GameManager.Instance!.FireBullet(muzzle, d);
    }
}

using System.Numerics;
using Countfall.Engine.Core;

/// <summary>
/// A launched heavy weapon. Each climbs straight up until it is a tenth of the screen above the
/// top edge, or until the match enters Revive. The bomb also spins (only for the eye) and fires a
/// ring of seven bullets at the guns' pace; its directions stay fixed in the world.
/// </summary>
public sealed class BoostUpController : Behaviour
{
    private const float BombSpinDegreesPerSecond = 150f;

    public BoostUpType boostUpType = BoostUpType.BOMB;
    private readonly List<Vector2> listDirection = [];

    internal IReadOnlyList<Vector2> Directions => listDirection;

    public void MoveUp()
    {
        StartCoroutine(Moving());
        if (boostUpType == BoostUpType.BOMB)
        {
            if (listDirection.Count == 0)
            {
                // Diagonals are sums of two unit vectors, not normalised: they fly √2 times faster.
                listDirection.Add(new Vector2(0, 1));
                listDirection.Add(new Vector2(-1, 0));
                listDirection.Add(new Vector2(1, 0));
                listDirection.Add(new Vector2(-1, 1));
                listDirection.Add(new Vector2(1, 1));
                listDirection.Add(new Vector2(-1, -1));
                listDirection.Add(new Vector2(1, -1));
            }

            StartCoroutine(Fire());
            StartCoroutine(Rotate());
        }
    }

    private IEnumerator<Wait> Moving()
    {
        GameManager gm = GameManager.Instance!;
        float speed = boostUpType switch
        {
            BoostUpType.MISSILE => gm.missileMovingSpeed,
            BoostUpType.BOMB => gm.bombMovingSpeed,
            BoostUpType.LASER => gm.laserMovingSpeed,
            _ => 0f,
        };
        if (!gameObject.activeInHierarchy)
        {
            yield break;
        }

        Climb(speed);
        yield return Wait.NextFrame;
        while (true)
        {
            if (gm.GameState == GameState.Revive || World.MainCamera.WorldToViewportPoint(transform.Position).Y >= 1.1f)
            {
                gameObject.SetActive(false);
                yield break;
            }

            if (!gameObject.activeInHierarchy)
            {
                yield break;
            }

            Climb(speed);
            yield return Wait.NextFrame;
        }
    }

    private void Climb(float speed)
    {
        Vector3 p = transform.Position;
        transform.Position = new Vector3(p.X, p.Y + (speed * World.Time.DeltaTime), p.Z);
    }

    private IEnumerator<Wait> Fire()
    {
        while (gameObject.activeInHierarchy)
        {
            Vector2 at = transform.Position2D;
            for (int i = 0; i < listDirection.Count; i++)
            {
                GameManager.Instance!.FireBullet(at, listDirection[i]);
            }

            yield return Wait.Seconds(DataController.GetShootingWaitTime());
        }
    }

    private IEnumerator<Wait> Rotate()
    {
        while (gameObject.activeInHierarchy)
        {
            transform.LocalEulerAngles += new Vector3(0, 0, BombSpinDegreesPerSecond * World.Time.DeltaTime);
            yield return Wait.NextFrame;
        }
    }
}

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
    [KeptWhenReused]
    private readonly List<Vector2> listDirection = [];

    // The weapon's own routine objects, run again at every launch.
    [KeptWhenReused]
    private Moving? moving;
    [KeptWhenReused]
    private Fire? fire;
    [KeptWhenReused]
    private Rotate? rotate;

    internal IReadOnlyList<Vector2> Directions => listDirection;

    public void MoveUp()
    {
        StartCoroutine(moving ??= new Moving(this));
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

            StartCoroutine(fire ??= new Fire(this));
            StartCoroutine(rotate ??= new Rotate(this));
        }
    }

    /// <summary>
    /// The climb, one step a frame, at the speed of the weapon's kind chosen at the first step.
    /// Every step but the first first asks whether the weapon is to go: the match offers a revive,
    /// or the weapon is a tenth of the screen above its top edge.
    /// </summary>
    private sealed class Moving(BoostUpController weapon) : ReusableRoutine
    {
        private GameManager? gm;
        private float speed;

        protected override Wait? Step(int index)
        {
            GameObject go = weapon.gameObject;
            if (index == 0)
            {
                gm = GameManager.Instance!;
                speed = weapon.boostUpType switch
                {
                    BoostUpType.MISSILE => gm.missileMovingSpeed,
                    BoostUpType.BOMB => gm.bombMovingSpeed,
                    BoostUpType.LASER => gm.laserMovingSpeed,
                    _ => 0f,
                };
            }
            else if (gm!.GameState == GameState.Revive || weapon.World.MainCamera.WorldToViewportPoint(weapon.transform.Position).Y >= 1.1f)
            {
                go.SetActive(false);
                return null;
            }

            if (!go.activeInHierarchy)
            {
                return null;
            }

            weapon.Climb(speed);
            return Wait.NextFrame;
        }

        protected override void OnEnded() => gm = null;
    }

    private void Climb(float speed)
    {
        Vector3 p = transform.Position;
        transform.Position = new Vector3(p.X, p.Y + (speed * World.Time.DeltaTime), p.Z);
    }

    /// <summary>A ring of bullets along every direction, then the guns' wait, read anew each time.</summary>
    private sealed class Fire(BoostUpController bomb) : ReusableRoutine
    {
        protected override Wait? Step(int index)
        {
            if (!bomb.gameObject.activeInHierarchy)
            {
                return null;
            }

            Vector2 at = bomb.transform.Position2D;
            List<Vector2> directions = bomb.listDirection;
            for (int i = 0; i < directions.Count; i++)
            {
                GameManager.Instance!.FireBullet(at, directions[i]);
            }

            return Wait.Seconds(DataController.GetShootingWaitTime());
        }
    }

    /// <summary>The spin, only for the eye: the firing directions stay fixed in the world.</summary>
    private sealed class Rotate(BoostUpController bomb) : ReusableRoutine
    {
        protected override Wait? Step(int index)
        {
            if (!bomb.gameObject.activeInHierarchy)
            {
                return null;
            }

            bomb.transform.LocalEulerAngles += new Vector3(0, 0, BombSpinDegreesPerSecond * bomb.World.Time.DeltaTime);
            return Wait.NextFrame;
        }
    }

    // Each load of the match makes its three weapons again: the world hands out the last match's.
    protected override bool IsReusable => true;

    protected override void ResetAsNew()
    {
        boostUpType = BoostUpType.BOMB;
        listDirection.Clear();
    }
}

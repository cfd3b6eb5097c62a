using System.Numerics;
using BrimsolGames;
using Countfall.Engine.Core;
using Countfall.Engine.Physics;

/// <summary>
/// A bullet in flight: straight along <see cref="movingDirection"/> until it strikes a visible
/// ball or is more than a tenth of the screen beyond an edge. Pooled; hiding it returns it.
/// </summary>
public sealed class BulletController : Behaviour
{
    private const float Margin = 0.1f;

    public Vector2 movingDirection;
    public float movingSpeed;

    [KeptWhenReused]
    private MovingRoutine? moving;
    private RoutineHandle movingHandle = RoutineHandle.None;

    /// <summary>Starts the flight. The routine object is the bullet's own and is reused at every launch.</summary>
    public void MoveBullet()
    {
        moving ??= new MovingRoutine(this);
        StopCoroutine(movingHandle);
        movingHandle = StartCoroutine(moving);
    }

    /// <summary>
    /// The flight, one step a frame: every step but the first first checks whether the bullet is
    /// more than a tenth of the screen beyond an edge and puts it away if so; then, while the
    /// bullet is shown, it moves along its direction.
    /// </summary>
    private sealed class MovingRoutine(BulletController bullet) : ReusableRoutine
    {
        protected override Wait? Step(int index)
        {
            GameObject go = bullet.gameObject;
            if (index > 0)
            {
                Vector3 v = bullet.World.MainCamera.WorldToViewportPoint(bullet.transform.Position);
                if (v.X > 1 + Margin || v.X < -Margin || v.Y > 1 + Margin || v.Y < -Margin)
                {
                    go.SetActive(false);
                    return null;
                }
            }

            if (!go.activeInHierarchy)
            {
                return null;
            }

            bullet.Move();
            return Wait.NextFrame;
        }
    }

    private void Move()
    {
        Vector3 p = transform.Position;
        Vector2 step = movingDirection * movingSpeed * World.Time.DeltaTime;
        transform.Position = new Vector3(p.X + step.X, p.Y + step.Y, p.Z);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.gameObject.tag != "Ball" || other.gameObject.GetComponent<BallController>() is not { IsVisible: true })
        {
            return;
        }

        if (SoundManager.Instance is { } sounds)
        {
            sounds.PlaySound(sounds.bulletExplore, true, 1f);
        }

        Vector2 here = transform.Position2D;
        Vector2 contact = other.ClosestPointOnBounds(here);
        Vector2 look = Vector2.Normalize(other.transform.Position2D - here);
        GameManager.Instance?.PlayBulletExplore(contact, look);
        gameObject.SetActive(false);
    }

    // Pooled, and made again by every load of the match: the world hands out the last match's bullets.
    protected override bool IsReusable => true;

    protected override void ResetAsNew()
    {
        movingDirection = default;
        movingSpeed = 0f;
        movingHandle = RoutineHandle.None;
    }
}

using System.Numerics;
using BrimsolGames;
using Countfall.Engine.Core;
using Countfall.Engine.Timing;
using Countfall.Engine.Graphics;
using Countfall.Engine.Physics;

/// <summary>
/// A falling pick-up. It falls until the shooter collects it, until a point one sprite height
/// above it has passed the floor line, or until the match enters Revive. A collected coin is paid
/// at once and then flies, spinning, to the coin icon for a second; other kinds vanish at once.
/// </summary>
public sealed class ItemController : Behaviour
{
    private const float FlightTime = 1f;
    private const float SpinDegreesPerSecond = 350f;

    public ItemType itemType = ItemType.COIN;
    public float fallingSpeed;
    private SpriteRenderer? spRender;
    private bool stopFalling;

    public void MoveDown()
    {
        stopFalling = false;
        spRender ??= GetComponent<SpriteRenderer>();
        StartCoroutine(Falling());
    }

    private IEnumerator<Wait> Falling()
    {
        if (!gameObject.activeInHierarchy || stopFalling)
        {
            yield break;
        }

        Move();
        yield return Wait.NextFrame;
        while (true)
        {
            float height = spRender!.bounds.Size.Y;
            if (GameManager.Instance?.GameState == GameState.Revive || transform.Position.Y + height < PlayerController.FloorLine)
            {
                gameObject.SetActive(false);
                yield break;
            }

            if (!gameObject.activeInHierarchy || stopFalling)
            {
                yield break;
            }

            Move();
            yield return Wait.NextFrame;
        }
    }

    private void Move()
    {
        Vector3 p = transform.Position;
        transform.Position = new Vector3(p.X, p.Y - (fallingSpeed * World.Time.DeltaTime), p.Z);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // A collected coin flies on through the shooter's reach; it was paid at the first touch.
        if (other.gameObject.tag != "Player" || stopFalling)
        {
            return;
        }

        if (SoundManager.Instance is { } sounds)
        {
            sounds.PlaySound(sounds.item, true, 1f);
        }

        switch (itemType)
        {
            case ItemType.COIN:
                stopFalling = true;
                CoinManager.Instance?.AddCoins(1);
                StartCoroutine(MoveToCoinImg());
                break;
            case ItemType.HIDDEN_GUNS:
                gameObject.SetActive(false);
                break;
            case ItemType.MISSILE:
                ItemsManager.Instance?.AddMissile(1);
                gameObject.SetActive(false);
                break;
            case ItemType.BOMB:
                ItemsManager.Instance?.AddBomb(1);
                gameObject.SetActive(false);
                break;
            case ItemType.LASER:
                ItemsManager.Instance?.AddLaser(1);
                gameObject.SetActive(false);
                break;
        }
    }

    /// <summary>The coin's flight to the coin icon; the end point is taken once, at the start.</summary>
    private IEnumerator<Wait> MoveToCoinImg()
    {
        Vector2 start = transform.Position2D;
        Vector2 end = UIManager.Instance?.GetCoinImgWorldPos() ?? start;
        float t = 0f;
        while (true)
        {
            float dt = World.Time.DeltaTime;
            t += dt;
            Vector2 p = Vector2.Lerp(start, end, Math.Clamp(t / FlightTime, 0f, 1f));
            transform.Position = new Vector3(p, 0);
            transform.LocalEulerAngles += new Vector3(0, SpinDegreesPerSecond * dt, 0);
            yield return Wait.NextFrame;
            if (t + GameTime.StepSumTolerance >= FlightTime)
            {
                transform.LocalEulerAngles = Vector3.Zero;
                gameObject.SetActive(false);
                yield break;
            }
        }
    }
}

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

    // The item's own routine objects, run again at every drop and every collection.
    [KeptWhenReused]
    private Falling? falling;
    private RoutineHandle fallingHandle = RoutineHandle.None;
    [KeptWhenReused]
    private MoveToCoinImg? flight;
    private RoutineHandle flightHandle = RoutineHandle.None;

    public void MoveDown()
    {
        stopFalling = false;
        spRender ??= GetComponent<SpriteRenderer>();
        falling ??= new Falling(this);
        StopCoroutine(fallingHandle);
        fallingHandle = StartCoroutine(falling);
    }

    /// <summary>
    /// The fall, one step a frame. Every step but the first first asks whether the item is to go:
    /// the match offers a revive, or a point one sprite height above it has passed the floor line.
    /// </summary>
    private sealed class Falling(ItemController item) : ReusableRoutine
    {
        protected override Wait? Step(int index)
        {
            if (index > 0)
            {
                float height = item.spRender!.bounds.Size.Y;
                if (GameManager.Instance?.GameState == GameState.Revive || item.transform.Position.Y + height < PlayerController.FloorLine)
                {
                    item.gameObject.SetActive(false);
                    return null;
                }
            }

            if (!item.gameObject.activeInHierarchy || item.stopFalling)
            {
                return null;
            }

            item.Move();
            return Wait.NextFrame;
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
                flight ??= new MoveToCoinImg(this);
                StopCoroutine(flightHandle);
                flightHandle = StartCoroutine(flight);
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

    /// <summary>The coin's flight to the coin icon, spinning; the end point is taken once, at the start.</summary>
    private sealed class MoveToCoinImg(ItemController coin) : ReusableRoutine
    {
        private Vector2 start;
        private Vector2 end;
        private float t;

        protected override Wait? Step(int index)
        {
            Transform transform = coin.transform;
            if (index == 0)
            {
                start = transform.Position2D;
                end = UIManager.Instance?.GetCoinImgWorldPos() ?? start;
                t = 0f;
            }
            else if (t + GameTime.StepSumTolerance >= FlightTime)
            {
                transform.LocalEulerAngles = Vector3.Zero;
                coin.gameObject.SetActive(false);
                return null;
            }

            float dt = coin.World.Time.DeltaTime;
            t += dt;
            Vector2 p = start + ((end - start) * Math.Clamp(t / FlightTime, 0f, 1f));
            transform.Position = new Vector3(p, 0);
            transform.LocalEulerAngles += new Vector3(0, SpinDegreesPerSecond * dt, 0);
            return Wait.NextFrame;
        }
    }

    // Pooled, and made again by every load of the match: the world hands out the last match's items.
    protected override bool IsReusable => true;

    protected override void ResetAsNew()
    {
        itemType = ItemType.COIN;
        fallingSpeed = 0f;
        spRender = null;
        stopFalling = false;
        fallingHandle = RoutineHandle.None;
        flightHandle = RoutineHandle.None;
    }
}

using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.Input;
using Countfall.Engine.Physics;

/// <summary>
/// The shooter. It follows the match state: hidden while a match is prepared, shown and firing
/// while it is played, hidden again when it is lost. While playing it follows the displacement
/// of the player's drag inside four limits, and fires from one, two or three guns. Its
/// <see cref="limitBottom"/> is also the floor line of the play field. The newest shooter wins.
/// </summary>
public sealed partial class PlayerController : Behaviour
{
    /// <summary>The floor line's field default, which stands while no shooter exists.</summary>
    public const float DefaultLimitBottom = -20f;

    /// <summary>Keyboard speed on the desktop, in world units per second: about a brisk drag.</summary>
    public float keyboardSpeed = 9f;

    private PlayerState playerState = PlayerState.Die;
    public float limitBottom = DefaultLimitBottom;
    public float limitTop = -5f;
    public GameObject? centerGun;
    public GameObject? leftGun;
    public GameObject? rightGun;
    private SpriteRenderer? spRender;
    private PolygonCollider2D? polyCollider;
    private SpriteRenderer? centerGunRender;
    private Vector2 firstPos;
    private float limitLeft;
    private float limitRight;
    private int gunCount = 1;
    private bool allowMove;
    private RoutineHandle crCoutingHiddenGunsTime = RoutineHandle.None;
    private float hiddenGunsTime;
    private readonly Stack<CRCountingHiddenGunsTime> idleCountDowns = new();

    private static readonly ClassEvent<Action<PlayerState>> PlayerStateChangedEvent = new();

    public static PlayerController? Instance => OneInstance.Of<PlayerController>();

    public static event Action<PlayerState> PlayerStateChanged
    {
        add => PlayerStateChangedEvent.Add(value);
        remove => PlayerStateChangedEvent.Remove(value);
    }

    /// <summary>The line below which balls end the run and items disappear.</summary>
    public static float FloorLine => Instance?.limitBottom ?? DefaultLimitBottom;

    public PlayerState PlayerState
    {
        get => playerState;
        private set
        {
            if (playerState == value)
            {
                return;
            }

            playerState = value;
            PlayerStateChangedEvent.Handlers?.Invoke(value);
        }
    }

    internal int GunCount => gunCount;

    internal float HiddenGunsTime => hiddenGunsTime;

    internal (float Left, float Right) HorizontalLimits => (limitLeft, limitRight);

    protected override void Awake() => OneInstance.NewestReplaces(this);

    protected override void OnDestroy() => OneInstance.Release(this);

    protected override void OnEnable() => GameManager.GameStateChanged += GameManager_GameStateChanged;

    protected override void OnDisable() => GameManager.GameStateChanged -= GameManager_GameStateChanged;

    private void GameManager_GameStateChanged(GameState state)
    {
        switch (state)
        {
            case GameState.Prepare:
                PlayerPrepare();
                break;
            case GameState.Playing:
                PlayerLiving();
                break;
            case GameState.Revive:
            case GameState.GameOver:
                PlayerDie();
                break;
        }
    }

    protected override void Update()
    {
        GameManager? gm = GameManager.Instance;
        if (gm is null || gm.GameState != GameState.Playing)
        {
            return;
        }

        InputState input = World.Input;
        if (input.PointerPressed)
        {
            allowMove = false;
            if (World.Ui.IsUiSelected)
            {
                return;
            }

            allowMove = true;
            firstPos = World.MainCamera.ScreenToWorld(input.PointerPosition);
        }
        else if (input.PointerHeld && allowMove)
        {
            Vector2 p = World.MainCamera.ScreenToWorld(input.PointerPosition);
            Step(p - firstPos);
            firstPos = p;
        }

        MoveByKeys(input);
    }

    /// <summary>
    /// One step of the drag. Each limit is tested before the move and the whole step is then
    /// applied, so a fast drag may carry the shooter past a limit by one step; from there steps
    /// further out are refused and steps back are taken.
    /// </summary>
    private void Step(Vector2 delta)
    {
        Vector3 p = transform.Position;
        float dx = MathF.Abs(delta.X);
        if (delta.X >= 0)
        {
            if (p.X < limitRight)
            {
                p.X += dx;
            }
        }
        else if (p.X > limitLeft)
        {
            p.X -= dx;
        }

        float dy = MathF.Abs(delta.Y);
        if (delta.Y >= 0)
        {
            if (p.Y < limitTop)
            {
                p.Y += dy;
            }
        }
        else if (p.Y > limitBottom)
        {
            p.Y -= dy;
        }

        transform.Position = p;
    }

    /// <summary>
    /// The desktop's arrow keys and A/D (W/S for height) drive the shooter as a steady drag
    /// would; with no key down, the gamepad does.
    /// </summary>
    private void MoveByKeys(InputState input)
    {
        float x = 0f, y = 0f;
        if (input.IsKeyDown(Key.Left) || input.IsKeyDown(Key.A))
        {
            x -= 1f;
        }

        if (input.IsKeyDown(Key.Right) || input.IsKeyDown(Key.D))
        {
            x += 1f;
        }

        if (input.IsKeyDown(Key.Up) || input.IsKeyDown(Key.W))
        {
            y += 1f;
        }

        if (input.IsKeyDown(Key.Down) || input.IsKeyDown(Key.S))
        {
            y -= 1f;
        }

        if (x == 0f && y == 0f)
        {
            Vector2 pad = PadDirection(input);
            x = pad.X;
            y = pad.Y;
        }

        if (x != 0f || y != 0f)
        {
            // Keys never push past a limit: the step is cut at it.
            float stepLength = keyboardSpeed * World.Time.DeltaTime;
            Vector3 p = transform.Position;
            p.X = Math.Clamp(p.X + (x * stepLength), MathF.Min(limitLeft, p.X), MathF.Max(limitRight, p.X));
            p.Y = Math.Clamp(p.Y + (y * stepLength), MathF.Min(limitBottom, p.Y), MathF.Max(limitTop, p.Y));
            transform.Position = p;
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.gameObject.tag != "Item")
        {
            return;
        }

        ItemController? item = other.gameObject.GetComponent<ItemController>();
        if (item is null || item.itemType == ItemType.COIN)
        {
            return;
        }

        Vector3 at = item.transform.Position;
        GameManager.Instance?.PlayBallExplode(new Vector2(at.X, at.Y));
        if (item.itemType != ItemType.HIDDEN_GUNS)
        {
            return;
        }

        GameManager gm = GameManager.Instance!;
        if (gunCount == 3)
        {
            hiddenGunsTime += gm.tripleGunsTime;
            RestartCountDown();
        }
        else if (gunCount == 2)
        {
            hiddenGunsTime += gm.doubleGunsTime;
            RestartCountDown();
        }
        else
        {
            float r = World.Random.Value;
            if (r <= 0.2f)
            {
                gunCount = 3;
                hiddenGunsTime = gm.tripleGunsTime;
            }
            else
            {
                gunCount = 2;
                hiddenGunsTime = gm.doubleGunsTime;
            }

            StartCountDown();
        }
    }

    private void RestartCountDown()
    {
        StopCoroutine(crCoutingHiddenGunsTime);
        StartCountDown();
    }

    /// <summary>
    /// Count-down routine objects are kept and run again. Usually one runs at a time, but one left
    /// running across a continue (the shooter is back to one gun) runs on beside the next.
    /// </summary>
    private void StartCountDown()
    {
        CRCountingHiddenGunsTime countDown = idleCountDowns.Count > 0 ? idleCountDowns.Pop() : new CRCountingHiddenGunsTime(this);
        crCoutingHiddenGunsTime = StartCoroutine(countDown);
    }

    /// <summary>The extra guns' time runs down a frame at a time; when it is out, one gun fires again.</summary>
    private sealed class CRCountingHiddenGunsTime(PlayerController shooter) : ReusableRoutine
    {
        protected override void OnEnded() => shooter.idleCountDowns.Push(this);

        protected override Wait? Step(int index)
        {
            if (shooter.hiddenGunsTime > 0)
            {
                shooter.hiddenGunsTime -= shooter.World.Time.DeltaTime;
                return Wait.NextFrame;
            }

            shooter.gunCount = 1;
            return null;
        }
    }

    private void PlayerPrepare()
    {
        PlayerState = PlayerState.Prepare;
        spRender = GetComponent<SpriteRenderer>();
        polyCollider = GetComponent<PolygonCollider2D>();
        centerGunRender = centerGun!.GetComponent<SpriteRenderer>();

        GameObject character = ChosenCharacter();
        spRender!.sprite = character.GetComponent<SpriteRenderer>()?.sprite;
        if (character.GetComponent<PolygonCollider2D>() is { } outline)
        {
            polyCollider!.SetPoints(outline.points);
        }

        spRender.enabled = false;
        SetGuns(false, false, false);

        float left = World.MainCamera.ScreenToWorldPoint(Vector3.Zero).X;
        float width = spRender.bounds.Size.X;
        limitLeft = left + (width / 2f);
        limitRight = MathF.Abs(left) - (width / 2f);
    }

    /// <summary>
    /// The chosen character's prototype. A stored index outside the table (a damaged store) is
    /// read as the nearest valid one; the stored value itself is left as it is.
    /// </summary>
    private GameObject ChosenCharacter()
    {
        CharacterManager manager = CharacterManager.Instance!;
        Template[] table = manager.characters;
        int index = Math.Clamp(manager.SelectedIndex, 0, table.Length - 1);
        return table[index].Prototype(World);
    }

    private void PlayerLiving()
    {
        PlayerState = PlayerState.Living;
        gunCount = 1;
        spRender!.enabled = true;
        polyCollider!.enabled = true;
        SetGuns(true, true, true);
        StartCoroutine(FireBullets());
    }

    private void PlayerDie()
    {
        PlayerState = PlayerState.Die;
        if (spRender is not null)
        {
            spRender.enabled = false;
        }

        if (polyCollider is not null)
        {
            polyCollider.enabled = false;
        }

        SetGuns(false, false, false);
    }

    private void SetGuns(bool centre, bool left, bool right)
    {
        centerGun?.SetActive(centre);
        leftGun?.SetActive(left);
        rightGun?.SetActive(right);
    }
}

using System.Globalization;
using System.Numerics;
using BrimsolGames;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.Physics;

/// <summary>
/// A falling, numbered ball. It falls straight down, becomes hittable once it has entered the
/// screen, shrinks and counts down with each bullet, explodes at its last hit or on touching a
/// destroying object, and ends the run when it has fallen entirely past the floor line. The
/// number on its label is its remaining hit count: the label's text is where the count lives.
/// </summary>
public sealed class BallController : Behaviour
{
    private const float HitFlash = 0.55f;
    private const float HitPop = 1f;

    public int number = 1;
    public float fallingSpeed;

    /// <summary>The label on the ball; set by the template.</summary>
    public WorldText? numberText;

    private SpriteRenderer? spRender;
    private float scaleDownFactor;
    [KeptWhenReused]
    private MoveDown? moveDown;
    private RoutineHandle moveDownHandle = RoutineHandle.None;

    /// <summary>The ball has entered the screen; only then does it react to contacts.</summary>
    public bool IsVisible { get; private set; }

    internal float ScaleDownFactor => scaleDownFactor;

    public void MoveBall()
    {
        spRender ??= GetComponent<SpriteRenderer>();
        scaleDownFactor = (transform.LocalScale.X - GameManager.Instance!.minBallScale) / (number - 1);
        numberText!.text = NumberText.Of(number);
        // The fall is the ball's own routine object, run again at every release.
        moveDown ??= new MoveDown(this);
        StopCoroutine(moveDownHandle);
        moveDownHandle = StartCoroutine(moveDown);
    }

    /// <summary>The fall, one step a frame: each step tests from where the previous step left the ball, then moves it.</summary>
    private sealed class MoveDown(BallController ball) : ReusableRoutine
    {
        protected override Wait? Step(int index)
        {
            if (index == 0)
            {
                ball.Move();
                return Wait.NextFrame;
            }

            GameManager gm = GameManager.Instance!;
            if (gm.GameState != GameState.Playing)
            {
                ball.DisableObject();
                return null;
            }

            Aabb bounds = ball.spRender!.bounds;
            Vector3 p = ball.transform.Position;
            if (!ball.IsVisible)
            {
                var bottom = new Vector3(p.X, p.Y - (bounds.Size.Y / 2f), 0);
                if (ball.World.MainCamera.WorldToViewportPoint(bottom).Y < 1f)
                {
                    ball.IsVisible = true;
                }
            }

            if (p.Y + bounds.Size.Y < PlayerController.FloorLine)
            {
                ball.StartCoroutine(ball.SetGameOver());
                return null;
            }

            if (!ball.gameObject.activeInHierarchy)
            {
                return null;
            }

            ball.Move();
            return Wait.NextFrame;
        }
    }

    private void Move()
    {
        Vector3 p = transform.Position;
        transform.Position = new Vector3(p.X, p.Y - (fallingSpeed * World.Time.DeltaTime), 0);
    }

    private IEnumerator<Wait> SetGameOver()
    {
        yield return Wait.NextFrame;
        DisableObject();
        World.Shake.Add(0.8f);
        GameManager gm = GameManager.Instance!;
        if (gm.IsRevive || !gm.MayRevive || !ExternalServices.IsRewardedVideoAdReady())
        {
            gm.GameOver();
        }
        else
        {
            gm.Revive();
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // Once the run is over its score is final: it has joined the total or the day's board and
        // its record, so a bullet still in flight in the step before the balls explode scores nothing.
        if (!IsVisible || GameManager.Instance?.GameState == GameState.GameOver)
        {
            return;
        }

        string otherTag = other.gameObject.tag;
        if (otherTag == "Bullet")
        {
            int n = int.Parse(numberText!.text, CultureInfo.InvariantCulture);
            if (n != 1)
            {
                float min = GameManager.Instance!.minBallScale;
                float shrunk = transform.LocalScale.X - scaleDownFactor;
                if (float.IsNaN(shrunk) || shrunk < min)
                {
                    shrunk = min;
                }

                transform.LocalScale = new Vector3(shrunk, shrunk, 1);
                numberText.text = NumberText.Of(n - 1);
                ScoreManager.Instance?.AddScore(1);
                spRender!.flash = HitFlash;
                numberText.pop = HitPop;
                return;
            }

            Destroyed();
        }
        else if (otherTag == "Destroy")
        {
            Destroyed();
        }
    }

    private void Destroyed()
    {
        DisableObject();
        Vector3 p = transform.Position;
        GameManager.Instance!.CreateBoostUp(new Vector2(p.X, p.Y));
    }

    private void DisableObject()
    {
        if (SoundManager.Instance is { } sounds)
        {
            sounds.PlaySound(sounds.ballExplore, true, 1f);
        }

        Vector3 p = transform.Position;
        GameManager.Instance!.PlayBallExplode(new Vector2(p.X, p.Y), spRender?.color);
        World.Shake.Add(0.22f);
        gameObject.SetActive(false);
        IsVisible = false;
    }

    // Balls are pooled, and every load of the match makes its pool again: the world hands the
    // last match's balls out again as new ones.
    protected override bool IsReusable => true;

    protected override void ResetAsNew()
    {
        number = 1;
        fallingSpeed = 0f;
        numberText = null;
        spRender = null;
        scaleDownFactor = 0f;
        moveDownHandle = RoutineHandle.None;
        IsVisible = false;
    }
}

using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.Hosting;
using Countfall.Engine.Timing;
using Countfall.Engine.UI;

namespace Countfall.Game;

/// <summary>
/// An automatic player that uses the real pointer, as a hand would: it taps the play, restart
/// and skip buttons when they show, keeps the shooter under the most dangerous ball by dragging,
/// and now and then lets go to tap a weapon button. Everything it does goes through the input
/// path; it never calls the game's operations directly.
/// </summary>
public sealed partial class Bot : IInputScript
{
    private const float WeaponEverySeconds = 9f;
    private const float MaxPixelsPerFrame = 22f;
    private static readonly string[] WeaponButtons = [ObjectNames.MissileBtn, ObjectNames.BombBtn, ObjectNames.LaserBtn];

    private Vector2 pointer;
    private bool down;
    private Vector2? tapAt;
    private int tapFrames;
    private float nextWeaponAt = WeaponEverySeconds;
    private int weaponTurn;
    private readonly GameRandom choices;

    /// <summary>It plays the daily challenge: DAILY where it would press PLAY or AGAIN.</summary>
    public bool PlaysDaily { get; init; }

    /// <summary>A bot whose own choices are seeded from the world's seed, read without drawing from it.</summary>
    public Bot(World world)
    {
        RandomState s = world.Random.State;
        choices = new GameRandom(((ulong)s.S0 << 32 | s.S1) ^ 0xB07B07B07UL);
    }

    public void BeforeFrame(World world)
    {
        if (tapAt is { } at)
        {
            ContinueTap(world, at);
            return;
        }

        if (AtAnAd(world))
        {
            return;
        }

        GameManager? gm = GameManager.Instance;
        if (gm is null)
        {
            Release(world);
            return;
        }

        if (gm.GameState != GameState.Revive)
        {
            watchThisOffer = null;
        }

        switch (gm.GameState)
        {
            case GameState.Prepare:
                TapIfShown(world, PlaysDaily ? ObjectNames.DailyBtn : ObjectNames.PlayBtn);
                break;
            case GameState.Revive:
                AtTheReviveOffer(world);
                break;
            case GameState.GameOver:
                if (!WaitForReward(world))
                {
                    AtGameOver(world);
                }

                break;
            case GameState.Playing:
                Play(world, gm);
                break;
        }
    }

    private void Play(World world, GameManager gm)
    {
        if (world.Time.Time >= nextWeaponAt)
        {
            nextWeaponAt = world.Time.Time + WeaponEverySeconds;
            string name = WeaponButtons[weaponTurn++ % WeaponButtons.Length];
            if (TapIfShown(world, name))
            {
                return;
            }
        }

        PlayerController? shooter = PlayerController.Instance;
        if (shooter is null)
        {
            return;
        }

        float targetX = TargetX(gm, shooter);
        Camera cam = world.MainCamera;
        float shooterScreenX = cam.WorldToScreenPoint(shooter.transform.Position).X;
        float targetScreenX = cam.WorldToScreenPoint(new Vector3(targetX, 0, 0)).X;

        // Grab the field in its middle, away from the screen's buttons.
        Vector2 grab = new(world.Screen.Width / 2f, world.Screen.Height * 0.45f);
        if (!down || pointer.X < 30 || pointer.X > world.Screen.Width - 30)
        {
            if (down)
            {
                Release(world);
                return;
            }

            pointer = grab;
            down = true;
            world.Input.SetPointer(true, pointer);
            return;
        }

        float step = Math.Clamp(targetScreenX - shooterScreenX, -MaxPixelsPerFrame, MaxPixelsPerFrame);
        pointer = new Vector2(pointer.X + step, pointer.Y);
        world.Input.SetPointer(true, pointer);
    }

    /// <summary>Under the lowest ball on screen; coins do not tempt it. The centre when the field is empty.</summary>
    internal static float TargetX(GameManager gm, PlayerController shooter)
    {
        float bestY = float.MaxValue;
        float x = 0f;
        IReadOnlyList<BallController> balls = gm.Balls;
        for (int i = 0; i < balls.Count; i++)
        {
            BallController b = balls[i];
            if (b.gameObject.activeInHierarchy && b.IsVisible && b.transform.Position.Y < bestY)
            {
                bestY = b.transform.Position.Y;
                x = b.transform.Position.X;
            }
        }

        (float left, float right) = shooter.HorizontalLimits;
        return Math.Clamp(x, left, right);
    }

    private bool TapIfShown(World world, string name)
    {
        if (world.Find(name)?.GetComponent<Button>() is { interactable: true } button)
        {
            Release(world);
            tapAt = button.Centre;
            tapFrames = 0;
            return true;
        }

        return false;
    }

    /// <summary>A tap: one frame up first if the pointer was held, then one frame down, then up.</summary>
    private void ContinueTap(World world, Vector2 at)
    {
        tapFrames++;
        if (tapFrames == 1)
        {
            pointer = at;
            down = true;
            world.Input.SetPointer(true, pointer);
        }
        else
        {
            Release(world);
            tapAt = null;
        }
    }

    private void Release(World world)
    {
        down = false;
        world.Input.SetPointer(false, pointer);
    }
}

using System.Numerics;
using BrimsolGames;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.Physics;
using Countfall.Engine.Timing;

/// <summary>The ball spawner and the falling-speed ramp.</summary>
public sealed partial class GameManager
{
    private const string OverlapLayer = "Overlap";

    // The layer's number, looked up once: the spawner asks every frame.
    private int overlapLayerId;

    /// <summary>
    /// Releases a ball (now and then a coin) from the spawn line as soon as the spot it drew is
    /// free. There is no timer: it tries once a frame, and an object that does not fit waits on
    /// the line, out of sight, and is re-drawn every frame until it does.
    /// </summary>
    private IEnumerator<Wait> CreateBalls()
    {
        GameRandom random = World.Random;
        while (true)
        {
            if (GameState != GameState.Playing)
            {
                yield break;
            }

            float x = random.Range(leftPoint, rightPoint);
            float v = random.Value;
            if (v <= coinFequency)
            {
                ItemController coin = GetCoinItem();
                CircleCollider2D volume = coin.GetComponent<CircleCollider2D>()!;
                coin.transform.Position = new Vector3(x, yPos, 0);
                coin.fallingSpeed = currentBallFallingSpeed;
                coin.gameObject.SetActive(true);
                volume.enabled = false;
                while (!HasRoom(coin.transform, volume))
                {
                    yield return Wait.NextFrame;
                    x = random.Range(leftPoint, rightPoint);
                    coin.transform.Position = new Vector3(x, yPos, 0);
                }

                volume.enabled = true;
                coin.MoveDown();
            }
            else
            {
                float s = random.Range(minBallScale, 1.0f);
                BallController ball = GetBallControl();
                CircleCollider2D volume = ball.GetComponent<CircleCollider2D>()!;
                SpriteRenderer sprite = ball.GetComponent<SpriteRenderer>()!;
                ball.transform.Position = new Vector3(x, yPos, 0);
                ball.transform.LocalScale = new Vector3(s, s, 1);
                ball.fallingSpeed = currentBallFallingSpeed;
                DrawLook(ball, sprite, s);
                ball.gameObject.SetActive(true);
                volume.enabled = false;
                while (!HasRoom(ball.transform, volume))
                {
                    yield return Wait.NextFrame;
                    x = random.Range(leftPoint, rightPoint);
                    s = random.Range(minBallScale, 1.0f);
                    ball.transform.Position = new Vector3(x, yPos, 0);
                    ball.transform.LocalScale = new Vector3(s, s, 1);
                    DrawLook(ball, sprite, s);
                }

                volume.enabled = true;
                ball.MoveBall();
            }

            yield return Wait.NextFrame;
        }
    }

    /// <summary>A colour from the palette and a number from the bands; the last matching band wins.</summary>
    private void DrawLook(BallController ball, SpriteRenderer sprite, float s)
    {
        GameRandom random = World.Random;
        sprite.color = ballColors[random.Range(0, ballColors.Length)];
        for (int i = 0; i < ballNumberConfig.Length; i++)
        {
            BallNumberConfig band = ballNumberConfig[i];
            if (band.MinScale <= s && s < band.MaxScale)
            {
                ball.number = random.Range(band.MinNumber, band.MaxNumber);
            }
        }
    }

    /// <summary>
    /// Free when no live volume on the "Overlap" layer overlaps the circle of the volume's own
    /// radius (the template's, not scaled) around the object. The object's volume is off here.
    /// </summary>
    private bool HasRoom(Transform at, CircleCollider2D volume)
    {
        Vector3 p = at.Position;
        return World.Physics.OverlapCircle(new Vector2(p.X, p.Y), volume.radius, overlapLayerId) is null;
    }

    /// <summary>
    /// Raises the falling speed in every frame whose score rests on a non-zero multiple of
    /// <see cref="scoreToIncreaseBallFallingSpeed"/>. The ceiling is tested before the increase,
    /// so the last step may pass it; the next frame sets it back and the ramp ends.
    /// </summary>
    private IEnumerator<Wait> IncreaseBallFallingSpeed()
    {
        while (true)
        {
            if (GameState != GameState.Playing)
            {
                yield break;
            }

            if (!(currentBallFallingSpeed < maxBallFallingSpeed))
            {
                currentBallFallingSpeed = maxBallFallingSpeed;
                yield break;
            }

            int score = ScoreManager.Instance?.Score ?? 0;
            if (score != 0 && score % scoreToIncreaseBallFallingSpeed == 0)
            {
                currentBallFallingSpeed += ballFallingSpeedIncreaseFactor;
                for (int i = 0; i < listBallControl.Count; i++)
                {
                    if (listBallControl[i].gameObject.activeInHierarchy)
                    {
                        listBallControl[i].fallingSpeed = currentBallFallingSpeed;
                    }
                }

                SpeedUpShown(listCoin);
                SpeedUpShown(listHiddenGunsItem);
                SpeedUpShown(listMissileItem);
                SpeedUpShown(listBombItem);
                SpeedUpShown(listLaserItem);
            }

            yield return Wait.NextFrame;
        }
    }

    private void SpeedUpShown(List<ItemController> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].gameObject.activeInHierarchy)
            {
                items[i].fallingSpeed = currentBallFallingSpeed;
            }
        }
    }
}

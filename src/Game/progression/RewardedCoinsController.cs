using System.Numerics;
using BrimsolGames;
using Countfall.Engine.Core;
using Countfall.Engine.Timing;
using Countfall.Engine.UI;

/// <summary>
/// The coin-reward panel: counts a reward in one coin at a time, each paid as it is counted, then
/// spins the sunburst for three seconds and hides the panel. Whoever opens the panel shows its
/// object first and has claimed the reward (the gameplay screen's <c>RewardingCoins</c>); hiding
/// it or leaving the scene stops the count, and the coins not yet counted stay owed to the player
/// (<see cref="CoinManager.ClaimReward"/>) until the next start pays them.
/// </summary>
public sealed class RewardedCoinsController : Behaviour, IRewardPanel
{
    private const float CoinInterval = 0.07f;
    private const float SunburstSeconds = 3f;
    private const float SunburstDegreesPerSecond = 100f;

    public GameObject? sunbrust;
    public Label? coinTxt;

    public void StartReward(int coinAmount) => StartCoroutine(Rewarding(coinAmount));

    private IEnumerator<Wait> Rewarding(int amount)
    {
        sunbrust?.SetActive(false);
        for (int i = 1; i <= amount; i++)
        {
            PlaySound(SoundManager.Instance?.item);
            CoinManager.Instance?.AddRewardCoin();
            if (coinTxt is not null)
            {
                coinTxt.text = NumberText.Of(i);
            }

            yield return Wait.Seconds(CoinInterval);
        }

        PlaySound(SoundManager.Instance?.rewarded);
        sunbrust?.SetActive(true);
        float t = 0f;
        do
        {
            float dt = World.Time.DeltaTime;
            t += dt;
            if (sunbrust is not null)
            {
                Vector3 angles = sunbrust.transform.LocalEulerAngles;
                sunbrust.transform.LocalEulerAngles = angles with { Z = angles.Z + (SunburstDegreesPerSecond * dt) };
            }

            yield return Wait.NextFrame;
        }
        while (t + GameTime.StepSumTolerance < SunburstSeconds);

        gameObject.SetActive(false);
    }

    private static void PlaySound(SoundManager.Sound? sound)
    {
        if (sound is not null)
        {
            SoundManager.Instance?.PlaySound(sound, true, 1f);
        }
    }
}

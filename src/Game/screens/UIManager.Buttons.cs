using System.Globalization;
using System.Text;
using BrimsolGames;
using Countfall.Engine.Core;

/// <summary>The operations bound to the gameplay screen's buttons.</summary>
public sealed partial class UIManager
{
    public void PlayButtonSound()
    {
        if (SoundManager.Instance is { } sounds)
        {
            sounds.PlaySound(sounds.button, true, 1f);
        }
    }

    /// <summary>Shows the new state at once: the pause panel that offers the switch holds every update still.</summary>
    public void ToggleSound()
    {
        SoundManager.Instance?.ToggleMute();
        UpdateMuteButtons();
    }

    public void PlayBtn()
    {
        Hide(playBtn);
        Hide(gameOverUI);
        Show(gameplayUI);
        GameManager.Instance?.PlayingGame();
    }

    public void RestartBtn(float delay)
    {
        if (!RewardOnTheWay)
        {
            GameManager.Instance?.LoadScene(World.Scenes.ActiveSceneName, delay);
        }
    }

    public void SettingBtn()
    {
        settingUIAnim?.Play(settingUI_Show);
        servicesUIAnim?.Play(servicesUI_Hide);
    }

    public void BackBtn()
    {
        settingUIAnim?.Play(settingUi_Hide);
        servicesUIAnim?.Play(servicesUI_Show);
    }

    public void DailyRewardBtn()
    {
        IDailyReward? daily = ExternalServices.DailyReward;
        if (daily is null)
        {
            return;
        }

        daily.ResetNextRewardTime();
        int amount = daily.GetRandomReward();
        StartCoroutine(RewardingCoins(0.5f, amount));
    }

    public void WatchAdForCoinsBtn()
    {
        Hide(watchAdForCoinsBtn);
        ExternalServices.Ads?.ShowRewardedVideoAd();
    }

    public void ReviveBtn()
    {
        Hide(reviveUI);
        ExternalServices.Ads?.ShowRewardedVideoAd();
    }

    public void SkipBtn() => GameManager.Instance?.GameOver();

    public void UpgradeBtn()
    {
        if (!RewardOnTheWay)
        {
            GameManager.Instance?.LoadScene(SceneNames.Upgrade, 0.5f);
        }
    }

    public void CharacterBtn()
    {
        if (World.Scenes.Has(SceneNames.Character) && !RewardOnTheWay)
        {
            GameManager.Instance?.LoadScene(SceneNames.Character, 0.5f);
        }
    }

    /// <summary>Shares a screenshot: the capture first, then the share sheet once the file is saved.</summary>
    public void NativeShareBtn() => ExternalServices.Share?.ShareScreenshot();

    public void RateAppBtn()
    {
        if (ExternalServices.Share is { CanRate: true } share)
        {
            share.OpenLink(share.AppUrl);
        }
    }

    public void FacebookShareBtn() => ExternalServices.Share?.FacebookShare();

    public void StartReward(float delay, int coins) => StartCoroutine(RewardingCoins(delay, coins));

    /// <summary>The reward is claimed before the wait, so that a game closed meanwhile still owes it.</summary>
    private IEnumerator<Wait> RewardingCoins(float delay, int coins)
    {
        CoinManager.Instance?.ClaimReward(coins);
        rewardsOnTheWay++;
        yield return Wait.Seconds(delay);
        rewardsOnTheWay--;
        Show(rewardPanel);
        rewardCoinsControl?.StartReward(coins);
    }

    public void MissileBtn() => Launch(static (gm, at) => gm.CreateMissile(at));

    public void BombBtn() => Launch(static (gm, at) => gm.CreateBomb(at));

    public void LaserBtn() => Launch(static (gm, at) => gm.CreateLaser(at));

    private static void Launch(Action<GameManager, System.Numerics.Vector2> create)
    {
        if (PlayerController.Instance is { } shooter && GameManager.Instance is { } gm)
        {
            create(gm, shooter.transform.Position2D);
        }
    }

    public void LeaderboardBtn() => ExternalServices.Leaderboard?.ShowLeaderboard();

    /// <summary>From the pause panel: the run ends as any run does, and the title and game-over panel follows.</summary>
    public void EndRunBtn()
    {
        desktopControls?.Resume();
        GameManager.Instance?.GameOver();
    }

    /// <summary>
    /// H:M:S of a time span, rebuilt only when the second changes. The hours are all the whole
    /// hours left, so a wait of more than a day (a clock set back) does not read as a short one.
    /// </summary>
    private sealed class CachedClock
    {
        private long seconds = long.MinValue;
        private string text = "";

        public string For(TimeSpan left)
        {
            long s = (long)left.TotalSeconds;
            if (s != seconds)
            {
                seconds = s;
                text = new StringBuilder()
                    .Append(((left.Days * 24L) + left.Hours).ToString(CultureInfo.InvariantCulture)).Append(':')
                    .Append(left.Minutes.ToString(CultureInfo.InvariantCulture)).Append(':')
                    .Append(left.Seconds.ToString(CultureInfo.InvariantCulture)).ToString();
            }

            return text;
        }
    }
}

using Countfall.Engine.Core;

namespace Countfall.Game;

/// <summary>
/// The bot and the ads: it takes the revive offer in about half of the runs, or as often as
/// <see cref="ReviveChance"/> says (its own seeded source decides: the world's belongs to the
/// rules, and a replay, which has no bot, must see the same draws from it), sometimes watches a video for coins at game over, closes an interstitial as
/// soon as it may and a video once it has earned its reward.
/// </summary>
public sealed partial class Bot
{
    private const float WatchForCoinsChance = 0.35f;

    /// <summary>Long enough for a video's coins to be counted in before the next run starts.</summary>
    private const float RewardSettleSeconds = 4f;

    /// <summary>The chance that the bot takes a revive offer; 1 takes every one (a run made to revive, for a test).</summary>
    public float ReviveChance { get; init; } = 0.5f;

    private bool? watchThisOffer;
    private bool? watchForCoins;
    private float restartNotBefore;

    /// <summary>True while a card is up: the bot closes it when it should and does nothing else.</summary>
    private bool AtAnAd(World world)
    {
        if (world.Find(ObjectNames.AdUI) is null)
        {
            return false;
        }

        Release(world);
        bool videoUp = world.Find(ObjectNames.VideoCard) is not null;
        if (!videoUp || world.Find(ObjectNames.VideoDone) is not null)
        {
            TapIfShown(world, ObjectNames.AdCloseBtn);
        }

        return true;
    }

    private void AtTheReviveOffer(World world)
    {
        watchThisOffer ??= choices.Value < ReviveChance;
        TapIfShown(world, watchThisOffer.Value ? ObjectNames.ReviveBtn : ObjectNames.SkipBtn);
    }

    private void AtGameOver(World world)
    {
        if (world.Find(ObjectNames.RestartBtn) is null)
        {
            watchForCoins = null;
            return;
        }

        watchForCoins ??= choices.Value < WatchForCoinsChance;
        if (watchForCoins.Value && TapIfShown(world, ObjectNames.WatchAdForCoinsBtn))
        {
            watchForCoins = false;
            restartNotBefore = world.Time.Time + RewardSettleSeconds;
            return;
        }

        if (world.Time.Time >= restartNotBefore && world.Find(ObjectNames.RewardPanel) is null)
        {
            TapIfShown(world, PlaysDaily ? ObjectNames.DailyBtn : ObjectNames.RestartBtn);
        }
    }
}

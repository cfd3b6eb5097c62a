/*
 * Puts interstitial cards up over the game-over panel and checks what they promise against the
 * running game. AtGameOver brings the game to the panel, ShowUntil goes through cards until the
 * wanted promotion is on screen and leaves it open, and the test then waits for CanClose before
 * pressing CallToAction. The last test shows no card: it reads the card's labels and sprites from
 * the object tree and compares them with live game data and the upgrade screen.
 */
using BrimsolGames;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.UI;
using Countfall.Game.Scenes;
using Countfall.Game.Tests.Items;
using Countfall.Platform.Ads;

namespace Countfall.Game.Tests.Ads;

/// <summary>
/// The interstitial's house promotions: each one's button does what its caption says once the
/// card may close, and what a card claims is true of the game it is shown in.
/// </summary>
public sealed class HousePromoTests
{
    /// <summary>Shows interstitials on the game-over panel until the named promotion comes up; false when it never does.</summary>
    private static bool ShowUntil(GameFixture g, DesktopAdNetwork network, string promo)
    {
        AdmobController.Instance!.RequestInterstitial();
        g.Step(AdPlay.LoadFrames + 1);
        // Three cards at most. The load is asked for just once, above, so each later turn relies
        // on the reload that follows a close.
        for (int shown = 0; shown < 3; shown++)
        {
            AdmobController.Instance!.ShowInterstitial(0f);
            Assert.True(g.StepUntil(() => network.Up(AdKind.Interstitial), 10));
            // The network reports the card as up a frame before it is drawn, so Shown needs this
            // step.
            g.Step();
            if (g.Shown(promo))
            {
                return true;
            }

            g.CloseWhenClosable(network);
            g.Step(5);
        }

        return false;
    }

    private static GameFixture AtGameOver(out DesktopAdNetwork network)
    {
        // An empty rule list keeps the game from showing interstitials of its own, which would
        // disturb the turns ShowUntil counts on.
        GameFixture g = AdPlay.WithAds(out network, configure: m => m.listShowInterstitialAdConfig = []);
        g.EnterGameOver();
        Assert.True(g.StepUntil(() => g.Shown("RestartBtn"), 40));
        return g;
    }

    [Theory]
    [InlineData("PromoUpgrades", "Upgrade")]
    [InlineData("PromoCharacters", "Character")]
    public void APromotionsButtonClosesTheCardAndOpensTheScreenItPromotes(string promo, string scene)
    {
        using GameFixture g = AtGameOver(out DesktopAdNetwork network);
        Assert.True(ShowUntil(g, network, promo));

        Button action = g.Button("CallToAction");
        Assert.False(action.interactable);
        Assert.True(g.StepUntil(() => network.Showing is { CanClose: true }, 60 * 3));
        // CanClose is the network's state; the button on the card follows it a frame later.
        g.Step();
        g.Press("CallToAction");

        // The press takes the card down at once, while the scene change may need further frames.
        Assert.Null(network.Showing);
        Assert.True(g.StepUntil(() => g.World.Scenes.ActiveSceneName == scene, 60));
        Assert.False(g.World.Paused);
    }

    [Fact]
    public void TheFreeCoinsPromotionClaimsTheDailyRewardAndIsPassedOverWhileNoneIsDue()
    {
        using GameFixture g = AtGameOver(out DesktopAdNetwork network);
        Assert.True(ShowUntil(g, network, "PromoDailyReward"));
        Assert.True(g.StepUntil(() => network.Showing is { CanClose: true }, 60 * 3));
        g.Step();
        // Read before the press, so that the difference below is the daily reward alone.
        int coins = CoinManager.Instance!.Coins;
        g.Press("CallToAction");

        Assert.Null(network.Showing);
        Assert.False(ExternalServices.DailyReward!.CanRewardNow());
        Assert.True(g.StepUntil(() => g.Shown("RewardPanel"), 60));
        // The coins are compared only after the panel has gone, when it has finished paying them
        // in.
        Assert.True(g.StepUntil(() => !g.Shown("RewardPanel"), 60 * 12));
        Assert.InRange(CoinManager.Instance.Coins - coins, 50, 100);

        // The claim above used up the reward, so three more cards go by without this promotion.
        Assert.False(ShowUntil(g, network, "PromoDailyReward"));
    }

    [Fact]
    public void TheUpgradePromotionPicturesWhatTheUpgradeScreenSellsAndTheCardsNumbersAreTheGames()
    {
        using GameFixture g = AtGameOver(out DesktopAdNetwork network);
        GameObject interstitial = g.World.FindObjectOfType<AdOverlay>()!.interstitialCard!;
        // Collected into an array before the Upgrade scene is loaded below, because the query
        // would otherwise run against the tree as it is later.
        Sprite?[] promoted = [.. Under(interstitial, "PromoUpgrades").Where(i => i.gameObject.name != "Glow").Select(i => i.sprite)];
        string[] lines = [.. Labels(interstitial)];

        Assert.Contains(lines, l => l == $"{TemplateSet.Get.Characters.Length} shooters to collect");
        Assert.Contains(lines, l => l == $"{(int)DataController.Max_SS_Level} levels of each");
        DailyRewardManager daily = DailyRewardManager.Instance!;
        Assert.Contains(lines, l => l == $"A gift of {daily.minRewardValue} to {daily.maxRewardValue} coins");
        Assert.Contains(lines, l => l == $"Come back for more every {daily.rewardHours} hours");

        g.World.LoadSceneNow("Upgrade");
        g.Step();
        // Single throws unless a card has exactly one Icon with a sprite. The order of the names
        // matters too: the promotion must picture shooting speed first, then bullet power.
        Sprite?[] sold = [.. new[] { "SHOOTING SPEED", "BULLET POWER" }.Select(card => Under(g.World.Find(card)!, card).Single(i => i.gameObject.name == "Icon").sprite)];
        Assert.Equal(sold, promoted.Where(s => s is not null));
    }

    /// <summary>
    /// Finds images at or below objects of the given name, leaving out those without a sprite. If
    /// one match lay inside another, its images would come twice.
    /// </summary>
    private static IEnumerable<Image> Under(GameObject root, string name) =>
        root.AndBelow().Where(o => o.name == name).SelectMany(o => o.AndBelow()).SelectMany(o => o.Components.OfType<Image>()).Where(i => i.sprite is not null);

    private static IEnumerable<string> Labels(GameObject root) =>
        root.AndBelow().SelectMany(o => o.Components.OfType<Label>()).Select(l => l.text);
}

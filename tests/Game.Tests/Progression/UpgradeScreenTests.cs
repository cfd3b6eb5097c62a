/*
 * Checks the upgrade screen's labels, prices and buy buttons against the levels and the balance
 * kept in the save. A test first writes levels to the store and sets the balance, then opens the
 * Upgrade scene, because the screen works out its prices on opening. It then reads the
 * controller's labels or presses its buttons through the host. A price is 5 x 2^(level - 1), a
 * button needs a balance strictly above it, and the Unlock sound serves as the sign that a
 * purchase went through.
 */
using BrimsolGames;
using Countfall.Engine.UI;
using Countfall.Game.Sound;

namespace Countfall.Game.Tests.Progression;

/// <summary>
/// The upgrade screen as the player sees it: balance, levels and prices, the two buy buttons.
/// Prices double with every level bought from the base of 5 and are rebuilt from the stored
/// levels each time the screen opens.
/// </summary>
public sealed class UpgradeScreenTests
{
    /// <summary>
    /// The save keys are spelled out here, so renaming one in the game, which would lose players'
    /// levels, fails these tests.
    /// </summary>
    private const string ShootingSpeedKey = "SS_LEVEL_KEY";
    private const string BulletPowerKey = "BP_LEVEL_KEY";

    /// <summary>
    /// Levels must be in the store before this call. The single frame after loading lets the new
    /// scene's controller fill its labels before a test reads them.
    /// </summary>
    private static UpgradeController OpenUpgrades(GameFixture g)
    {
        g.World.LoadSceneNow("Upgrade");
        g.Step();
        return g.World.FindObjectOfType<UpgradeController>()!;
    }

    /// <summary>
    /// Adds the difference, which may be negative: going from the starting 20 coins to 12 adds -8.
    /// </summary>
    private static void SetBalance(int coins) => CoinManager.Instance!.AddCoins(coins - CoinManager.Instance.Coins);

    private static int Unlocks(GameFixture g) => g.Audio.OneShots.Count(s => s.Clip == SoundNames.Unlock);

    /// <summary>
    /// The two levels add up to 5, so the prices run in opposite directions and a mix-up of the two
    /// upgrades shows. Level 1 against level 4 gives 5 and 5 x 2^3 = 40.
    /// </summary>
    [Theory]
    [InlineData(1, "5", "40")]
    [InlineData(2, "10", "20")]
    [InlineData(3, "20", "10")]
    [InlineData(4, "40", "5")]
    public void Prices_are_rebuilt_from_the_stored_levels_when_the_screen_opens(int ssLevel, string ssPrice, string bpPrice)
    {
        using var g = new GameFixture();
        g.World.Store.SetInt(ShootingSpeedKey, ssLevel);
        g.World.Store.SetInt(BulletPowerKey, 5 - ssLevel);

        UpgradeController screen = OpenUpgrades(g);

        Assert.Equal(ssPrice, screen.SSUpgradePriceTxt!.text);
        Assert.Equal(bpPrice, screen.BPUpgradePriceTxt!.text);
        Assert.Equal($"LEVEL: {ssLevel}", screen.SS_LevelTxt!.text);
        Assert.Equal($"LEVEL: {5 - ssLevel}", screen.BP_LevelTxt!.text);
    }

    /// <summary>
    /// Level 30 costs 5 x 2^29 = 2,684,354,560, already past 32 bits. Level 64 would need 5 x 2^63,
    /// past 64 bits too, so the price stops at the largest long, about 9.22 x 10^18, instead of
    /// wrapping round.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, "5")]
    [InlineData(0, "5")]
    [InlineData(30, "2.68B")]
    [InlineData(64, "9.22Qi")]
    [InlineData(int.MaxValue, "9.22Qi")]
    public void Edited_levels_far_out_of_range_give_the_base_price_below_and_a_price_held_at_its_ceiling_above(int level, string price)
    {
        using var g = new GameFixture();
        g.World.Store.SetInt(ShootingSpeedKey, level);

        UpgradeController screen = OpenUpgrades(g);

        Assert.Equal(price, screen.SSUpgradePriceTxt!.text);
        Assert.Equal("5", screen.BPUpgradePriceTxt!.text);
    }

    [Theory]
    [InlineData(1, -1, false)]
    [InlineData(1, 0, false)]
    [InlineData(1, 1, true)]
    [InlineData(4, 0, false)]
    [InlineData(4, 1, true)]
    public void A_buy_button_takes_presses_only_while_the_balance_is_more_than_the_price(int level, int overPrice, bool interactable)
    {
        using var g = new GameFixture();
        g.World.Store.SetInt(ShootingSpeedKey, level);
        g.World.Store.SetInt(BulletPowerKey, level);
        // Both upgrades have the same level, so one balance tests both buttons. At level 4 the
        // price is 5 << 3 = 40: a balance of 40 is refused and 41 is enough.
        SetBalance((5 << (level - 1)) + overPrice);

        UpgradeController screen = OpenUpgrades(g);

        Assert.Equal(interactable, screen.SS_UpgradeBtn!.interactable);
        Assert.Equal(interactable, screen.BP_UpgradeBtn!.interactable);
    }

    [Fact]
    public void A_purchase_shows_on_the_screen_by_the_next_frame()
    {
        using var g = new GameFixture();
        // Twelve coins less the price of 5 leave 7. That is under the new price of 10 but over the
        // other upgrade's 5, so one purchase must turn one button off and leave the other on.
        SetBalance(12);
        UpgradeController screen = OpenUpgrades(g);
        Assert.Equal("12", screen.coinTxt!.text);

        g.Host.Press(screen.SS_UpgradeBtn!);

        Assert.Equal("LEVEL: 2", screen.SS_LevelTxt!.text);
        Assert.Equal("10", screen.SSUpgradePriceTxt!.text);
        Assert.Equal("7", screen.coinTxt.text);
        Assert.False(screen.SS_UpgradeBtn!.interactable);
        Assert.True(screen.BP_UpgradeBtn!.interactable);
        Assert.Equal("LEVEL: 1", screen.BP_LevelTxt!.text);
        Assert.Equal("5", screen.BPUpgradePriceTxt!.text);
        Assert.Equal(1, Unlocks(g));
        Assert.Equal(2, g.World.Store.GetInt(ShootingSpeedKey));
        Assert.Equal(7, g.World.Store.GetInt(CoinManager.PPK_COINS));
    }

    [Fact]
    public void At_level_fifty_a_purchase_does_nothing()
    {
        using var g = new GameFixture();
        g.World.Store.SetInt(ShootingSpeedKey, 50);
        // Even the largest balance is below the price at this level, 5 x 2^49, so the direct call
        // further down is what puts the handler's own refusal to the test.
        SetBalance(int.MaxValue);
        UpgradeController screen = OpenUpgrades(g);
        Assert.Equal("LEVEL: 50", screen.SS_LevelTxt!.text);

        g.Host.Press(screen.SS_UpgradeBtn!);
        // The handler itself, as a button that still took the press would call it.
        screen.Upgrade_SS();
        g.Step();

        Assert.Equal(50, DataController.Get_SS_Level());
        Assert.Equal("LEVEL: 50", screen.SS_LevelTxt.text);
        Assert.Equal(int.MaxValue, CoinManager.Instance!.Coins);
        Assert.Equal(0, Unlocks(g));
    }

    [Fact]
    public void Leaving_the_screen_and_coming_back_shows_the_same_prices()
    {
        using var g = new GameFixture();
        Assert.Equal(20, CoinManager.Instance!.Coins);

        g.Press("UpgradeBtn");
        Assert.True(g.StepUntil(() => g.World.Scenes.ActiveSceneName == "Upgrade", 120));
        g.Step();
        UpgradeController screen = g.World.FindObjectOfType<UpgradeController>()!;
        g.Host.Press(screen.SS_UpgradeBtn!);
        g.Host.Press(screen.BP_UpgradeBtn!);
        // From 20 coins, two purchases at 5 leave 10, which equals both new prices. Equal is not
        // enough, so both buttons are off when the screen comes back.
        Assert.Equal(("10", "10", "10"), (screen.SSUpgradePriceTxt!.text, screen.BPUpgradePriceTxt!.text, screen.coinTxt!.text));

        g.Press("BackBtn");
        Assert.True(g.StepUntil(() => g.World.Scenes.ActiveSceneName == "Gameplay", 120));
        g.Step();
        g.Press("UpgradeBtn");
        Assert.True(g.StepUntil(() => g.World.Scenes.ActiveSceneName == "Upgrade", 120));
        g.Step();

        UpgradeController again = g.World.FindObjectOfType<UpgradeController>()!;
        // A new controller shows that the labels were built again from the save and not just left
        // standing.
        Assert.NotSame(screen, again);
        Assert.Equal(("10", "10", "10"), (again.SSUpgradePriceTxt!.text, again.BPUpgradePriceTxt!.text, again.coinTxt!.text));
        Assert.Equal(("LEVEL: 2", "LEVEL: 2"), (again.SS_LevelTxt!.text, again.BP_LevelTxt!.text));
        Assert.False(again.SS_UpgradeBtn!.interactable);
        Assert.False(again.BP_UpgradeBtn!.interactable);
    }

    [Fact]
    public void A_price_past_the_32_bit_range_is_shown_short_and_cannot_be_bought()
    {
        using var g = new GameFixture();
        g.World.Store.SetInt(ShootingSpeedKey, 31);
        // Cut to 32 bits, the price 5,368,709,120 would become 1,073,741,824, which this balance
        // could pay. The button staying off therefore shows that the comparison is made in a wider
        // type.
        SetBalance(int.MaxValue);
        UpgradeController screen = OpenUpgrades(g);

        // 5 x 2^30 coins.
        Assert.Equal("5.37B", screen.SSUpgradePriceTxt!.text);
        Button buy = screen.SS_UpgradeBtn!;
        Assert.False(buy.interactable);
        // The other upgrade still costs 5, so its live button shows that the balance itself is in
        // place.
        Assert.True(screen.BP_UpgradeBtn!.interactable);

        g.Host.Press(buy);

        Assert.Equal("LEVEL: 31", screen.SS_LevelTxt!.text);
        Assert.Equal(int.MaxValue, CoinManager.Instance!.Coins);
        Assert.Equal(0, Unlocks(g));
    }
}

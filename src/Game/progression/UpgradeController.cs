using System.Globalization;
using BrimsolGames;
using Countfall.Engine.Core;
using Countfall.Engine.UI;

/// <summary>
/// The upgrade screen: the balance, both levels and prices, the two buy buttons and the way back.
/// Prices double with every level bought and are rebuilt from the stored levels each time the
/// screen opens. They are kept in 64 bits: from level 30 up a price no longer fits a 32-bit
/// integer, and such a price is shown in a short form ("2.7B") and can never be bought, since
/// a balance (a 32-bit integer) is never greater than it.
/// </summary>
public sealed class UpgradeController : Behaviour
{
    public long SSUpgradePrice = 5;
    public long BPUpgradePrice = 5;
    public Label? coinTxt;
    public Label? SS_LevelTxt;
    public Label? BP_LevelTxt;
    public Label? SSUpgradePriceTxt;
    public Label? BPUpgradePriceTxt;
    public Button? SS_UpgradeBtn;
    public Button? BP_UpgradeBtn;

    private readonly CachedText ssLevelText = new("LEVEL: ");
    private readonly CachedText bpLevelText = new("LEVEL: ");
    private readonly CachedText ssPriceText = new("", Format);
    private readonly CachedText bpPriceText = new("", Format);

    protected override void Start()
    {
        World.Time.TargetFrameRate = 60;
        SSUpgradePrice = PriceAtLevel(SSUpgradePrice, DataController.Get_SS_Level());
        BPUpgradePrice = PriceAtLevel(BPUpgradePrice, DataController.Get_BP_Level());
    }

    /// <summary>The base price doubled once per level above the first; a level below 2 (an edited save) keeps the base.</summary>
    private static long PriceAtLevel(long basePrice, int level) => level >= 2 ? Doubled(basePrice, level - 1) : basePrice;

    protected override void Update()
    {
        int coins = CoinManager.Instance?.Coins ?? 0;
        SetText(coinTxt, NumberText.Of(coins));
        SetText(SSUpgradePriceTxt, ssPriceText.For(SSUpgradePrice));
        SetText(BPUpgradePriceTxt, bpPriceText.For(BPUpgradePrice));
        SetText(SS_LevelTxt, ssLevelText.For(DataController.Get_SS_Level()));
        SetText(BP_LevelTxt, bpLevelText.For(DataController.Get_BP_Level()));
        if (SS_UpgradeBtn is not null)
        {
            SS_UpgradeBtn.interactable = coins > SSUpgradePrice;
        }

        if (BP_UpgradeBtn is not null)
        {
            BP_UpgradeBtn.interactable = coins > BPUpgradePrice;
        }
    }

    public void Upgrade_SS() =>
        Buy(DataController.Get_SS_Level(), DataController.Max_SS_Level, DataController.Increase_SS_Level, ref SSUpgradePrice);

    public void Upgrade_BP() =>
        Buy(DataController.Get_BP_Level(), DataController.Max_BP_Level, DataController.Increase_BP_Level, ref BPUpgradePrice);

    /// <summary>
    /// One purchase: nothing at the top level; otherwise the unlock sound, one level more, the
    /// price charged and doubled. Only the button's state guards the balance: it is interactable
    /// only while the balance exceeds the price.
    /// </summary>
    private static void Buy(int level, float maxLevel, Action<int> increaseLevel, ref long price)
    {
        if (level >= maxLevel)
        {
            return;
        }

        PlaySound(SoundManager.Instance?.unlock);
        increaseLevel(1);
        CoinManager.Instance?.RemoveCoins(ToCoins(price));
        price = Doubled(price, 1);
    }

    public void BackBtn()
    {
        PlaySound(SoundManager.Instance?.button);
        World.Scenes.LoadScene(SceneNames.Gameplay);
    }

    /// <summary>
    /// The price doubled <paramref name="times"/> times, held at the largest 64-bit value. Once it
    /// stops changing (held there, or 0) the rest of the doublings are skipped: an edited level of
    /// two billion costs a few dozen steps, not two billion.
    /// </summary>
    internal static long Doubled(long price, int times)
    {
        for (int i = 0; i < times; i++)
        {
            long next = price > long.MaxValue / 2 ? long.MaxValue : price << 1;
            if (next == price)
            {
                break;
            }

            price = next;
        }

        return price;
    }

    private static int ToCoins(long price) => price > int.MaxValue ? int.MaxValue : (int)price;

    private static void PlaySound(SoundManager.Sound? sound)
    {
        if (sound is not null)
        {
            SoundManager.Instance?.PlaySound(sound, true, 1f);
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }

    internal static string Format(long price)
    {
        if (price <= int.MaxValue)
        {
            return price.ToString(CultureInfo.InvariantCulture);
        }

        string[] suffixes = ["K", "M", "B", "T", "Q", "Qi"];
        double v = price;
        int i = -1;
        while (v >= 1000 && i < suffixes.Length - 1)
        {
            v /= 1000;
            i++;
        }

        return v.ToString(v < 10 ? "0.0#" : "0.#", CultureInfo.InvariantCulture) + suffixes[i];
    }
}

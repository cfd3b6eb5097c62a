using Countfall.Engine.Core;

namespace BrimsolGames;

/// <summary>
/// The coin balance, kept in the store. Every coin earned or spent passes through here. The first
/// instance stays for the whole process; a later copy removes its own object at once.
/// </summary>
public sealed class CoinManager : Behaviour
{
    public const string PPK_COINS = "BRIMSOL_COINS";

    public int initialCoins;

    private int currentCoins;

    private sealed class Statics
    {
        public CoinManager? Instance;
        public Action<int> CoinsUpdated = static _ => { };
    }

    private static Statics S => ClassWide<Statics>.Get;

    public static CoinManager? Instance => S.Instance is { IsDestroyed: false } live ? live : null;

    /// <summary>Raised after every change of the balance, with the new balance.</summary>
    public static event Action<int> CoinsUpdated
    {
        add => S.CoinsUpdated += value;
        remove => S.CoinsUpdated = (S.CoinsUpdated - value)!;
    }

    public int Coins
    {
        get => currentCoins;
        private set => currentCoins = value;
    }

    protected override void Awake() => OneInstance.KeepFirst(this, ref S.Instance);

    protected override void Start() => Reset();

    public void AddCoins(int amount)
    {
        Coins = Saturating.Add(currentCoins, amount);
        World.Store.SetInt(PPK_COINS, currentCoins);
        S.CoinsUpdated(currentCoins);
    }

    /// <summary>Takes coins without checking the balance; every caller checks first.</summary>
    public void RemoveCoins(int amount)
    {
        Coins = Saturating.Subtract(currentCoins, amount);
        World.Store.SetInt(PPK_COINS, currentCoins);
        S.CoinsUpdated(currentCoins);
    }

    public void Reset() => Coins = World.Store.GetInt(PPK_COINS, initialCoins);
}

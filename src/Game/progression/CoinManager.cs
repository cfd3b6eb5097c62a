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

    private static readonly ClassEvent<Action<int>> CoinsUpdatedEvent = new();

    public static CoinManager? Instance => OneInstance.Of<CoinManager>();

    /// <summary>Raised after every change of the balance, with the new balance.</summary>
    public static event Action<int> CoinsUpdated
    {
        add => CoinsUpdatedEvent.Add(value);
        remove => CoinsUpdatedEvent.Remove(value);
    }

    public int Coins
    {
        get => currentCoins;
        private set => currentCoins = value;
    }

    protected override void Awake() => OneInstance.FirstStays(this);

    protected override void Start() => Reset();

    public void AddCoins(int amount)
    {
        Coins = Saturating.Add(currentCoins, amount);
        World.Store.SetInt(PPK_COINS, currentCoins);
        CoinsUpdatedEvent.Handlers?.Invoke(currentCoins);
    }

    /// <summary>Takes coins without checking the balance; every caller checks first.</summary>
    public void RemoveCoins(int amount)
    {
        Coins = Saturating.Subtract(currentCoins, amount);
        World.Store.SetInt(PPK_COINS, currentCoins);
        CoinsUpdatedEvent.Handlers?.Invoke(currentCoins);
    }

    public void Reset() => Coins = World.Store.GetInt(PPK_COINS, initialCoins);
}

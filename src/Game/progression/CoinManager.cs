using Countfall.Engine.Core;

namespace BrimsolGames;

/// <summary>
/// The coin balance, kept in the store. Every coin earned or spent passes through here. The first
/// instance stays for the whole process; a later copy removes its own object at once.
///
/// A coin reward is the player's from the moment it is claimed, though the reward panel pays it
/// in one coin at a time: the coins claimed and not yet counted in are kept in the store beside the
/// balance, each counted coin moving from one to the other in the same write. A game that closes
/// mid-count (or a panel stopped early) leaves the rest there, and the next start pays it.
/// </summary>
public sealed class CoinManager : Behaviour
{
    public const string PPK_COINS = "BRIMSOL_COINS";

    /// <summary>Coins of claimed rewards that the reward panel has not counted in yet.</summary>
    public const string PPK_UNPAID_REWARD = "BRIMSOL_UNPAID_REWARD";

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

    protected override void Start()
    {
        Reset();
        PayUnpaidReward();
    }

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

    /// <summary>A reward was claimed: its coins are owed until counted, and the claim is on disk at once.</summary>
    public void ClaimReward(int amount)
    {
        if (amount <= 0)
        {
            return;
        }

        World.Store.SetInt(PPK_UNPAID_REWARD, Saturating.Add(UnpaidReward, amount));
        World.Store.Save();
    }

    /// <summary>One coin of a claimed reward, counted in by the reward panel.</summary>
    public void AddRewardCoin()
    {
        int unpaid = UnpaidReward;
        if (unpaid > 1)
        {
            World.Store.SetInt(PPK_UNPAID_REWARD, unpaid - 1);
        }
        else
        {
            World.Store.DeleteKey(PPK_UNPAID_REWARD);
        }

        AddCoins(1);
    }

    private int UnpaidReward => Math.Max(0, World.Store.GetInt(PPK_UNPAID_REWARD, 0));

    /// <summary>What the last process claimed and never counted in is paid at once, in one sum.</summary>
    private void PayUnpaidReward()
    {
        if (!World.Store.HasKey(PPK_UNPAID_REWARD))
        {
            return;
        }

        int unpaid = World.Store.GetInt(PPK_UNPAID_REWARD, 0);
        World.Store.DeleteKey(PPK_UNPAID_REWARD);
        if (unpaid <= 0)
        {
            World.Log.Warning($"Coins: the stored unpaid reward \"{unpaid}\" is not a number of coins; it is dropped");
            return;
        }

        AddCoins(unpaid);
        World.Log.Info($"Coins: {unpaid} coins of a reward whose count was cut short are paid now");
    }
}

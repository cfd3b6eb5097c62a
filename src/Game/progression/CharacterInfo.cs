using System.Globalization;
using BrimsolGames;
using Countfall.Engine.Core;

/// <summary>
/// The record on a character object: its place in the table, its name (also its stored key, so
/// it must be unique), its price and whether it is free or has been bought.
/// </summary>
public sealed class CharacterInfo : Behaviour
{
    public int characterSequenceNumber;
    public string characterName = "";
    public int characterPrice;
    public bool isFree;

    public bool IsUnlocked => isFree || World.Store.GetInt(characterName, 0) == 1;

    protected override void Awake() => characterName = characterName.ToUpper(CultureInfo.CurrentCulture);

    /// <summary>Buys the character if the balance covers the price (at least the price is enough).</summary>
    public bool Unlock()
    {
        if (IsUnlocked)
        {
            return true;
        }

        CoinManager coins = CoinManager.Instance!;
        if (coins.Coins < characterPrice)
        {
            return false;
        }

        World.Store.SetInt(characterName, 1);
        World.Store.Save();
        coins.RemoveCoins(characterPrice);
        return true;
    }
}

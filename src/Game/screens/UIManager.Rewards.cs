/// <summary>Coin rewards between the claim and the panel that counts them in.</summary>
public sealed partial class UIManager
{
    // Rewards whose panel has not opened yet. Until it opens (it then takes every press itself),
    // the buttons that leave the scene wait: leaving would end the routine and the reward with it,
    // after the daily reward's next waiting period was already stored.
    private int rewardsOnTheWay;

    /// <summary>A coin reward was claimed and its panel is still to open.</summary>
    public bool RewardOnTheWay => rewardsOnTheWay > 0;
}

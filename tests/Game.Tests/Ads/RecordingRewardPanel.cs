namespace Countfall.Game.Tests.Ads;

/// <summary>Takes the place of the screen's coin-reward panel and keeps the amounts it is asked to pay.</summary>
internal sealed class RecordingRewardPanel : IRewardPanel
{
    public List<int> Amounts { get; } = [];

    public void StartReward(int coins) => Amounts.Add(coins);

    public static RecordingRewardPanel Install()
    {
        var panel = new RecordingRewardPanel();
        UIManager.Instance!.rewardCoinsControl = panel;
        return panel;
    }
}

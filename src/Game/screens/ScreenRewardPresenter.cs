/// <summary>The ad manager's rewards, shown on the gameplay screen of the moment: its reward panel, when the screen is there.</summary>
internal sealed class ScreenRewardPresenter : IRewardPresenter
{
    public void StartReward(float delay, int coins) => UIManager.Instance?.StartReward(delay, coins);
}

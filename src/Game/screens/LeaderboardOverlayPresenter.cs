using Countfall.Platform.GameServices;

/// <summary>The desktop's display of the boards: the gameplay screen's overlay, when it is there.</summary>
internal sealed class LeaderboardOverlayPresenter : ILeaderboardPresenter
{
    public void ShowLeaderboards(IGameServices services) => LeaderboardOverlay.Instance?.Open(services);
}

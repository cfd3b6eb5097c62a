namespace Countfall.Platform.GameServices;

/// <summary>Where a desktop service shows its boards: the game's own overlay, drawn with its widgets.</summary>
public interface ILeaderboardPresenter
{
    void ShowLeaderboards(IGameServices services);
}

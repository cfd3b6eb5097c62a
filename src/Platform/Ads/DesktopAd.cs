namespace Countfall.Platform.Ads;

/// <summary>What the desktop network keeps of one ad object: where its load stands.</summary>
internal abstract class DesktopAd(DesktopAdNetwork network, string unitId)
{
    public enum LoadState
    {
        Idle,
        Loading,
        Loaded,
        Showing,
        Destroyed,
    }

    public DesktopAdNetwork Network { get; } = network;

    public string UnitId { get; set; } = unitId;

    /// <summary>Read and written under the network's lock only.</summary>
    public LoadState State { get; set; }

    /// <summary>Counts loads, so that a load overtaken by a newer one finishes into nothing.</summary>
    public int Generation { get; set; }

    /// <summary>Raised after the player closed this ad.</summary>
    public abstract void RaiseClosed();
}

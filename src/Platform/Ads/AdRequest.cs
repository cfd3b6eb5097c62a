namespace Countfall.Platform.Ads;

/// <summary>What a load asks the network for. The game targets nobody, so every request is an empty one.</summary>
public sealed record AdRequest
{
    private AdRequest()
    {
    }

    /// <summary>A new request with no targeting.</summary>
    public static AdRequest Empty() => new();
}

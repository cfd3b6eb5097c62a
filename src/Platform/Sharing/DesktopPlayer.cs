namespace Countfall.Platform.Sharing;

/// <summary>
/// The game's window as the class that publishes its current activity, reached through a handle
/// that a share request opens and releases around the read.
/// </summary>
public sealed class DesktopPlayer(DesktopActivity? published) : INativePlayer
{
    private bool released;

    /// <summary>The published activity; a failure when none is, as reading it from a missing player would be.</summary>
    public DesktopActivity CurrentActivity
    {
        get
        {
            ObjectDisposedException.ThrowIf(released, this);
            return published ?? throw new InvalidOperationException("the game has published no current activity");
        }
    }

    public void Dispose() => released = true;
}

namespace Countfall.Platform.Sharing;

/// <summary>An open handle to the player class, which publishes the app's current activity.</summary>
public interface INativePlayer : IDisposable
{
    /// <summary>The published activity; a failure when none is, or when the handle is released.</summary>
    DesktopActivity CurrentActivity { get; }
}

using Countfall.Engine.Files;

namespace Countfall.Platform.Sharing;

/// <summary>
/// The running game as a share helper reaches it: the operating system's services of its window,
/// and a way to tell the player, in a line, what a share did.
/// </summary>
public sealed class DesktopActivity(PlatformServices platform, Action<string> tellPlayer)
{
    public PlatformServices Platform { get; } = platform;

    public void TellPlayer(string message) => tellPlayer(message);
}

using Countfall.Engine.Files;

namespace Countfall.Platform.Sharing;

/// <summary>
/// The running game as a share helper reaches it: the operating system's services of its window,
/// and a way to tell the player what a share did, in a short headline and a detail line.
/// </summary>
public sealed class DesktopActivity(PlatformServices platform, Action<string, string> tellPlayer)
{
    public PlatformServices Platform { get; } = platform;

    public void TellPlayer(string headline, string detail) => tellPlayer(headline, detail);
}

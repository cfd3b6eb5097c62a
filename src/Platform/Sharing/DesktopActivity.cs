using Countfall.Engine.Files;

namespace Countfall.Platform.Sharing;

/// <summary>
/// The running game as a share helper reaches it: the operating system's services of its window,
/// and a way to tell the player what a share did, in a short headline and a detail line.
/// </summary>
public sealed record DesktopActivity(PlatformServices Platform, Action<string, string> TellPlayer);

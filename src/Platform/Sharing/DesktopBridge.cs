namespace Countfall.Platform.Sharing;

/// <summary>
/// The desktop's bridge: the native classes this build carries (<see cref="NativeClasses"/>) and
/// the game's window as the player class, publishing the activity it was made with.
/// </summary>
public sealed class DesktopBridge(DesktopActivity? activity) : INativeBridge
{
    public INativeShareHelper? FindShareHelper(string className) => NativeClasses.FindShareHelper(className);

    public INativePlayer OpenPlayer() => new DesktopPlayer(activity);
}

namespace Countfall.Platform.Sharing;

/// <summary>
/// The engine's bridge to the native classes a build carries and to the app's current activity,
/// as a phone's player reaches its Java classes: a class found by its fully qualified name, and
/// a handle to the player class, opened to read its current activity and then released.
/// </summary>
public interface INativeBridge
{
    /// <summary>The share helper class of that name; null when this build has none.</summary>
    INativeShareHelper? FindShareHelper(string className);

    /// <summary>A handle to the player class; release it once its current activity is read.</summary>
    INativePlayer OpenPlayer();
}

namespace Countfall.Platform.Sharing;

/// <summary>
/// The native classes a desktop build carries, found by their fully qualified names as the
/// phone's bridge finds its classes. An unknown name finds nothing.
/// </summary>
public static class NativeClasses
{
    public static INativeShareHelper? FindShareHelper(string className) =>
        string.Equals(className, DesktopShareSheet.ClassName, StringComparison.Ordinal) ? new DesktopShareSheet() : null;
}

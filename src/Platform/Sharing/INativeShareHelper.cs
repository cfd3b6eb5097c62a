namespace Countfall.Platform.Sharing;

/// <summary>
/// The native share helper's one class-wide operation, with its eight arguments in their order.
/// The caller relies on nothing it does in return.
/// </summary>
public interface INativeShareHelper
{
    void Share(DesktopActivity activity, string targetPackage, string targetClass, string[] files, string[] mimes, string subject, string text, string title);
}

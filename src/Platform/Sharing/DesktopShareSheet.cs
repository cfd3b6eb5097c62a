namespace Countfall.Platform.Sharing;

/// <summary>
/// The share sheet on a desktop, which has none: the message (subject and text) goes to the
/// clipboard for the player to paste where they like, the first shared file is shown in the
/// system's file manager, and the player is told both in one line.
/// </summary>
public sealed class DesktopShareSheet : INativeShareHelper
{
    public const string ClassName = "com.brimsolgames.share.NativeShare";

    public void Share(DesktopActivity activity, string targetPackage, string targetClass, string[] files, string[] mimes, string subject, string text, string title)
    {
        string message = text.Length > 0 ? text : subject;
        bool copied = message.Length > 0 && (activity.Platform.SetClipboard?.Invoke(message) ?? false);
        bool revealed = files.Length > 0 && activity.Platform.RevealInFileManager(files[0]);

        (string headline, string detail) = (copied, revealed) switch
        {
            (true, true) => ("Message and link copied", "Your screenshot's folder is open"),
            (true, false) when files.Length > 0 => ("Message and link copied", "Screenshot saved as " + Path.GetFileName(files[0])),
            (true, false) => ("Message and link copied", "Paste it anywhere to share"),
            (false, true) => ("Your screenshot's folder is open", "The clipboard could not be used"),
            _ => ("Nothing could be shared", "No clipboard and no screenshot here"),
        };
        activity.TellPlayer(headline, detail);
    }
}

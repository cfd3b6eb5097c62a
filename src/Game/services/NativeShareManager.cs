using Countfall.Engine.Core;
using Countfall.Game;
using Countfall.Platform.Sharing;

namespace BrimsolGames;

/// <summary>
/// One request for the share sheet, built step by step and handed to the native share helper.
/// The helper's class (named by the "share.nativeHelperClass" setting) and the current activity
/// are looked up on first use, through the native bridge the game was started with, and kept for
/// the life of the process.
/// </summary>
public sealed class NativeShareManager
{
    private static readonly ClassValue<INativeShareHelper?> HelperClass = new(null);
    private static readonly ClassValue<DesktopActivity?> CurrentContext = new(null);

    private string subject = "";
    private string text = "";
    private readonly string title = "";
    private readonly string targetPackage = "";
    private readonly string targetClass = "";
    private readonly List<string> files = [];
    private readonly List<string> mimes = [];

    /// <summary>The current activity, once a request has looked it up.</summary>
    public static DesktopActivity? Context => CurrentContext.Value;

    /// <summary>Puts another helper in the native one's place for the running world, for tests.</summary>
    internal static void UseHelper(INativeShareHelper helper) => HelperClass.Value = helper;

    public NativeShareManager SetSubject(string? subject)
    {
        if (subject is not null)
        {
            this.subject = subject;
        }

        return this;
    }

    public NativeShareManager SetText(string? text)
    {
        if (text is not null)
        {
            this.text = text;
        }

        return this;
    }

    public NativeShareManager AddFile(string? filePath, string? mime)
    {
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
        {
            World.Require.Log.Error("File does not exist at path or permission denied: " + filePath);
            return this;
        }

        files.Add(filePath);
        mimes.Add(mime ?? "");
        return this;
    }

    public void Share()
    {
        World world = World.Require;
        if (files.Count == 0 && subject.Length == 0 && text.Length == 0)
        {
            world.Log.Warning("Share Error: attempting to share nothing!");
            return;
        }

        INativeShareHelper? helper = HelperClass.Value ??= OutsideServices.Of(world).NativeBridge.FindShareHelper(ServiceSettings.Get("share.nativeHelperClass"));
        if (helper is null)
        {
            world.Log.Error($"Share: this build has no native share helper named \"{ServiceSettings.Get("share.nativeHelperClass")}\"");
            return;
        }

        helper.Share(CurrentActivity(world), targetPackage, targetClass, [.. files], [.. mimes], subject, text, title);
    }

    /// <summary>Read once through a handle that is released also when the read fails; the failure goes on to the caller.</summary>
    private static DesktopActivity CurrentActivity(World world)
    {
        if (CurrentContext.Value is { } known)
        {
            return known;
        }

        using INativePlayer player = OutsideServices.Of(world).NativeBridge.OpenPlayer();
        return CurrentContext.Value = player.CurrentActivity;
    }
}

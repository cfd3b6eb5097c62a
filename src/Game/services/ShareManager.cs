using Countfall.Engine.Core;
using Countfall.Game;
using Countfall.Platform.Sharing;

namespace BrimsolGames;

/// <summary>
/// The sharing settings, the screenshot saved to the data folder, and the three ways to share:
/// the share sheet with the screenshot, a message and the store address; the tweet link; and
/// the web share link. The first instance stays for the whole process and keeps its screenshot
/// path; a later copy removes its object at once. The addresses of outside parties come from
/// the settings file; an empty one switches its way of sharing off.
/// </summary>
public sealed class ShareManager : Behaviour, IShareService
{
    /// <summary>How long the share button waits for its screenshot before sharing without it, in frames.</summary>
    private const int CaptureWaitFrames = 60;

    // ---- Native Sharing Config
    public string screenshotName = "screenshot.png";
    public string shareText = "Can you beat my score!!!";
    public string shareSubject = "Share Via";
    public string appUrl = ServiceSettings.Get("share.appUrl");

    // ---- Twitter Sharing Config
    public string titterAddress = ServiceSettings.Get("share.tweetAddress");
    public string textToDisplay = "Hey Guys! Check out my score: ";
    public string tweetLanguage = "en";

    // ---- Facebook Sharing Config
    public string fbAppID = ServiceSettings.Get("share.appId");
    public string caption = "Check out My New Score: ";

    /// <summary>The URL of a picture attached to this post. The size must be at least 200px by 200px. If you don't want to share a picture, leave this field empty.</summary>
    public string pictureUrl = ServiceSettings.Get("share.pictureUrl");
    public string description = "Enjoy Fun, free games! Challenge yourself or share with friends. Fun and easy to use games.";

    public static ShareManager? Instance => OneInstance.Of<ShareManager>();

    // Why links could not be opened, as last logged: a machine without an opener is said once.
    private string? linkProblemSaid;

    /// <summary>The last screenshot's full path; null before the first.</summary>
    public string? ScreenshotPath { get; private set; }

    public string AppUrl { get; private set; } = "";

    public bool CanNativeShare => ServiceSettings.Has("share.nativeHelperClass");

    public bool CanRate => IsWebAddress(AppUrl);

    public bool CanTwitterShare => IsWebAddress(titterAddress);

    public bool CanFacebookShare => IsWebAddress(ServiceSettings.Get("share.feedDialogAddress")) && fbAppID.Length > 0;

    protected override void Awake()
    {
        OneInstance.FirstStays(this);
        AppUrl = appUrl;
    }

    protected override void OnDestroy() => OneInstance.Release(this);

    public void CreateScreenshot()
    {
        ScreenshotPath = Path.Combine(World.DataFolder, screenshotName);
        World.Platform.Capture?.CaptureToPng(ScreenshotPath);
    }

    public void NativeShare()
    {
        new NativeShareManager()
            .AddFile(ScreenshotPath, null)
            .SetSubject(shareSubject)
            .SetText(shareText + " " + AppUrl)
            .Share();
    }

    /// <summary>
    /// The share button: capture the screen, then share once the new screenshot is on disk. A
    /// capture is written at the end of the frame's drawing, so the share follows a frame later;
    /// where nothing can capture (headless), or the file never comes, it shares without it.
    /// </summary>
    public void ShareScreenshot()
    {
        string path = Path.Combine(World.DataFolder, screenshotName);
        DateTime before = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;
        CreateScreenshot();
        StartCoroutine(ShareWhenSaved(path, before));
    }

    private IEnumerator<Wait> ShareWhenSaved(string path, DateTime before)
    {
        for (int frame = 0; frame < CaptureWaitFrames && World.Platform.Capture is not null; frame++)
        {
            yield return Wait.NextFrame;
            if (File.Exists(path) && File.GetLastWriteTimeUtc(path) != before)
            {
                break;
            }
        }

        NativeShare();
    }

    public void TwitterShare() => OpenLink(ShareLinks.Tweet(titterAddress, textToDisplay, tweetLanguage));

    public void FacebookShare() =>
        OpenLink(ShareLinks.Feed(ServiceSettings.Get("share.feedDialogAddress"), fbAppID, appUrl, pictureUrl, caption, description));

    /// <summary>
    /// Opens a web address in the browser. A desktop without a program for that (no xdg-open)
    /// would leave the button doing nothing: the player is told in the share toast, and the log
    /// says why once.
    /// </summary>
    public void OpenLink(string url)
    {
        // An address that is not a web one greys its button out; nothing is asked of the system.
        if (!IsWebAddress(url) || World.Platform.TryOpenUrl(url, out string problem))
        {
            return;
        }

        if (problem != linkProblemSaid)
        {
            linkProblemSaid = problem;
            World.Log.Warning("A link could not be opened: " + problem);
        }

        // Told as a share tells what it did: through the app's current activity.
        using INativePlayer player = OutsideServices.Of(World).NativeBridge.OpenPlayer();
        player.CurrentActivity.TellPlayer("The link could not be opened", "No program to open web links was found");
    }

    private static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}

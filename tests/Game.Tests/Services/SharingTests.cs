/*
 * Drives sharing from button press to platform call. Platform builds services whose delegates
 * write into the opened, revealed and clipboard lists, so a test can compare exactly what would
 * have left the game. FileCapture stands in for the screen capture, and RecordingHelper replaces
 * the native share target when the raw request matters. Tests that change a setting do so after
 * building an unloaded fixture and before loading the scene, because the buttons' state is checked
 * right after that load.
 */
using BrimsolGames;
using Countfall.Engine.Files;
using Countfall.Engine.Input;
using Countfall.Game.Tests.Items;
using Countfall.Platform.Sharing;

namespace Countfall.Game.Tests.Services;

/// <summary>Sharing as a player meets it: the share button, the share sheet's stand-in, the two links and the rate button.</summary>
public sealed class SharingTests
{
    private const string AppUrl = "https://store.example.com/store/apps/details?id=com.brimsolgames.countfall";

    /// <summary>
    /// Filled by the delegates that Platform hands out. xUnit creates a new instance of the class
    /// for each test case, so the lists start empty.
    /// </summary>
    private readonly List<string> opened = [];
    private readonly List<string> revealed = [];
    private readonly List<string> clipboard = [];

    [Fact]
    public void TheShareButtonCapturesThenCopiesTheMessageAndShowsTheScreenshot()
    {
        var capture = new FileCapture();
        using var g = new GameFixture(platform: Platform(capture));
        g.Press("ShareBtn");
        // The press only starts the share; the capture and the hand-over are checked after two
        // steps.
        g.Step(2);

        string shot = Path.Combine(g.Folder, "screenshot.png");
        Assert.Equal([shot], capture.Requests);
        Assert.Equal(["Can you beat my score!!! " + AppUrl], clipboard);
        Assert.Equal([g.Folder], revealed);
        Assert.True(g.Shown("ShareToastUI"));
        Assert.Equal(("Message and link copied", "Your screenshot's folder is open"), ShareToast.Instance!.Said);
        // The share must come after the capture has written its file; were the order reversed,
        // this line would be logged and the screenshot left out.
        Assert.DoesNotContain(g.Lines, l => l.StartsWith("File does not exist", StringComparison.Ordinal));

        g.PressKey(Key.Escape);
        Assert.False(g.Shown("ShareToastUI"));
    }

    [Fact]
    public void NativeShareBeforeAnyCaptureSharesTheSubjectAndTextAlone()
    {
        using var g = new GameFixture(platform: Platform(null));
        var helper = new RecordingHelper();
        // Must come before the share call, which hands its request to whichever helper is set at
        // that time.
        NativeShareManager.UseHelper(helper);

        ShareManager.Instance!.NativeShare();

        Assert.Contains("File does not exist at path or permission denied: ", g.Lines);
        // With no screenshot the path in the log line is empty and the file count is 0, yet the
        // share still goes out. The last three values are title, package and class, none of them
        // set.
        Assert.Equal((0, "Share Via", "Can you beat my score!!! " + AppUrl, "", "", ""), helper.Last);
        Assert.Same(NativeShareManager.Context, helper.Activity);
    }

    [Fact]
    public void ARequestWithNothingInItIsNotSent()
    {
        using var g = new GameFixture(platform: Platform(null));
        var helper = new RecordingHelper();
        NativeShareManager.UseHelper(helper);

        // The setters take null without failing; the refusal happens in Share, before the helper
        // is reached.
        new NativeShareManager().SetSubject(null).SetText(null).Share();

        Assert.Contains("Share Error: attempting to share nothing!", g.Lines);
        Assert.Equal(0, helper.Calls);
    }

    /// <summary>
    /// A space becomes a plus, other escapes use lower-case hex, and letters, digits and -_.~*()
    /// pass through. Characters outside ASCII are escaped byte by byte: ö is C3 B6 in UTF-8, giving
    /// %c3%b6.
    /// </summary>
    [Theory]
    [InlineData("Hey Guys! Check out my score: ", "Hey+Guys%21+Check+out+my+score%3a+")]
    [InlineData("@&;:<>=?\"'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("\t\u001f\u007f", "%09%1f%7f")]
    [InlineData("AZaz09-_.~*()", "AZaz09-_.~*()")]
    [InlineData("Größe 日本", "Gr%c3%b6%c3%9fe+%e6%97%a5%e6%9c%ac")]
    public void TheEscapeTakesUtf8BytesByTheirClass(string text, string escaped)
    {
        Assert.Equal(escaped, ShareLinks.Escape(text));
    }

    [Fact]
    public void TheTweetButtonOpensTheTweetLinkWithTheLanguageAsItsOwnParameter()
    {
        using var g = new GameFixture(platform: Platform(null));
        OpenSettings(g);
        g.Press("TweetBtn");

        // The & before lang stays unescaped, so it separates parameters and does not become part
        // of the tweet; the plus before it is the text's trailing space.
        Assert.Equal(["https://social.example.com/intent/tweet?text=Hey+Guys%21+Check+out+my+score%3a+&lang=en"], opened);
    }

    [Theory]
    [InlineData("https://brimsolgames.example.com/countfall/share-512.png", "&picture=https%3a%2f%2fbrimsolgames.example.com%2fcountfall%2fshare-512.png")]
    [InlineData("", "")]
    public void TheWebShareLinkEscapesEveryValueAndHasAPictureOnlyWhenOneIsSet(string picture, string picturePart)
    {
        using var g = new GameFixture(platform: Platform(null));
        // Set after the scene has loaded, so the link has to be built from the value at the press.
        // An empty picture drops the whole parameter, not just its value.
        ShareManager.Instance!.pictureUrl = picture;
        OpenSettings(g);
        g.Press("WebShareBtn");

        Assert.Equal(
            ["https://social.example.com/dialog/feed?app_id=1618033988749894"
             + "&link=https%3a%2f%2fstore.example.com%2fstore%2fapps%2fdetails%3fid%3dcom.brimsolgames.countfall"
             + picturePart
             + "&caption=Check+out+My+New+Score%3a+"
             + "&description=Enjoy+Fun%2c+free+games%21+Challenge+yourself+or+share+with+friends.+Fun+and+easy+to+use+games."],
            opened);
    }

    [Fact]
    public void ASecondShareManagerRemovesItselfAndTheFirstKeepsItsScreenshot()
    {
        using var g = new GameFixture(platform: Platform(new FileCapture()));
        ShareManager first = ShareManager.Instance!;
        // Gives the first manager a path of its own, so the final check can tell it from a
        // newcomer that never took a screenshot.
        first.CreateScreenshot();
        g.Press("PlayBtn");
        g.EndRunThroughTheFloor(GameState.GameOver);
        g.Step(31);
        g.Press("RestartBtn");
        // Restarting takes several steps, so the test waits for play to resume before it counts
        // the managers.
        Assert.True(g.StepUntil(() => g.Match.GameState == GameState.Playing, 120));

        Assert.Same(first, ShareManager.Instance);
        // Destroyed objects are filtered out of the count, so only a living duplicate fails it.
        Assert.Single(g.World.Objects, o => o.name == "ShareManager" && !o.IsDestroyed);
        Assert.Equal(Path.Combine(g.Folder, "screenshot.png"), first.ScreenshotPath);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("store.example.com/details; rm -rf ~")]
    [InlineData("")]
    public void TheRateButtonOpensOnlyAWebAddressAndIsGreyOtherwise(string appUrl)
    {
        using var g = new GameFixture(load: false, platform: Platform(null));
        // Falls between building the fixture and loading the scene, so the rate button is set up
        // with this address. The cases cover two other schemes, an address with no scheme and an
        // empty one.
        ServiceSettings.Set("share.appUrl", appUrl);
        g.World.LoadSceneNow("Gameplay");
        g.Step();

        Assert.False(g.Button("RateBtn").interactable);
        // Calls the handler directly, past the greyed button, to show that the address is also
        // checked at the moment of opening.
        UIManager.Instance!.RateAppBtn();
        Assert.Empty(opened);
    }

    /// <summary>A desktop without a program that opens links (no xdg-open on the path): the buttons say so, and the log once.</summary>
    [Fact]
    public void WithoutAnOpenerTheRateTweetAndPostButtonsSaySoInTheToastAndTheLogOnce()
    {
        var platform = new PlatformServices
        {
            // What starting a program that is not on the path throws.
            LaunchOpener = _ => throw new System.ComponentModel.Win32Exception(2, "An error occurred trying to start process 'xdg-open'. No such file or directory"),
        };
        using var g = new GameFixture(platform: platform);
        OpenSettings(g);

        foreach (string button in new[] { "RateBtn", "TweetBtn", "WebShareBtn" })
        {
            // Clears the toast left by the previous button, so a visible one must come from this
            // press.
            ShareToast.Instance!.Hide();
            g.Press(button);

            Assert.True(g.Shown("ShareToastUI"), button);
            Assert.Equal(("The link could not be opened", "No program to open web links was found"), ShareToast.Instance!.Said);
        }

        // Three presses fail the same way but leave a single line, which must carry the system's
        // own reason.
        string said = Assert.Single(g.Lines, l => l.Contains("xdg-open", StringComparison.Ordinal));
        Assert.Contains("No such file or directory", said, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("share.nativeHelperClass", "ShareBtn")]
    [InlineData("share.tweetAddress", "TweetBtn")]
    [InlineData("share.appId", "WebShareBtn")]
    [InlineData("share.feedDialogAddress", "WebShareBtn")]
    [InlineData("leaderboard.id", "LeaderboardBtn")]
    public void AButtonWhoseSettingIsEmptyIsGreyedOut(string key, string button)
    {
        // Shows first that these buttons are lit under the shipped settings; otherwise a button
        // that is grey for another reason would pass the check below.
        using (var lit = new GameFixture())
        {
            Assert.All(["ShareBtn", "TweetBtn", "WebShareBtn", "LeaderboardBtn", "RateBtn"], name => Assert.True(lit.Button(name).interactable, name));
        }

        using var g = new GameFixture(load: false);
        ServiceSettings.Set(key, "");
        g.World.LoadSceneNow("Gameplay");
        g.Step();
        Assert.False(g.Button(button).interactable);
    }

    /// <summary>
    /// A null capture models a host that cannot take screenshots. The clipboard delegate returns
    /// true to report that the copy worked, and the two launchers record their argument instead of
    /// starting a program.
    /// </summary>
    private PlatformServices Platform(IScreenCapture? capture) => new()
    {
        Capture = capture,
        SetClipboard = text =>
        {
            clipboard.Add(text);
            return true;
        },
        LaunchOpener = opened.Add,
        LaunchFileManager = revealed.Add,
    };

    /// <summary>
    /// Opens the settings panel and gives it 30 steps before the caller presses a button inside it.
    /// </summary>
    private static void OpenSettings(GameFixture g)
    {
        g.Press("SettingBtn");
        g.Step(30);
    }

    /// <summary>Writes a small file where a capture was asked for, as a drawing host would at the end of the frame.</summary>
    private sealed class FileCapture : IScreenCapture
    {
        public List<string> Requests { get; } = [];

        public bool CaptureToPng(string path)
        {
            Requests.Add(path);
            // Written before the method returns, so the file exists by the time the share looks
            // for it. The four bytes are only the start of a PNG signature, not a readable image.
            File.WriteAllBytes(path, [0x89, (byte)'P', (byte)'N', (byte)'G']);
            return true;
        }
    }

    /// <summary>
    /// Takes the place of the native helper and keeps the latest request with a call count, so a
    /// test can also prove that nothing was sent.
    /// </summary>
    private sealed class RecordingHelper : INativeShareHelper
    {
        public int Calls { get; private set; }

        public DesktopActivity? Activity { get; private set; }

        /// <summary>
        /// Holds the number of files, not their paths, in an order that differs from Share's
        /// parameters; the mime types are not kept.
        /// </summary>
        public (int Files, string Subject, string Text, string Title, string Package, string Class) Last { get; private set; }

        public void Share(DesktopActivity activity, string targetPackage, string targetClass, string[] files, string[] mimes, string subject, string text, string title)
        {
            Calls++;
            Activity = activity;
            Last = (files.Length, subject, text, title, targetPackage, targetClass);
        }
    }
}

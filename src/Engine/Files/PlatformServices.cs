using Countfall.Engine.Graphics;

namespace Countfall.Engine.Files;

/// <summary>Writes a drawn frame to a PNG; only a host that draws can.</summary>
public interface IScreenCapture
{
    /// <summary>
    /// Asks for the current frame as a PNG at the path. The picture only exists while the frame
    /// is drawn, so the file is written at the end of this frame's drawing; true means the
    /// request was taken, false that this host cannot capture.
    /// </summary>
    bool CaptureToPng(string path);
}

/// <summary>Turns an image file into a texture.</summary>
public interface IImageDecoder
{
    Texture? Decode(string path);
}

/// <summary>
/// The operating system's services the game may ask for: the data folder's files, screen capture,
/// image decoding, opening a link, the clipboard. The program fills in what its host can; what
/// is left out is not there (no capture headless, no opener in a test that gives none).
/// </summary>
public class PlatformServices
{
    public IScreenCapture? Capture { get; init; }

    public IImageDecoder? Decoder { get; init; }

    /// <summary>Writes text to the clipboard; false where there is none.</summary>
    public Func<string, bool>? SetClipboard { get; init; }

    /// <summary>How a checked link is handed to the system (<see cref="SystemOpener.Start"/> in the program); none opens nothing.</summary>
    public Action<string>? LaunchOpener { get; init; }

    /// <summary>How a checked folder is handed to the system's file manager (<see cref="SystemOpener.Start"/> in the program); none opens nothing.</summary>
    public Action<string>? LaunchFileManager { get; init; }

    public static bool FileExists(string path) => File.Exists(path);

    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    /// <summary>Escapes a text for use as one value of a URL query.</summary>
    public static string EscapeUrl(string text) => Uri.EscapeDataString(text);

    /// <summary>
    /// Opens an http or https address with the system's opener. Anything else is refused, and the
    /// address goes to the opener as one argument, never through a shell.
    /// </summary>
    public bool OpenUrl(string url) => TryOpenUrl(url, out _);

    /// <summary>
    /// <see cref="OpenUrl"/>, saying in one line why nothing was opened: the address is not a web
    /// address, or the system's opener could not be started (on Linux, no xdg-open on the path).
    /// </summary>
    public bool TryOpenUrl(string url, out string problem)
    {
        if (LaunchOpener is null || !Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            problem = "it is not an http or https address";
            return false;
        }

        try
        {
            LaunchOpener(uri.AbsoluteUri);
            problem = "";
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            problem = "the system's program for opening links could not be started: " + e.Message.ReplaceLineEndings(" ");
            return false;
        }
    }

    /// <summary>
    /// Shows the folder that holds an existing file in the system's file manager. The folder goes
    /// to the opener as one full path, never through a shell; false when there is no such file or
    /// no opener.
    /// </summary>
    public bool RevealInFileManager(string filePath)
    {
        if (LaunchFileManager is null || string.IsNullOrWhiteSpace(filePath) || !File.Exists(filePath))
        {
            return false;
        }

        string? folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            return false;
        }

        try
        {
            LaunchFileManager(folder);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            return false;
        }
    }
}

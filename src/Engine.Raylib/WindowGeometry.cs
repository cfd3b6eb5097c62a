using System.Buffers;
using System.Text.Json;
using Countfall.Engine.Diagnostics;
using Countfall.Engine.Files;

namespace Countfall.Engine.Raylib;

/// <summary>
/// The window as the player left it: where it was and how big while windowed, and whether it was
/// full screen. It lives in a file of its own in the data folder, apart from the game's save,
/// because it belongs to the desktop the game ran on, not to the player's progress:
/// <code>{ "x": 120, "y": 80, "width": 540, "height": 960, "fullScreen": false }</code>
/// </summary>
internal readonly record struct WindowGeometry(WindowRect Windowed, bool FullScreen)
{
    /// <summary>Far above the few numbers it holds; a larger file is not ours.</summary>
    private const int MaxBytes = 4096;

    /// <summary>
    /// The remembered geometry, or null when there is none. A file that cannot be read is kept
    /// aside under a new name, with one line in the log, and the window opens as it would the
    /// first time.
    /// </summary>
    public static WindowGeometry? Load(string path, Log log)
    {
        try
        {
            if (SmallFile.Read(path, MaxBytes) is not { } bytes)
            {
                return null;
            }

            using JsonDocument doc = JsonDocument.Parse(bytes);
            JsonElement root = doc.RootElement;
            var rect = new WindowRect(
                root.GetProperty("x").GetInt32(),
                root.GetProperty("y").GetInt32(),
                root.GetProperty("width").GetInt32(),
                root.GetProperty("height").GetInt32());
            if (rect.Width <= 0 || rect.Height <= 0)
            {
                throw new FormatException("the window size is not positive");
            }

            return new WindowGeometry(rect, root.GetProperty("fullScreen").GetBoolean());
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            string aside = path + ".bad";
            try
            {
                File.Move(path, aside, overwrite: true);
                log.Warning($"{path} could not be read ({e.Message}); kept as {aside}, the window opens at its first size");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                log.Warning($"{path} could not be read ({e.Message}); the window opens at its first size");
            }

            return null;
        }
    }

    /// <summary>Writes the file by an atomic replace, so a crash mid-write leaves the old one whole.</summary>
    public void Save(string path, Log log)
    {
        try
        {
            var bytes = new ArrayBufferWriter<byte>();
            using (var json = new Utf8JsonWriter(bytes, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                json.WriteNumber("x", Windowed.X);
                json.WriteNumber("y", Windowed.Y);
                json.WriteNumber("width", Windowed.Width);
                json.WriteNumber("height", Windowed.Height);
                json.WriteBoolean("fullScreen", FullScreen);
                json.WriteEndObject();
            }

            AtomicFile.Write(path, bytes.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The window's size and place could not be kept in {path}: {e.Message}");
        }
    }
}

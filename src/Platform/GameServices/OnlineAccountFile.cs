using System.Buffers;
using System.Text.Json;
using Countfall.Engine.Files;

namespace Countfall.Platform.GameServices;

/// <summary>
/// The file in the data folder that keeps the player's registrations, one per service address,
/// so a player who points the game at another service (or back again) keeps each account. Only
/// the user may read it (mode 600 on Unix): it holds the tokens. It is written whole to a
/// temporary file and moved into place, so a crash leaves the old file or the new one, never
/// half of one. A file whose content cannot be understood is set aside under another name, not
/// overwritten. A file that is there but cannot be used (another program holds it locked, this
/// user may not read it, or it is open to other users and cannot be closed to them) is left as it
/// is: reading it fails, so the game stays signed out rather than register a second player in its
/// place, and the warning says why, once for each reason. Used from the services' worker only.
/// </summary>
public sealed class OnlineAccountFile
{
    public const string FileName = "leaderboard-account.json";

    /// <summary>Far above a file of a few accounts; a larger one is not ours.</summary>
    private const int MaxBytes = 64 * 1024;

    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly Action<string> warn;

    // Why the file could not be used, as last said; the next attempt that fails the same way says nothing.
    private string? unusableSaid;

    public OnlineAccountFile(string dataFolder, Action<string> warn)
    {
        Path = System.IO.Path.Combine(dataFolder, FileName);
        this.warn = warn;
    }

    public string Path { get; }

    /// <summary>The account kept for this service address, or null.</summary>
    public OnlineAccount? Find(string service) => ReadAll().FirstOrDefault(a => a.Service == service);

    /// <summary>Keeps this account in place of any other for its address.</summary>
    public void Save(OnlineAccount account) => WriteAll([.. ReadAll().Where(a => a.Service != account.Service), account]);

    /// <summary>Drops the account of this address (its service refused its token).</summary>
    public void Forget(string service)
    {
        List<OnlineAccount> all = ReadAll();
        if (all.RemoveAll(a => a.Service == service) > 0)
        {
            WriteAll(all);
        }
    }

    private List<OnlineAccount> ReadAll()
    {
        try
        {
            if (SmallFile.Read(Path, MaxBytes) is not { } bytes)
            {
                return [];
            }

            TightenMode();
            using JsonDocument document = JsonDocument.Parse(bytes);
            var accounts = new List<OnlineAccount>();
            foreach (JsonElement entry in document.RootElement.GetProperty("accounts").EnumerateArray())
            {
                accounts.Add(new OnlineAccount(
                    entry.GetProperty("service").GetString() ?? throw new InvalidDataException("an account has no service"),
                    entry.GetProperty("id").GetInt64(),
                    entry.GetProperty("name").GetString() ?? "",
                    entry.GetProperty("token").GetString() ?? throw new InvalidDataException("an account has no token")));
            }

            unusableSaid = null;
            return accounts;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = e.Message.ReplaceLineEndings(" ");
            if (why != unusableSaid)
            {
                unusableSaid = why;
                warn($"Leaderboard: {Path} cannot be used ({why}); it is left as it is, and the game stays signed out until it can be read");
            }

            throw;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            string aside = Path + ".damaged";
            try
            {
                // Whatever stands there (a folder too) moves aside, so the next registration can be kept.
                if (Directory.Exists(Path))
                {
                    Directory.Move(Path, aside);
                }
                else
                {
                    File.Move(Path, aside, overwrite: true);
                }

                warn($"Leaderboard: {Path} could not be read ({e.Message}); it is kept as {aside} and the game registers anew");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                warn($"Leaderboard: {Path} could not be read ({e.Message}) nor set aside ({moveError.Message}); the game registers anew");
            }

            return [];
        }
    }

    private void WriteAll(List<OnlineAccount> accounts)
    {
        var bytes = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(bytes, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("accounts");
            foreach (OnlineAccount account in accounts)
            {
                json.WriteStartObject();
                json.WriteString("service", account.Service);
                json.WriteNumber("id", account.Id);
                json.WriteString("name", account.Name);
                json.WriteString("token", account.Token);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        AtomicFile.Write(Path, bytes.WrittenSpan, userOnly: true);
    }

    /// <summary>A file someone opened up to others is closed again before its tokens are used.</summary>
    private void TightenMode()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        UnixFileMode mode = File.GetUnixFileMode(Path);
        if ((mode & ~UserOnly) != 0)
        {
            try
            {
                File.SetUnixFileMode(Path, mode & UserOnly);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another user's file, or an immutable one: its tokens stay open to others, so they are not used.
                throw new UnauthorizedAccessException($"it is readable by other users and could not be made this user's alone: {e.Message}", e);
            }

            warn($"Leaderboard: {Path} was readable by others; it is the user's alone again");
        }
    }
}

using System.Buffers;
using System.Text;
using System.Text.Json;
using Countfall.Engine.Diagnostics;
using Countfall.Engine.Files;
using Countfall.Engine.Timing;

namespace Countfall.Engine.Storage;

/// <summary>
/// The game's persistent preferences and progress: string keys, each holding one 32-bit int,
/// 32-bit float or string.
/// <para>
/// <b>Values.</b> Setting a key replaces whatever it held, type included. Reading a key with the
/// getter of another type, or a key that is not there, returns the default passed in. Setting the
/// value a key already holds (bit for bit, so 0 and -0 differ) changes nothing and does not mark
/// the store dirty. Keys and string values may be any text, with one rule: they must be
/// well-formed UTF-16 (no lone surrogate half), because the file is UTF-8 and a lone half would
/// not come back as it went in; such a key or value is refused with an
/// <see cref="ArgumentException"/>. Floats must be finite for the same reason (the file's numbers
/// hold no NaN or infinity): <see cref="SetFloat"/> refuses the others with an
/// <see cref="ArgumentOutOfRangeException"/>, and the key keeps what it held.
/// </para>
/// <para>
/// <b>Saving.</b> Everything lives in memory and goes to disk as one file, <see cref="FilePath"/>,
/// replaced atomically: the new content is written to <c>&lt;file&gt;.tmp</c> in the same folder,
/// flushed to the disk, then moved over the old file. A crash at any moment leaves either the old
/// file or the new one, never half of one. The folder is created if missing. The engine calls
/// <see cref="Tick"/> every frame, which saves once the store has been dirty for
/// <see cref="AutoSaveDelaySeconds"/>, <see cref="SaveSoon"/> at scene loads (on the writer
/// thread, so the load's frame never waits on the disk) and <see cref="Save"/> at quit, which
/// waits for any write in flight and is on disk when it returns; game code may call
/// <see cref="Save"/> whenever it wants the data on disk now.
/// A save that fails (disk full, read-only folder) never throws: it logs one error line, keeps the
/// data in memory and dirty, and auto-save tries again after another delay. Failures in a row log
/// only the first; the save that finally works logs an info line.
/// </para>
/// <para>
/// <b>Damaged files.</b> The file is loaded when the store is made; no file means an empty store.
/// Only a regular file is read (a link to one is followed), and only up to
/// <see cref="StoreFile.MaxBytes"/>: a folder, a FIFO, a device or a dangling link in the file's
/// place is damage like any other. Whatever cannot be read or understood is never overwritten: it
/// is renamed to <c>&lt;file&gt;.damaged-&lt;yyyyMMdd-HHmmss&gt;</c> (local time, with "-2", "-3"...
/// added if that name is taken), the store starts empty, and one warning line names the kept
/// copy. A kept copy is made once per damaged content: when a file with the same bytes is already
/// kept beside it, that copy stands for it and no other is made. If the rename fails and no copy
/// with the same bytes is kept, the store still starts empty, the warning says so, and nothing is
/// written to <see cref="FilePath"/> for the rest of the run: changes stay in memory only.
/// </para>
/// <para>
/// <b>Damaged entries.</b> A file that reads whole but holds entries whose values do not fit their
/// types (see <see cref="StoreFile"/>) is kept aside by the same rule, and the rest of it loads:
/// the store starts with every entry but the damaged ones, writes that to <see cref="FilePath"/>
/// at once, and one warning line names the keys left out and the kept copy.
/// </para>
/// <para>
/// <b>Overlays.</b> A value can be laid over a key for a while (<see cref="OverlayInt"/>), so that
/// a run plays with values of its own without touching the player's: while the overlay lasts the
/// key reads, writes and deletes in the overlay alone (a write marks nothing dirty), the value kept
/// under it stays as it was, and a save writes the kept values, never an overlaid one.
/// <see cref="ClearOverlay"/> lifts every overlay and the kept values show again.
/// </para>
/// <para>Used from the game thread only; not thread-safe.</para>
/// </summary>
public sealed class KeyValueStore
{
    private readonly Dictionary<string, StoredValue> values = new(StringComparer.Ordinal);

    // Keys laid over for a while, with what they hold now; null for a key deleted under its overlay.
    private readonly Dictionary<string, StoredValue?> overlay = new(StringComparer.Ordinal);

    // The keys in the file's order, kept as keys come and go so a save never sorts.
    private readonly List<string> sortedKeys = [];
    private readonly Log log;
    private readonly string tempPath;
    private readonly string? folder;

    // A save's bytes, and the writer that fills them: made once, reused by every save. While a
    // timed save is on the disk the worker reads these bytes and nothing else writes them.
    private readonly ArrayBufferWriter<byte> snapshot = new();
    private readonly Utf8JsonWriter json;
    private readonly BackgroundWrite diskWrite;

    // Real time at which Tick first saw unsaved changes; NaN while there are none (or right after a
    // failed save, so the retry waits another full delay).
    private double dirtySince = double.NaN;
    private int failedSavesInARow;

    // Set when a damaged file could not be moved aside: saving would destroy it.
    private bool savingBlocked;

    /// <summary>Opens the store kept at <paramref name="filePath"/>, loading it if it exists.</summary>
    /// <param name="clock">
    /// The world's clock, whose local time names a damaged file set aside, for the player to find;
    /// the system's when none is given.
    /// </param>
    public KeyValueStore(string filePath, Log log, IClock? clock = null)
        : this(filePath, log, LocalTimeOf(clock ?? new SystemClock()), DamagedFile.MoveEntry)
    {
    }

    /// <param name="localNow">Clock for the damaged file's name.</param>
    /// <param name="moveAside">Renames a damaged file; a test replaces it to make the rename fail.</param>
    internal KeyValueStore(string filePath, Log log, Func<DateTime> localNow, Action<string, string> moveAside, bool load = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        FilePath = Path.GetFullPath(filePath);
        tempPath = AtomicFile.TemporaryPathOf(FilePath);
        folder = Path.GetDirectoryName(FilePath);
        json = StoreFile.CreateWriter(snapshot);
        diskWrite = new BackgroundWrite(() => WriteFile(snapshot.WrittenSpan));
        if (load)
        {
            Load(localNow, moveAside);
        }
    }

    /// <summary>
    /// A store that lives in memory alone and never touches a file, whatever is asked of it: a
    /// replay's world starts from a recorded run's values and must store nothing.
    /// </summary>
    public static KeyValueStore InMemory(Log log)
    {
        var store = new KeyValueStore(Path.Combine(Path.GetTempPath(), "countfall-in-memory-store-never-written"), log, static () => default, static (_, _) => { }, load: false);
        store.savingBlocked = true;
        return store;
    }

    /// <summary>The full path of the store's file.</summary>
    public string FilePath { get; }

    /// <summary>How long changes may stay unsaved before <see cref="Tick"/> writes them.</summary>
    public double AutoSaveDelaySeconds
    {
        get;
        set
        {
            // NaN would quietly switch auto-save off.
            if (!(value >= 0))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The auto-save delay must be zero or more seconds.");
            }

            field = value;
        }
    } = 2.0;

    /// <summary>True when memory holds changes the file does not.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>
    /// Timed saves hand the disk work (write, flush, rename) to a worker thread, so a frame never
    /// waits on the disk; the snapshot is taken on the game thread. Explicit <see cref="Save"/>
    /// calls stay synchronous and first wait for a timed save still in flight, so saves land in
    /// order. The hosts switch it on; tests that step time by hand leave it off.
    /// </summary>
    public bool SaveInBackground { get; set; }

    // Counts changes, so a background save knows whether memory moved on while it wrote.
    private long changes;
    private long pendingWriteChanges;

    // A save asked for while another write was on the disk: the next Tick starts it, without the delay.
    private bool saveAsked;

    /// <summary>A write is on the worker and the game thread has not yet heard how it went.</summary>
    internal bool WriteInFlight => diskWrite.InFlight;

    private void MarkDirty()
    {
        IsDirty = true;
        changes++;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        Find(key, out StoredValue value) && value.Kind == StoredKind.Int ? value.Bits : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Find(key, out StoredValue value) && value.Kind == StoredKind.Float ? value.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Find(key, out StoredValue value) && value.Kind == StoredKind.String ? value.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, StoredValue.FromInt(value));

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "Only a finite float can be saved.");
        }

        Set(key, StoredValue.FromFloat(value));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        RequireWellFormed(value, nameof(value));
        Set(key, StoredValue.FromString(value));
    }

    public bool HasKey(string key) => Find(key, out _);

    public void DeleteKey(string key)
    {
        if (overlay.ContainsKey(key))
        {
            overlay[key] = null;
            return;
        }

        if (values.Remove(key))
        {
            sortedKeys.RemoveAt(sortedKeys.BinarySearch(key, StringComparer.Ordinal));
            MarkDirty();
        }
    }

    /// <summary>Deletes every kept key; an overlaid key reads as absent until its overlay is lifted.</summary>
    public void DeleteAll()
    {
        foreach (string key in overlay.Keys.ToList())
        {
            overlay[key] = null;
        }

        if (values.Count > 0)
        {
            values.Clear();
            sortedKeys.Clear();
            MarkDirty();
        }
    }

    /// <summary>
    /// Lays <paramref name="value"/> over <paramref name="key"/> until <see cref="ClearOverlay"/>:
    /// the key reads it, and takes later writes and deletes in its place, while whatever the
    /// store keeps under the key stays as it is and is what a save writes. Laying a key over
    /// again replaces the overlay's value.
    /// </summary>
    public void OverlayInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        RequireWellFormed(key, nameof(key));
        overlay[key] = StoredValue.FromInt(value);
    }

    /// <summary>The int the store keeps under a key, what a save writes, whether or not an overlay lies over it.</summary>
    public int GetKeptInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out StoredValue value) && value.Kind == StoredKind.Int ? value.Bits : defaultValue;

    /// <summary>Lifts every overlay: each key reads what the store keeps under it again.</summary>
    public void ClearOverlay() => overlay.Clear();

    /// <summary>True while some key is laid over.</summary>
    public bool HasOverlay => overlay.Count > 0;

    /// <summary>The value a key holds now: its overlay's while it has one, else the kept one.</summary>
    private bool Find(string key, out StoredValue value)
    {
        if (overlay.Count > 0 && overlay.TryGetValue(key, out StoredValue? over))
        {
            value = over.GetValueOrDefault();
            return over.HasValue;
        }

        return values.TryGetValue(key, out value);
    }

    /// <summary>Called once per frame with the real time since start; saves when changes are old enough.</summary>
    public void Tick(double realTimeSeconds)
    {
        if (diskWrite.InFlight && diskWrite.IsDone)
        {
            AfterWrite(diskWrite.Finish(), pendingWriteChanges);
        }

        if (!IsDirty || diskWrite.InFlight)
        {
            return;
        }

        if (saveAsked)
        {
            saveAsked = false;
            StartBackgroundWrite();
            return;
        }

        if (double.IsNaN(dirtySince))
        {
            dirtySince = realTimeSeconds;
        }

        if (realTimeSeconds - dirtySince >= AutoSaveDelaySeconds)
        {
            if (SaveInBackground)
            {
                StartBackgroundWrite();
            }
            else
            {
                Save();
            }
        }
    }

    /// <summary>Writes the store to disk now; does nothing when nothing changed. Never throws.</summary>
    public void Save()
    {
        saveAsked = false;
        if (diskWrite.InFlight)
        {
            AfterWrite(diskWrite.Finish(), pendingWriteChanges);
        }

        if (!IsDirty || savingBlocked)
        {
            return;
        }

        long savedChanges = changes;
        Exception? failure;
        try
        {
            failure = TakeSnapshot() ?? WriteFile(snapshot.WrittenSpan);
        }
        catch (Exception e)
        {
            failure = e;
        }

        AfterWrite(failure, savedChanges);
    }

    /// <summary>
    /// Saves on the writer thread: now, or as soon as the write in flight has landed (the next
    /// <see cref="Tick"/> after it starts this one). The snapshot is taken when the write starts,
    /// so it holds every change made until then. Without <see cref="SaveInBackground"/> this is
    /// <see cref="Save"/>. A <see cref="Save"/> afterwards still waits for the write, so a save at
    /// quit is on disk before the program ends.
    /// </summary>
    public void SaveSoon()
    {
        if (!SaveInBackground)
        {
            Save();
            return;
        }

        if (diskWrite.InFlight && diskWrite.IsDone)
        {
            AfterWrite(diskWrite.Finish(), pendingWriteChanges);
        }

        if (!IsDirty || savingBlocked)
        {
            return;
        }

        if (diskWrite.InFlight)
        {
            saveAsked = true;
            return;
        }

        StartBackgroundWrite();
    }

    /// <summary>Fills <see cref="snapshot"/> with the file's bytes; returns why it cannot be saved, or null.</summary>
    private IOException? TakeSnapshot()
    {
        snapshot.ResetWrittenCount();
        json.Reset(snapshot);
        StoreFile.Write(json, sortedKeys, values);
        return snapshot.WrittenCount > StoreFile.MaxBytes
            ? new IOException($"the save would be larger than the {StoreFile.MaxBytes / (1024 * 1024)} MB a save may hold")
            : null;
    }

    private void StartBackgroundWrite()
    {
        saveAsked = false;
        if (savingBlocked)
        {
            return;
        }

        Exception? failure;
        try
        {
            failure = TakeSnapshot();
        }
        catch (Exception e)
        {
            failure = e;
        }

        if (failure is not null)
        {
            AfterWrite(failure, changes);
            return;
        }

        pendingWriteChanges = changes;
        diskWrite.Start();
    }

    /// <summary>The disk's part of a save: a temporary file, flushed, then moved over the old one.</summary>
    private Exception? WriteFile(ReadOnlySpan<byte> bytes)
    {
        try
        {
            if (folder is not null && !Directory.Exists(folder))
            {
                Directory.CreateDirectory(folder);
            }

            AtomicFile.Write(FilePath, tempPath, bytes);
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    private void AfterWrite(Exception? failure, long savedChanges)
    {
        dirtySince = double.NaN;
        if (failure is not null)
        {
            if (failedSavesInARow++ == 0)
            {
                log.Error($"Saved progress could not be written to {FilePath} ({OneLine(failure.Message)}); keeping it in memory and trying again later");
            }

            return;
        }

        // Changes made while a background write ran are not in the file yet: still dirty.
        IsDirty = changes != savedChanges;
        if (failedSavesInARow > 0)
        {
            log.Info($"Saved progress written to {FilePath} after {failedSavesInARow} failed attempts");
            failedSavesInARow = 0;
        }
    }

    private void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (overlay.Count > 0 && overlay.ContainsKey(key))
        {
            overlay[key] = value;
            return;
        }

        if (values.TryGetValue(key, out StoredValue current) && current.SameAs(value))
        {
            return;
        }

        RequireWellFormed(key, nameof(key));
        if (values.TryAdd(key, value))
        {
            sortedKeys.Insert(~sortedKeys.BinarySearch(key, StringComparer.Ordinal), key);
        }
        else
        {
            values[key] = value;
        }

        MarkDirty();
    }

    private void Load(Func<DateTime> localNow, Action<string, string> moveAside)
    {
        EntryKind kind = FileEntry.KindOf(FilePath);
        if (kind == EntryKind.Missing)
        {
            return;
        }

        byte[]? content = null;
        string reason;
        if (kind == EntryKind.RegularFile)
        {
            try
            {
                content = FileEntry.ReadAtMost(FilePath, StoreFile.MaxBytes);
                var damaged = new List<string>();
                if (content is null)
                {
                    reason = $"larger than the {StoreFile.MaxBytes / (1024 * 1024)} MB a save may hold";
                }
                else if (StoreFile.TryRead(content, values, damaged, out reason))
                {
                    sortedKeys.AddRange(values.Keys);
                    sortedKeys.Sort(StringComparer.Ordinal);
                    if (damaged.Count > 0)
                    {
                        KeepTheRest(damaged, content, localNow, moveAside);
                    }

                    return;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                reason = e.Message;
            }
        }
        else
        {
            reason = kind == EntryKind.Directory ? "a folder is in its place" : "it is not a regular file";
        }

        values.Clear();
        savingBlocked = !DamagedFile.SetAside(FilePath, "Saved progress could not be read (" + OneLine(reason) + ")", "started fresh", content, localNow, moveAside, log);
    }

    /// <summary>A file with damaged entries: kept aside whole, and the rest of it, loaded, goes back in its place.</summary>
    private void KeepTheRest(List<string> damaged, byte[] content, Func<DateTime> localNow, Action<string, string> moveAside)
    {
        string keys = OneLine(string.Join(", ", damaged.Select(static k => "\"" + k + "\"")));
        string what = damaged.Count == 1
            ? $"Saved progress had a damaged entry ({keys} holds a value that does not fit its type)"
            : $"Saved progress had damaged entries ({keys} hold values that do not fit their types)";
        string after = damaged.Count == 1 ? "loaded the rest without it" : "loaded the rest without them";
        savingBlocked = !DamagedFile.SetAside(FilePath, what, after, content, localNow, moveAside, log);
        if (!savingBlocked)
        {
            MarkDirty();
            Save();
        }
    }

    private static Func<DateTime> LocalTimeOf(IClock clock) => () => clock.Now;

    private static void RequireWellFormed(string text, string paramName)
    {
        ReadOnlySpan<char> rest = text;
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out _, out int used) != OperationStatus.Done)
            {
                throw new ArgumentException("Text holds a lone UTF-16 surrogate and could not be saved as it is.", paramName);
            }

            rest = rest[used..];
        }
    }

    // Exception messages may span lines; the log takes one line per event.
    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}

/*
 * Exercises the key-value store against real files: typed values, dirty tracking, timed and
 * background saves, damaged files and overlaid values. A typical test changes a store from Open,
 * saves it, and reads the result through Reopen, so the assertions see what reached the disk
 * rather than what the first instance remembers. The constructor gives the test a folder path of
 * its own and a log whose lines are collected, and many tests end by checking how many lines were
 * logged. Tests of damaged files write the bytes first and then build the store with a fixed clock
 * and a chosen move function.
 */
using System.Text;
using Countfall.Engine.Diagnostics;
using Countfall.Engine.Storage;

namespace Countfall.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// Serves as key and as value. It mixes what a JSON writer must escape (quotes, a backslash,
    /// control characters, NUL) with non-ASCII letters and a complete surrogate pair, which unlike
    /// a lone half can be carried by UTF-8.
    /// </summary>
    private const string AwkwardKey = "say \"hi\"\\ back\nslash\t\u00fcnic\u00f8de \U0001F600 \u0000 end";

    /// <summary>
    /// Handed to the store as its clock, which makes the name of a kept-aside file predictable:
    /// this moment gives the suffix 20310405-060708.
    /// </summary>
    private static readonly DateTime FixedNow = new(2031, 4, 5, 6, 7, 8, DateTimeKind.Local);

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the GUID keeps tests from sharing
    /// files, even when runs overlap.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "countfall-store-" + Guid.NewGuid().ToString("N"));
    private readonly string folder;
    private readonly string path;
    /// <summary>
    /// Filled by the sink added in the constructor. Only stores built with the log field write
    /// here, so an assertion on the number of lines covers exactly those stores.
    /// </summary>
    private readonly List<(LogLevel Level, string Line)> lines = [];
    private readonly Log log = new();

    public KeyValueStoreTests()
    {
        // The store's folder does not exist yet: every first save has to create it.
        folder = Path.Combine(root, "saves");
        path = Path.Combine(folder, "store.json");
        log.AddSink((level, line) => lines.Add((level, line)));
    }

    /// <summary>
    /// A test that never writes leaves no root folder, and deleting a missing directory would
    /// throw, hence the check.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private KeyValueStore Open() => new(path, log);

    /// <summary>
    /// Loads the file from scratch as a second run of the program would. The throwaway Log keeps
    /// anything this load reports out of the collected lines.
    /// </summary>
    private KeyValueStore Reopen() => new(path, new Log());

    [Fact]
    public void IntsAndStringsComeBackThroughANewInstance()
    {
        KeyValueStore store = Open();
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetInt(AwkwardKey, 7);
        store.SetString("empty", "");
        store.SetString("text", AwkwardKey);
        store.SetString("", "empty key");
        store.Save();

        KeyValueStore loaded = Reopen();
        Assert.Equal(int.MinValue, loaded.GetInt("min"));
        Assert.Equal(int.MaxValue, loaded.GetInt("max"));
        Assert.Equal(7, loaded.GetInt(AwkwardKey));
        Assert.True(loaded.HasKey("empty"));
        Assert.Equal("", loaded.GetString("empty", "default"));
        Assert.Equal(AwkwardKey, loaded.GetString("text"));
        Assert.Equal("empty key", loaded.GetString(""));
        Assert.False(loaded.IsDirty);
        // The store's file is the only entry left in the folder, so the temporary file used for
        // writing is gone after a successful save.
        Assert.Equal([path], Directory.GetFileSystemEntries(folder));
        Assert.Empty(lines);
    }

    [Fact]
    public void EveryFloatComesBackBitForBit()
    {
        // Values where a text round trip easily slips: negative zero (only the sign bit set), the
        // smallest subnormals, the smallest normal, the two extremes, and 16777216 (2 to the
        // 24th), from where neighbouring floats lie 2 apart.
        float[] edges =
        [
            0.1f, BitConverter.Int32BitsToSingle(unchecked((int)0x80000000)), 0f, 1e-45f, -1e-45f,
            float.MaxValue, float.MinValue, 1.17549435e-38f, 16777216f, 16777218f, 0.3f, 1f / 3f,
        ];
        var random = new Random(20240611);
        // Random.Next never returns a negative number, so the top bit is drawn separately and
        // XORed in to get negative floats too. Patterns that are NaN or infinite are filtered out
        // because SetFloat refuses them. The fixed seed makes a failure repeatable.
        float[] all =
        [
            .. edges,
            .. Enumerable.Range(0, 5000).Select(_ => BitConverter.Int32BitsToSingle(random.Next() ^ (random.Next(2) << 31))).Where(float.IsFinite),
        ];

        KeyValueStore store = Open();
        for (int i = 0; i < all.Length; i++)
        {
            store.SetFloat("f" + i, all[i]);
        }

        store.Save();
        KeyValueStore loaded = Reopen();

        for (int i = 0; i < all.Length; i++)
        {
            // The unlikely default makes a key that went missing show up as a mismatch.
            float back = loaded.GetFloat("f" + i, 12345f);
            // Compares bits because == would accept 0 for negative zero.
            Assert.True(
                BitConverter.SingleToInt32Bits(all[i]) == BitConverter.SingleToInt32Bits(back),
                $"f{i}: wrote {all[i]:R}, read {back:R}");
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void AFloatThatIsNoFiniteNumberIsRefusedAndTheKeyKeepsItsValue(float value)
    {
        // The file's numbers cannot hold it: taken, it would make a save the reader refuses.
        KeyValueStore store = Open();
        store.SetFloat("TotalScore", 12f);
        // Saving clears the dirty mark, so the last assertion can only be upset by the refused
        // SetFloat.
        store.Save();

        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("TotalScore", value));

        Assert.Equal(12f, store.GetFloat("TotalScore"));
        Assert.False(store.IsDirty);
    }

    /// <summary>
    /// A getter of another type does not convert: it returns the caller's default, as for a missing
    /// key. Setting a key with a new type replaces the old entry, and that must hold after a reload
    /// as well.
    /// </summary>
    [Fact]
    public void EachKeyHoldsOneTypeAndOtherGettersSeeTheDefault()
    {
        KeyValueStore store = Open();
        store.SetInt("a", 5);
        Assert.Equal(7f, store.GetFloat("a", 7f));
        Assert.Equal("d", store.GetString("a", "d"));
        Assert.Equal(3, store.GetInt("missing", 3));

        store.SetString("a", "five");
        Assert.Equal(-1, store.GetInt("a", -1));
        Assert.Equal("five", store.GetString("a"));

        store.Save();
        KeyValueStore loaded = Reopen();
        Assert.Equal(-1, loaded.GetInt("a", -1));
        Assert.Equal(0f, loaded.GetFloat("a"));
        Assert.Equal("five", loaded.GetString("a"));
    }

    [Fact]
    public void DeletedKeysStayDeletedOnDisk()
    {
        KeyValueStore store = Open();
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetString("c", "3");
        store.Save();

        store.DeleteKey("b");
        Assert.False(store.HasKey("b"));
        Assert.True(store.IsDirty);
        store.Save();
        KeyValueStore loaded = Reopen();
        Assert.True(loaded.HasKey("a"));
        Assert.False(loaded.HasKey("b"));
        Assert.True(loaded.HasKey("c"));

        // Removing what is not there changes nothing, so it must not cause a write. The same goes
        // for DeleteAll on an empty store at the end of this test.
        loaded.DeleteKey("never there");
        Assert.False(loaded.IsDirty);
        loaded.DeleteAll();
        Assert.True(loaded.IsDirty);
        loaded.Save();
        KeyValueStore empty = Reopen();
        Assert.False(empty.HasKey("a"));
        Assert.False(empty.HasKey("c"));

        empty.DeleteAll();
        Assert.False(empty.IsDirty);
    }

    [Fact]
    public void OnlyARealChangeMarksTheStoreDirty()
    {
        KeyValueStore store = Open();
        // Saving a store without changes creates neither the file nor its folder.
        store.Save();
        Assert.False(File.Exists(path));

        store.SetInt("i", 4);
        store.SetFloat("f", 0f);
        store.SetString("s", "x");
        store.Save();

        store.SetInt("i", 4);
        store.SetFloat("f", 0f);
        // Builds a separate string object with equal text, so the store has to compare contents
        // and not references.
        store.SetString("s", new string('x', 1));
        Assert.False(store.IsDirty);

        // 0f == -0f is true in C#, so a plain comparison would miss this change. The store must
        // tell the two apart by their bits.
        store.SetFloat("f", -0f);
        Assert.True(store.IsDirty);
        store.SetFloat("f", 0f);
        store.Save();

        // Same 32 bits, other type: a float 0 is not an int 0.
        store.SetInt("f", 0);
        Assert.True(store.IsDirty);
        store.Save();
        // The default comes back because the file now holds f as an int.
        Assert.Equal(7f, Reopen().GetFloat("f", 7f));
    }

    /// <summary>
    /// Both texts hold a high surrogate with no low one after it, which has no UTF-8 form. The
    /// refusal must come at the setter, for keys and values alike, and leave the store as it was.
    /// </summary>
    [Fact]
    public void TextThatUtf8CannotCarryIsRefused()
    {
        KeyValueStore store = Open();
        Assert.Throws<ArgumentException>(() => store.SetInt("lone \uD800 half", 1));
        Assert.Throws<ArgumentException>(() => store.SetString("k", "ends in a half \uDBFF"));
        Assert.False(store.HasKey("k"));
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void FailedTemporaryWriteLeavesTheOldFileAndIsRetried()
    {
        KeyValueStore store = Open();
        store.SetInt("level", 1);
        store.Save();
        byte[] before = File.ReadAllBytes(path);

        store.SetInt("level", 2);
        string tempPath = path + ".tmp";
        // A directory on the temporary file's name makes the write fail before the real file is
        // touched.
        Directory.CreateDirectory(tempPath);
        store.Save();
        // The second failure in a row must add no further line: the log below holds a single error
        // for the two attempts.
        store.Save();

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.True(store.IsDirty);
        Assert.Equal(2, store.GetInt("level"));
        (LogLevel Level, string Line) error = Assert.Single(lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(path, error.Line);

        Directory.Delete(tempPath);
        store.Save();

        Assert.False(store.IsDirty);
        Assert.Equal([path], Directory.GetFileSystemEntries(folder));
        Assert.Equal(2, Reopen().GetInt("level"));
        // The first save that works after a failure logs one Info line, so the log shows that the
        // trouble is over.
        Assert.Equal([LogLevel.Error, LogLevel.Info], lines.Select(l => l.Level));
    }

    [Fact]
    public void FailedReplaceLeavesNoTemporaryFileBehind()
    {
        // A folder that appears on the store's name once it is open (one there at the start is set
        // aside): the temporary file is written, the move fails.
        KeyValueStore store = Open();
        Directory.CreateDirectory(path);
        store.SetInt("a", 1);
        store.Save();

        Assert.True(store.IsDirty);
        // The only entry is the folder that blocks the name: the temporary file was removed after
        // the failed move, although the data is still unsaved.
        Assert.Equal([path], Directory.GetFileSystemEntries(folder));
        Assert.Equal(LogLevel.Error, Assert.Single(lines).Level);
    }

    [Fact]
    public void TickSavesOnceChangesAreOldEnough()
    {
        KeyValueStore store = Open();
        store.Tick(5.0);
        Assert.False(File.Exists(path));

        store.SetInt("a", 1);
        // The delay counts from the first Tick that sees the change, not from SetInt, which knows
        // no time. With the default of two seconds, a change seen at 10.0 is still waiting at
        // 11.999 and is saved at 12.0.
        store.Tick(10.0);
        store.Tick(11.999);
        Assert.False(File.Exists(path));
        store.Tick(12.0);
        Assert.False(store.IsDirty);
        Assert.Equal(1, Reopen().GetInt("a"));

        // The next delay runs from the next change, not from the last save.
        store.AutoSaveDelaySeconds = 0.5;
        store.Tick(20.0);
        store.SetInt("a", 2);
        store.Tick(30.0);
        // A further change does not restart the delay: the one seen at 30.0 makes the save due at
        // 30.5, and that save carries this value too. Restarting on each change could put off
        // saving for as long as changes keep coming.
        store.SetInt("a", 3);
        store.Tick(30.49);
        Assert.Equal(1, Reopen().GetInt("a"));
        store.Tick(30.5);
        Assert.Equal(3, Reopen().GetInt("a"));
    }

    [Fact]
    public void TickWaitsAFullDelayBeforeRetryingAFailedSave()
    {
        KeyValueStore store = Open();
        store.SetInt("a", 1);
        string tempPath = path + ".tmp";
        Directory.CreateDirectory(tempPath);
        store.Tick(0.0);
        // The delay is over, so this Tick tries to save and fails.
        store.Tick(2.0);
        Assert.Single(lines);

        Directory.Delete(tempPath);
        // The wait for the retry runs from the first Tick after the failure: 3.0 starts it, 4.9 is
        // too early, and 5.0 saves. Without the wait, a failing disk would be tried again at each
        // Tick.
        store.Tick(3.0);
        store.Tick(4.9);
        Assert.True(store.IsDirty);
        store.Tick(5.0);
        Assert.False(store.IsDirty);
        Assert.Equal(1, Reopen().GetInt("a"));
    }

    [Fact]
    public void AFileInTheDocumentedShapeLoads()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(path, """
            {
              "version": 1,
              "entries": [
                { "key": "best", "type": "int", "value": 12 },
                { "key": "volume", "type": "float", "value": 0.8 },
                { "key": "name", "type": "string", "value": "Ada \u00e9" }
              ]
            }
            """, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        KeyValueStore store = Open();
        Assert.Equal(12, store.GetInt("best"));
        Assert.Equal(0.8f, store.GetFloat("volume"));
        Assert.Equal("Ada \u00e9", store.GetString("name"));
        Assert.Empty(lines);
    }

    [Fact]
    public void FieldsTheWriterDoesNotKnowAreIgnoredAndDroppedAtTheNextSave()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(path, """
            {
              "version": 1,
              "note": "edited by hand",
              "entries": [
                { "key": "best", "type": "int", "value": 12, "when": "yesterday" },
                { "key": "tiny", "type": "float", "value": 1E-50 }
              ]
            }
            """);

        KeyValueStore store = Open();
        Assert.Equal(12, store.GetInt("best"));
        // 1E-50 is too small for a float and reads as 0. It counts as a stored value, not as
        // damage, so the default 7 is not returned; a number too large is treated as damage
        // instead.
        Assert.Equal(0f, store.GetFloat("tiny", 7f));
        Assert.Empty(lines);

        // A real change is needed here, since a clean store would not rewrite the file and the
        // unknown fields would remain.
        store.SetInt("best", 13);
        store.Save();
        string saved = File.ReadAllText(path);
        Assert.DoesNotContain("note", saved, StringComparison.Ordinal);
        Assert.DoesNotContain("when", saved, StringComparison.Ordinal);
    }

    [Fact]
    public void ASaveAskedSoonGoesToTheWorkerAndOneAskedMeanwhileFollowsWithoutTheDelay()
    {
        KeyValueStore store = Open();
        store.SaveInBackground = true;
        store.SetInt("a", 1);
        store.SaveSoon();
        Assert.True(store.WriteInFlight);

        // Asked while the first is on the disk: the Tick after it lands starts it, not one two seconds later.
        store.SetInt("a", 2);
        store.SaveSoon();
        // Polls the disk through fresh stores until the first write can be read, for at most ten
        // seconds, so that the Tick below comes after it.
        SpinWait.SpinUntil(() => Reopen().GetInt("a") == 1, TimeSpan.FromSeconds(10));
        // This is the first Tick the store gets, so no delay can have run out: the write it starts
        // comes from the second SaveSoon.
        store.Tick(0.0);
        Assert.True(store.WriteInFlight);

        // A save at quit waits for what is in flight and leaves the file complete.
        store.SetInt("a", 3);
        store.Save();
        Assert.False(store.WriteInFlight);
        Assert.False(store.IsDirty);
        Assert.Equal(3, Reopen().GetInt("a"));
        Assert.Empty(lines);
    }

    [Fact]
    public void WithoutTheWorkerASaveAskedSoonIsOnDiskAtOnce()
    {
        // SaveInBackground is left at its default, so SaveSoon writes before it returns and no
        // Tick or Save is needed.
        KeyValueStore store = Open();
        store.SetInt("a", 1);
        store.SaveSoon();
        Assert.False(store.WriteInFlight);
        Assert.Equal(1, Reopen().GetInt("a"));
    }

    [Fact]
    public void ATimedSaveOnTheWorkerLandsAndChangesMadeWhileItWritesFollow()
    {
        KeyValueStore store = Open();
        store.SaveInBackground = true;
        store.SetInt("a", 1);
        store.SetString("b", "first");
        store.Tick(0.0);
        store.Tick(2.0);

        // Save waits for the write in flight before it looks at what is left to save.
        store.Save();
        Assert.False(store.IsDirty);
        Assert.Equal(1, Reopen().GetInt("a"));

        // The times only grow: round 2 ticks at 20, 22 and 23, round 3 at 30, 32 and 33. How far
        // the worker gets between them varies from run to run, so the test checks only the state
        // after the final Save.
        for (int round = 2; round < 6; round++)
        {
            store.SetInt("a", round);
            store.Tick(10.0 * round);
            store.Tick((10.0 * round) + 2.0);

            // Made while the worker may still be writing the snapshot with a == round.
            store.SetString("b", "round " + round);
            // Deletes and sets the same key while a snapshot may be on its way out. The later set
            // has to win once everything is written; in the first round there is nothing to
            // delete.
            store.DeleteKey("gone");
            store.SetInt("gone", round);
            store.Tick((10.0 * round) + 3.0);
        }

        store.Save();
        KeyValueStore loaded = Reopen();
        Assert.Equal(5, loaded.GetInt("a"));
        Assert.Equal("round 5", loaded.GetString("b"));
        Assert.Equal(5, loaded.GetInt("gone"));
        Assert.False(store.IsDirty);
        Assert.Empty(lines);
    }

    [Fact]
    public void ASaveTheReaderWouldRefuseIsNeverWritten()
    {
        KeyValueStore store = Open();
        store.SetInt("level", 3);
        store.Save();
        byte[] before = File.ReadAllBytes(path);

        // The value alone takes up the whole size limit, so with the JSON around it the file must
        // exceed it. The save is refused before the good file is replaced.
        store.SetString("huge", new string('x', StoreFile.MaxBytes));
        store.Save();

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.True(store.IsDirty);
        Assert.Contains("larger than", Assert.Single(lines).Line, StringComparison.Ordinal);

        // With the oversized value gone the store can save again, so a refusal is not final.
        store.DeleteKey("huge");
        store.Save();
        Assert.False(store.IsDirty);
        Assert.Equal(3, Reopen().GetInt("level"));
    }

    /// <summary>
    /// Valid as it stands. The truncated case cuts the last nine characters, which ends the text
    /// inside the name of the last "value" field.
    /// </summary>
    private const string GoodFile = """{"version":1,"entries":[{"key":"a","type":"int","value":5},{"key":"b","type":"float","value":0.5}]}""";

    /// <summary>
    /// Puts a sound entry for a before the given ones, so a test can tell whether anything was
    /// taken from a file that is refused as a whole.
    /// </summary>
    private static byte[] Entries(string entries) =>
        Encoding.UTF8.GetBytes("""{"version":1,"entries":[{"key":"a","type":"int","value":5},""" + entries + "]}");

    /// <summary>
    /// Damage that makes the reader refuse the whole file: broken JSON or UTF-8, a wrong shape or
    /// version, an unknown type, missing or repeated fields, repeated keys. A key counts as used
    /// even if its entry has a bad value, so repeating it is refused although the bad value alone
    /// would only cost that entry.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "garbage bytes", [0x00, 0xFF, 0x13, 0x37, 0xC3, 0x28, 0x0A] },
        { "empty", [] },
        { "truncated", Encoding.UTF8.GetBytes(GoodFile[..(GoodFile.Length - 9)]) },
        { "not UTF-8 inside a key", [.. "{\"version\":1,\"entries\":[{\"key\":\""u8, 0xFF, .. "\",\"type\":\"int\",\"value\":5}]}"u8] },
        { "a list at the top", "[1,2,3]"u8.ToArray() },
        { "entries not a list", """{"version":1,"entries":{"a":5}}"""u8.ToArray() },
        { "no version", """{"entries":[]}"""u8.ToArray() },
        { "a newer version", """{"version":2,"entries":[]}"""u8.ToArray() },
        { "unknown type", Entries("""{"key":"b","type":"bool","value":true}""") },
        { "entry without a key", Entries("""{"type":"int","value":1}""") },
        { "entry without a value", Entries("""{"key":"b","type":"int"}""") },
        { "key twice", Entries("""{"key":"a","type":"int","value":6}""") },
        { "a damaged entry's key twice", Entries("""{"key":"b","type":"float","value":"NaN"},{"key":"b","type":"int","value":1}""") },
        { "value twice in an entry", Entries("""{"key":"b","type":"int","value":1,"value":2}""") },
        { "key field twice in an entry", Entries("""{"key":"b","key":"c","type":"int","value":1}""") },
        { "version twice", """{"version":1,"version":1,"entries":[]}"""u8.ToArray() },
        { "not UTF-8 in an unknown field", [.. "{\"version\":1,\"note\":\""u8, 0xC3, 0x28, .. "\",\"entries\":[]}"u8] },
        { "escaped lone surrogate in a key", Entries("""{"key":"\uD800","type":"int","value":1}""") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsKeptAsideAndTheStoreStartsFresh(string damage, byte[] content)
    {
        _ = damage; // only names the case in the test list
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, content);
        string keptAs = path + ".damaged-20310405-060708";

        // The last two arguments are the clock and the function that moves the damaged file aside.
        // File.Move does the real thing here; other tests pass one that throws.
        var store = new KeyValueStore(path, log, () => FixedNow, File.Move);

        Assert.Equal(content, File.ReadAllBytes(keptAs));
        Assert.False(File.Exists(path));
        Assert.False(store.HasKey("a"));
        Assert.Equal(42, store.GetInt("a", 42));
        Assert.False(store.IsDirty);
        (LogLevel Level, string Line) warning = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(keptAs, warning.Line);
        Assert.DoesNotContain('\n', warning.Line);

        store.SetInt("a", 1);
        store.Save();
        // Logs to the same collected lines, so the count of one below also shows that the new file
        // loads without a warning.
        var fresh = new KeyValueStore(path, log);
        Assert.Equal(1, fresh.GetInt("a"));
        Assert.Single(lines);
        Assert.Equal(content, File.ReadAllBytes(keptAs));
    }

    /// <summary>
    /// Entries with a readable key and a known type whose value does not fit the type; only the
    /// entry is lost. 3.5e38 is a valid double but lies above float.MaxValue (about 3.4e38), and
    /// 3000000000 lies above int.MaxValue (2147483647).
    /// </summary>
    public static TheoryData<string, string> DamagedEntries => new()
    {
        { "NaN", """{"key":"b","type":"float","value":"NaN"}""" },
        { "Infinity", """{"key":"b","type":"float","value":"Infinity"}""" },
        { "-Infinity", """{"key":"b","type":"float","value":"-Infinity"}""" },
        { "float past the largest", """{"key":"b","type":"float","value":1E400}""" },
        { "float rounding to infinity", """{"key":"b","type":"float","value":3.5e38}""" },
        { "float holding a word", """{"key":"b","type":"float","value":"fast"}""" },
        { "int holding text", """{"key":"b","type":"int","value":"6"}""" },
        { "int out of range", """{"key":"b","type":"int","value":3000000000}""" },
        { "int with a fraction", """{"key":"b","type":"int","value":1.5}""" },
        { "string holding a number", """{"key":"b","type":"string","value":1}""" },
    };

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void ADamagedEntryIsLeftOutTheFileKeptAsideAndTheRestLoads(string damage, string entry)
    {
        _ = damage; // only names the case in the test list
        Directory.CreateDirectory(folder);
        // The damaged entry stands between two good ones, so reading has to go on after it as well
        // as keep what came before.
        byte[] content = Encoding.UTF8.GetBytes(
            """{"version":1,"entries":[{"key":"a","type":"int","value":5},""" + entry + """,{"key":"c","type":"string","value":"kept"}]}""");
        File.WriteAllBytes(path, content);
        string keptAs = path + ".damaged-20310405-060708";

        var store = new KeyValueStore(path, log, () => FixedNow, File.Move);

        Assert.Equal(5, store.GetInt("a"));
        Assert.Equal("kept", store.GetString("c"));
        Assert.False(store.HasKey("b"));
        Assert.Equal(content, File.ReadAllBytes(keptAs));
        (LogLevel Level, string Line) warning = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("\"b\"", warning.Line, StringComparison.Ordinal);
        Assert.Contains(keptAs, warning.Line, StringComparison.Ordinal);

        // The rest is in the file already, so a crash now loses nothing more.
        Assert.False(store.IsDirty);
        KeyValueStore again = Reopen();
        Assert.Equal(5, again.GetInt("a"));
        Assert.Equal("kept", again.GetString("c"));
        Assert.False(again.HasKey("b"));
        // Still one kept file after the reopening: the store had already written a clean file in
        // place of the damaged one, so the second load found nothing to set aside.
        Assert.Single(Directory.GetFiles(folder, "store.json.damaged-*"));
    }

    [Fact]
    public void ADamagedEntryInAFileThatCannotBeKeptAsideLeavesTheFileAsItIs()
    {
        Directory.CreateDirectory(folder);
        string text = """{"version":1,"entries":[{"key":"a","type":"int","value":5},{"key":"b","type":"float","value":"NaN"}]}""";
        File.WriteAllText(path, text);

        // The move fails, so the damaged original exists only under the store's own name. From
        // then on the store works in memory and Save must not write, or the one copy of entry b
        // would be lost.
        var store = new KeyValueStore(path, log, () => FixedNow, (_, _) => throw new IOException("the folder is locked"));
        store.SetInt("a", 6);
        store.Save();

        Assert.Equal(6, store.GetInt("a"));
        Assert.Equal(text, File.ReadAllText(path));
        Assert.Contains("the folder is locked", Assert.Single(lines).Line, StringComparison.Ordinal);
    }

    [Fact]
    public void ADamagedFileNeverReplacesAnEarlierKeptFile()
    {
        Directory.CreateDirectory(folder);
        string stamped = path + ".damaged-20310405-060708";
        File.WriteAllText(stamped, "earlier");
        File.WriteAllText(path + ".damaged-20310405-060708-2", "earlier too");
        File.WriteAllText(path, "{ broken");

        // Building the store is enough, as the constructor loads the file and moves it aside. The
        // stamped name and its -2 form are taken, so the next free number is 3.
        _ = new KeyValueStore(path, log, () => FixedNow, File.Move);

        Assert.Equal("earlier", File.ReadAllText(stamped));
        Assert.Equal("earlier too", File.ReadAllText(stamped + "-2"));
        Assert.Equal("{ broken", File.ReadAllText(stamped + "-3"));
        Assert.Contains(stamped + "-3", Assert.Single(lines).Line);
    }

    [Fact]
    public void ADamagedFileThatCannotBeMovedIsNeverSavedOver()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(path, "{ broken");

        var store = new KeyValueStore(path, log, () => FixedNow, (_, _) => throw new IOException("the folder is locked"));
        store.SetInt("a", 1);
        store.Save();
        store.Tick(0.0);
        // Far beyond the auto-save delay, so the ban on writing is shown to hold for timed saves
        // as well as for Save. Neither adds a log line to the one warning.
        store.Tick(100.0);

        Assert.Equal("{ broken", File.ReadAllText(path));
        Assert.Equal(1, store.GetInt("a"));
        Assert.True(store.IsDirty);
        (LogLevel Level, string Line) warning = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("the folder is locked", warning.Line);
        Assert.Equal([path], Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void AnOverlaidKeyPlaysWithItsOwnValueAndLeavesTheKeptOneAndTheFileAsTheyWere()
    {
        KeyValueStore store = Open();
        store.SetInt("level", 3);
        store.SetInt("missiles", 9);
        store.Save();

        store.OverlayInt("level", 15);
        store.OverlayInt("missiles", 2);
        store.OverlayInt("bombs", 1);
        // Reads the overlaid 2 and writes 1 back to the overlay; the kept 9 is untouched, which
        // GetKeptInt and the reopened file confirm.
        store.SetInt("missiles", store.GetInt("missiles") - 1);
        // Removes a key that exists only in the overlay, so it is gone now and is still absent
        // once the overlay is cleared.
        store.DeleteKey("bombs");
        // This key has no overlay, so it goes to the kept values and is saved as usual while other
        // keys are overlaid.
        store.SetInt("coins", 40);
        store.Save();

        Assert.Equal((15, 1, false), (store.GetInt("level"), store.GetInt("missiles"), store.HasKey("bombs")));
        Assert.Equal((3, 9), (store.GetKeptInt("level"), store.GetKeptInt("missiles")));
        Assert.Equal((3, 9, false, 40), (Reopen().GetInt("level"), Reopen().GetInt("missiles"), Reopen().HasKey("bombs"), Reopen().GetInt("coins")));

        store.ClearOverlay();
        Assert.False(store.HasOverlay);
        Assert.Equal((3, 9, false), (store.GetInt("level"), store.GetInt("missiles"), store.HasKey("bombs")));
    }

    [Fact]
    public void WritesToAnOverlaidKeyMarkNothingToSave()
    {
        KeyValueStore store = Open();
        store.SetInt("level", 3);
        store.Save();
        store.OverlayInt("level", 15);

        store.SetInt("level", 16);
        // Unlike a write to one overlaid key, DeleteAll also removes the kept values. That is a
        // real change, so the store turns dirty and the key stays gone after ClearOverlay and on
        // disk.
        store.DeleteAll();

        Assert.False(store.HasKey("level"));
        Assert.True(store.IsDirty);
        store.Save();
        store.ClearOverlay();
        Assert.False(store.HasKey("level"));
        Assert.False(Reopen().HasKey("level"));

        // A fresh store isolates the other half of the rule: with nothing but an overlay and a
        // write to the overlaid key, there is nothing to save.
        KeyValueStore again = Open();
        again.OverlayInt("level", 15);
        again.SetInt("level", 16);
        Assert.False(again.IsDirty);
    }
}

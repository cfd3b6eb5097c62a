/*
 * Exercises how KeyValueStore treats an unusable save: it is moved to a sibling name made of the
 * path, ".damaged-" and a time stamp, a warning is logged, and the store opens empty. Each test
 * plants something at the save's path, opens a store over it, then checks the kept copies and the
 * captured log lines. Several go on to save and read the value back through a second store, which
 * proves the path is usable again. The clock and the move are passed in where a test needs an
 * exact name or a move that fails.
 */
using Countfall.Engine.Core;
using Countfall.Engine.Diagnostics;
using Countfall.Engine.Storage;
using Countfall.Engine.Timing;

namespace Countfall.Engine.Tests.Storage;

/// <summary>What is in the save's place when it is not a save: set aside, once, and never waited on.</summary>
public sealed class SetAsideTests : IDisposable
{
    private static readonly DateTime FixedNow = new(2031, 4, 5, 6, 7, 8, DateTimeKind.Local);

    private readonly string folder = Directory.CreateTempSubdirectory("countfall-aside-").FullName;
    private readonly string path;
    /// <summary>
    /// Grows across all the stores a test opens with this log, so the counts asserted below are
    /// totals for the test, not for the latest open.
    /// </summary>
    private readonly List<(LogLevel Level, string Line)> lines = [];
    private readonly Log log = new();

    public SetAsideTests()
    {
        path = Path.Combine(folder, "store.json");
        log.AddSink((level, line) => lines.Add((level, line)));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// FixedNow written as yyyyMMdd-HHmmss: 2031-04-05 06:07:08 gives 20310405-060708. It holds
    /// only for stores made through Open, which pass that clock in.
    /// </summary>
    private string Stamped => path + ".damaged-20310405-060708";

    private KeyValueStore Open(Action<string, string>? moveAside = null) =>
        new(path, log, () => FixedNow, moveAside ?? ((from, to) => File.Move(from, to)));

    /// <summary>
    /// Matches by pattern because a copy's exact name is not always known: the stamp may come from
    /// the real clock, or the plain stamped name may already be taken.
    /// </summary>
    private string[] KeptCopies() => Directory.GetFileSystemEntries(folder, "store.json.damaged-*");

    /// <summary>Puts something that is not a save in the save's place; names it.</summary>
    public static TheoryData<string> NotASave => ["link to /dev/zero", "FIFO", "folder", "dangling link", "link loop"];

    [LinuxOnlyTheory]
    [MemberData(nameof(NotASave))]
    public void WhatIsNotARegularFileIsSetAsideUnreadAndSavingGoesOn(string what)
    {
        switch (what)
        {
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "FIFO":
                Fifo.Make(path);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "kept as it was");
                break;
            case "dangling link":
                File.CreateSymbolicLink(path, Path.Combine(folder, "nowhere"));
                break;
            default:
                // The link loop: the link's target is its own path, so following it never reaches
                // a file.
                File.CreateSymbolicLink(path, path);
                break;
        }

        // Built without Open, so the default clock and the default move are what is tested; the
        // copy has to be found by pattern, not by Stamped.
        KeyValueStore store = new(path, log);

        Assert.False(store.HasKey("a"));
        (LogLevel level, string line) = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, level);
        string kept = Assert.Single(KeptCopies());
        Assert.Contains(kept, line, StringComparison.Ordinal);
        if (what == "folder")
        {
            // The folder must move whole, with its contents intact under the new name.
            Assert.Equal("kept as it was", File.ReadAllText(Path.Combine(kept, "inside.txt")));
        }

        store.SetInt("a", 1);
        store.Save();
        // The second store has a log of its own, so nothing it reports could reach lines and upset
        // the count that follows.
        Assert.Equal(1, new KeyValueStore(path, new Log()).GetInt("a"));
        Assert.Single(lines);
    }

    [Fact]
    public void AFilePastTheSizeCapIsSetAsideWithoutBeingLoaded()
    {
        // A well-formed save, padded past the cap: too big is damage however good the rest looks.
        byte[] padded = new byte[StoreFile.MaxBytes + 1];
        // Spaces go in first and the save is then written over the start. Trailing spaces are
        // legal JSON whitespace, so one byte too many is the only ground for refusing the file.
        Array.Fill(padded, (byte)' ');
        byte[] save = """{"version":1,"entries":[{"key":"a","type":"int","value":5}]}"""u8.ToArray();
        save.CopyTo(padded, 0);
        File.WriteAllBytes(path, padded);

        KeyValueStore store = Open();

        Assert.False(store.HasKey("a"));
        Assert.Contains("larger than", Assert.Single(lines).Line, StringComparison.Ordinal);
        Assert.Equal(padded.Length, new FileInfo(Stamped).Length);
    }

    [Fact]
    public void ADamagedFileIsKeptOncePerContentHoweverOftenTheGameStarts()
    {
        // A rename that leaves its copy and fails to remove the original, as a hard link made and
        // an unlink refused would.
        static void HalfMove(string from, string to)
        {
            // File.Copy refuses to overwrite, so a second move to the same name would fail here,
            // before the throw below.
            File.Copy(from, to);
            throw new IOException("the original could not be removed");
        }

        File.WriteAllText(path, "{ broken");
        Open(HalfMove);
        Open(HalfMove);
        Open(HalfMove);

        // All three opens share one fixed time and one content, and the original stays in place
        // after each, yet a single copy results.
        Assert.Equal([Stamped], KeptCopies());
        Assert.Equal("{ broken", File.ReadAllText(Stamped));
        Assert.Equal(3, lines.Count);
        Assert.All(lines, l => Assert.Equal(LogLevel.Warning, l.Level));
        Assert.Contains("already kept as " + Stamped, lines[2].Line, StringComparison.Ordinal);

        // Other damage is other content, and gets a copy of its own.
        File.WriteAllText(path, "{ broken differently");
        KeyValueStore store = Open(HalfMove);
        // The clock still gives the name the first copy holds, so the second copy must have got a
        // different one that fits the same pattern.
        Assert.Equal(2, KeptCopies().Length);

        // Every damaged content is kept elsewhere, so the save may replace the original.
        store.SetInt("a", 1);
        store.Save();
        Assert.Equal(1, new KeyValueStore(path, new Log()).GetInt("a"));
        // Sorted by content, since the order in which the file system lists the copies is not
        // promised.
        Assert.Equal(["{ broken", "{ broken differently"], KeptCopies().Select(File.ReadAllText).Order());
    }

    [Fact]
    public void TheKeptCopyIsNamedByTheWorldsClockInItsOwnZone()
    {
        File.WriteAllText(path, "{ broken");
        TimeZoneInfo east = TimeZoneInfo.CreateCustomTimeZone("test+3", TimeSpan.FromHours(3), "test+3", "test+3");
        // 22:30 UTC on 5 April is 01:30 on 6 April at three hours east, so both the date and the
        // hour in the expected name differ from the UTC ones.
        var clock = new ManualClock(new DateTime(2031, 4, 5, 22, 30, 0, DateTimeKind.Utc), east);

        _ = new World(new WorldOptions { DataFolder = folder, Log = log, Clock = clock });

        Assert.Equal([path + ".damaged-20310406-013000"], KeptCopies());
    }
}

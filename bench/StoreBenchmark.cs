using System.Text.Json;
using Countfall.Engine.Diagnostics;
using Countfall.Engine.Storage;

namespace Countfall.Bench;

/// <summary>
/// The store's timed save, as a match makes it every few seconds: a store the size of a
/// player's, one value changed, frames ticked until the save starts on the worker and lands.
/// What it costs the game thread (the frame that takes the snapshot) and what it allocates,
/// on the game thread and on all threads, worker included.
/// </summary>
internal static class StoreBenchmark
{
    private const int Keys = 60;
    private const int WarmupSaves = 20;
    private const int MeasuredSaves = 300;
    private const double FrameSeconds = 1.0 / 60.0;

    public static int Run(string[] _)
    {
        return ScratchFolder.Use("countfall-store-bench-", folder => Measure(folder));
    }

    private static int Measure(string folder)
    {
        var log = new Log();
        var store = new KeyValueStore(Path.Combine(folder, "store.json"), log) { SaveInBackground = true };
        for (int i = 0; i < Keys; i++)
        {
            store.SetInt("level " + i, i);
            store.SetFloat("volume " + i, i / 7f);
            store.SetString("name " + i, "player \u00e9 " + i);
        }

        double now = 0;
        var snapshot = new Measure(MeasuredSaves);
        for (int i = 0; i < WarmupSaves; i++)
        {
            SaveOnce(store, i, ref now, null);
        }

        long allBefore = GC.GetTotalAllocatedBytes(precise: true);
        snapshot.Begin();
        for (int i = 0; i < MeasuredSaves; i++)
        {
            SaveOnce(store, WarmupSaves + i, ref now, snapshot);
        }

        snapshot.End();
        long allBytes = GC.GetTotalAllocatedBytes(precise: true) - allBefore;
        double gamePerSave = (double)snapshot.AllocatedBytes / MeasuredSaves;
        double allPerSave = (double)allBytes / MeasuredSaves;
        long fileBytes = new FileInfo(store.FilePath).Length;

        Console.WriteLine($"store: timed saves in the background, {Keys * 3} keys, a {fileBytes} byte file");
        Console.WriteLine($"  saves measured               {MeasuredSaves} after {WarmupSaves} warm-up");
        Console.WriteLine($"  frame taking the snapshot    {snapshot.MedianMs() * 1000,8:F1} µs (median)");
        Console.WriteLine($"  bytes / save, game thread    {gamePerSave,8:F1}");
        Console.WriteLine($"  bytes / save, all threads    {allPerSave,8:F1}");
        Console.WriteLine($"  errors logged                {log.ErrorCount,8}");
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            bench = "store",
            snapshotMicroseconds = Math.Round(snapshot.MedianMs() * 1000, 1),
            gameThreadBytesPerSave = Math.Round(gamePerSave, 1),
            allThreadsBytesPerSave = Math.Round(allPerSave, 1),
            fileBytes,
        }));
        return log.ErrorCount == 0 ? 0 : 1;
    }

    /// <summary>One change, frames up to the auto-save delay, the frame that starts the save, then frames until it lands.</summary>
    private static void SaveOnce(KeyValueStore store, int round, ref double now, Measure? snapshot)
    {
        store.SetInt("coins", round);
        store.Tick(now);
        now += store.AutoSaveDelaySeconds;
        long start = Bench.Measure.Now();
        store.Tick(now);
        snapshot?.Add(start, Bench.Measure.Now());
        while (store.IsDirty)
        {
            Thread.Sleep(1);
            now += FrameSeconds;
            store.Tick(now);
        }
    }
}

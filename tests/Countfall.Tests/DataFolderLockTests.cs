/*
 * Checks that a data folder has one holder at a time, first inside the test process and then
 * against the built program. In the second test this process takes the lock and a child game is
 * started on the same folder, so the refusal is judged by exit code, output streams and the files
 * left behind.
 */
namespace Countfall.Tests;

/// <summary>One game per data folder, so two never save over each other's progress.</summary>
public sealed class DataFolderLockTests
{
    [Fact]
    public void A_held_folder_cannot_be_taken_again_until_let_go()
    {
        using var temp = new TempFolder();
        string data = temp.Sub("data");

        // The block ends the first hold by disposing it, so the take that follows succeeds only if
        // disposal frees the folder.
        using (DataFolderLock? first = DataFolderLock.TryTake(data))
        {
            Assert.NotNull(first);
            Assert.Null(DataFolderLock.TryTake(data));
        }

        using DataFolderLock? again = DataFolderLock.TryTake(data);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_second_game_on_a_folder_in_use_says_so_in_one_line_and_touches_nothing()
    {
        using var temp = new TempFolder();
        string data = temp.Sub("data");
        Directory.CreateDirectory(data);
        string store = Path.Combine(data, "store.json");
        const string progress = """{"version":1,"entries":[{"key":"coins","type":"int","value":500}]}""";
        File.WriteAllText(store, progress);

        // The test plays the first game: it holds the folder the way a running game does.
        using DataFolderLock? first = DataFolderLock.TryTake(data);
        // The hold taken above lasts until the method returns, so the child meets a taken folder
        // for its whole run.
        GameProcess.Outcome second = GameProcess.Run(["--headless", "--frames", "5", "--summary", "--data-dir", data]);

        Assert.Equal(4, second.ExitCode);
        string said = Assert.Single(second.ErrorLines);
        Assert.StartsWith("countfall: ", said, StringComparison.Ordinal);
        Assert.Contains("in use", said, StringComparison.Ordinal);
        Assert.Contains(data, said, StringComparison.Ordinal);
        Assert.Equal("", second.Output);
        // The 500 coins must still be there unchanged, and no log may appear: the refusal has to
        // come before the program writes in the folder.
        Assert.Equal(progress, File.ReadAllText(store));
        Assert.False(File.Exists(Path.Combine(data, "countfall.log")));
    }
}

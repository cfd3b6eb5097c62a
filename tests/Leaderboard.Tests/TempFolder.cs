/*
 * Gives a test a uniquely named folder and, on disposal, empties the SQLite pools first, since a
 * pooled connection can hold a file open and block its deletion.
 */
namespace Countfall.Leaderboard.Tests;

/// <summary>A fresh empty folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("countfall-leaderboard-tests-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

namespace Countfall.Bench;

/// <summary>A benchmark's own data folder: fresh for each run, so no player's save is touched, and gone after it.</summary>
internal static class ScratchFolder
{
    public static int Use(string prefix, Func<string, int> measure)
    {
        string folder = Directory.CreateTempSubdirectory(prefix).FullName;
        try
        {
            return measure(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

namespace Countfall;

/// <summary>
/// One game per data folder. Two games on one folder would each save their own progress over the
/// other's, and the second to quit would win; so a game holds <see cref="FileName"/> in its data
/// folder open and locked for as long as it runs. The operating system lets go when the process
/// ends, however it ends, so a crash never leaves the folder locked.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "countfall.lock";

    private readonly FileStream held;

    private DataFolderLock(FileStream held) => this.held = held;

    /// <summary>
    /// Takes the folder's lock, creating the folder when missing; null when another process holds
    /// it. Throws IOException or UnauthorizedAccessException when the folder cannot be used at all.
    /// </summary>
    public static DataFolderLock? TryTake(string folder)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, FileName);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }
    }

    public void Dispose() => held.Dispose();

    /// <summary>
    /// A sharing violation: Windows says so in the HRESULT; on Unix, where FileShare.None is an
    /// flock, .NET passes on the errno of a lock that would block.
    /// </summary>
    private static bool IsHeldElsewhere(IOException e)
    {
        const int sharingViolation = 32, lockViolation = 33;
        const int wouldBlockLinux = 11, wouldBlockBsd = 35;
        if (OperatingSystem.IsWindows())
        {
            int code = e.HResult & 0xFFFF;
            return code is sharingViolation or lockViolation;
        }

        return e.HResult == (OperatingSystem.IsLinux() ? wouldBlockLinux : wouldBlockBsd);
    }
}

namespace Countfall.Engine.Files;

/// <summary>
/// Reads the small files of the data folder that are not the save (the window's memory, the
/// settings, the leaderboard account) by the same rule as the save: only a regular file is
/// opened, so a FIFO cannot hang the start and a link to a device cannot fill the memory, and
/// never more than a cap is read.
/// </summary>
public static class SmallFile
{
    /// <summary>
    /// The file's bytes, or null when nothing is at the path. Throws InvalidDataException when
    /// something other than a regular file is there, or a file larger than <paramref name="maxBytes"/>;
    /// IOException or UnauthorizedAccessException when it cannot be read.
    /// </summary>
    public static byte[]? Read(string path, int maxBytes)
    {
        switch (FileEntry.KindOf(path))
        {
            case EntryKind.Missing:
                return null;
            case EntryKind.RegularFile:
                return FileEntry.ReadAtMost(path, maxBytes) ?? throw new InvalidDataException($"it is larger than {maxBytes} bytes");
            case EntryKind.Directory:
                throw new InvalidDataException("it is a folder");
            default:
                throw new InvalidDataException("it is not a regular file");
        }
    }
}

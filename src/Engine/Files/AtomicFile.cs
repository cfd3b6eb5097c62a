using Microsoft.Win32.SafeHandles;

namespace Countfall.Engine.Files;

/// <summary>
/// Replaces a file whole, so that a crash or a full disk leaves the old content or the new one,
/// never half of one: the bytes go to a temporary file beside it (<see cref="TemporaryPathOf"/>),
/// are flushed to the disk, and the temporary file is then moved over the old one. A failure
/// removes the temporary file and is passed on to the caller, who knows what it means.
/// </summary>
public static class AtomicFile
{
    public static string TemporaryPathOf(string path) => path + ".tmp";

    /// <param name="userOnly">
    /// The file holds a secret: on Unix it is created readable and writable by its owner alone,
    /// from the first moment it exists, and a leftover temporary file is closed up again too.
    /// </param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool userOnly = false) =>
        Write(path, TemporaryPathOf(path), bytes, userOnly);

    /// <summary>The same, with the temporary path worked out once by a caller that writes often (the store's timed saves).</summary>
    public static void Write(string path, string temporary, ReadOnlySpan<byte> bytes, bool userOnly = false)
    {
        try
        {
            if (userOnly && !OperatingSystem.IsWindows())
            {
                WriteUserOnly(temporary, bytes);
            }
            else
            {
                // The plain path allocates nothing but the handle: the store writes this way from its worker.
                using SafeFileHandle file = File.OpenHandle(temporary, FileMode.Create, FileAccess.Write, FileShare.None);
                RandomAccess.Write(file, bytes, fileOffset: 0);
                RandomAccess.FlushToDisk(file);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            DeleteQuietly(temporary);
            throw;
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void WriteUserOnly(string temporary, ReadOnlySpan<byte> bytes)
    {
        const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, UnixCreateMode = UserOnly };
        using var stream = new FileStream(temporary, options);

        // A leftover temporary file keeps the mode it was made with.
        File.SetUnixFileMode(stream.SafeFileHandle, UserOnly);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is never read, and the next write replaces it.
        }
    }
}

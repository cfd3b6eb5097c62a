/*
 * Checks file replacement through a temporary file beside the target: who may read the result, and
 * what is left behind on success and on failure. Each test works in a fresh temporary folder and
 * asks AtomicFile itself for the temporary path, so it does not depend on how that name is formed.
 */
using Countfall.Engine.Files;

namespace Countfall.Engine.Tests.Files;

public sealed class AtomicFileTests
{
    [LinuxOnlyTheory]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [InlineData(false)]
    [InlineData(true)]
    public void AFileForOneUserIsTheirsAloneEvenOverALeftoverTemporaryFile(bool leftover)
    {
        string folder = Directory.CreateTempSubdirectory("countfall-atomic-").FullName;
        string path = Path.Combine(folder, "secret.json");
        if (leftover)
        {
            File.WriteAllText(AtomicFile.TemporaryPathOf(path), "old");
            // Mode 644 lets everyone read the leftover. If the write reused that file as it stood,
            // the looser mode would pass to the finished one.
            File.SetUnixFileMode(AtomicFile.TemporaryPathOf(path), (UnixFileMode)0b110_100_100);
        }

        AtomicFile.Write(path, "token"u8, userOnly: true);

        Assert.Equal("token", File.ReadAllText(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.False(File.Exists(AtomicFile.TemporaryPathOf(path)));
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void AFailedReplaceKeepsTheOldContentAndLeavesNoTemporaryFile()
    {
        string folder = Directory.CreateTempSubdirectory("countfall-atomic-").FullName;
        string path = Path.Combine(folder, "taken");
        // A folder at the target path makes the final replace fail after the new content has been
        // prepared, which is when a temporary file could be left over.
        Directory.CreateDirectory(path);

        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(path, "new"u8));

        Assert.True(Directory.Exists(path));
        Assert.False(File.Exists(AtomicFile.TemporaryPathOf(path)));
        Directory.Delete(folder, recursive: true);
    }
}

/*
 * Checks that SmallFile.Read returns the bytes of a regular file within the limit, gives null for
 * a missing one and throws for anything else. The first switch puts the named kind of thing at the
 * path and the second states the outcome; "missing" has no case in the first, so nothing is
 * created.
 */
using Countfall.Engine.Files;

namespace Countfall.Engine.Tests.Files;

public sealed class SmallFileTests
{
    [LinuxOnlyTheory]
    [InlineData("missing")]
    [InlineData("regular")]
    [InlineData("large")]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("device")]
    public void OnlyASmallRegularFileIsRead(string what)
    {
        string folder = Directory.CreateTempSubdirectory("countfall-small-").FullName;
        string path = Path.Combine(folder, "window.json");
        switch (what)
        {
            case "regular":
                File.WriteAllText(path, "{}");
                break;
            case "large":
                // One byte over the limit of 100 passed to Read below.
                File.WriteAllBytes(path, new byte[101]);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "fifo":
                Fifo.Make(path);
                break;
            case "device":
                // The device reports a length of zero, so a check of the length alone would let it
                // through; the kind of file has to be checked as well.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
        }

        try
        {
            switch (what)
            {
                case "missing":
                    Assert.Null(SmallFile.Read(path, 100));
                    break;
                case "regular":
                    Assert.Equal("{}"u8.ToArray(), SmallFile.Read(path, 100));
                    break;
                default:
                    // A FIFO would block this call for ever and /dev/zero never ends: both are refused unopened.
                    Assert.Throws<InvalidDataException>(() => SmallFile.Read(path, 100));
                    break;
            }
        }
        finally
        {
            // Removes the link itself, not the device it points to.
            Directory.Delete(folder, recursive: true);
        }
    }
}

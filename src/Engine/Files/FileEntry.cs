using System.Runtime.InteropServices;
using System.Text;

namespace Countfall.Engine.Files;

/// <summary>What a path names, seen through any symbolic links to where they end.</summary>
internal enum EntryKind
{
    /// <summary>Nothing is there.</summary>
    Missing,

    /// <summary>A plain file of bytes: the only kind a save is read from.</summary>
    RegularFile,

    Directory,

    /// <summary>
    /// Something that is neither: a FIFO (opening it waits for a writer that never comes), a
    /// device such as /dev/zero (endless), a socket, or a link that leads nowhere.
    /// </summary>
    Other,
}

/// <summary>
/// Tells what kind of entry a path is before anything opens it. .NET's own answers cannot: to it
/// a FIFO or a device is a file like any other. On Linux the kernel says (statx, whose layout is
/// the same on every architecture); elsewhere .NET's view is the best there is, and a save reader
/// must still cap how much it reads.
/// </summary>
internal static class FileEntry
{
    public static EntryKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() && TryKindFromKernel(path, out EntryKind kind))
        {
            return kind;
        }

        return KindFromDotNet(path);
    }

    /// <summary>
    /// The whole content of a file, or null when it holds more than <paramref name="maxBytes"/>:
    /// never more than that is read, whatever the file claims its length is. Throws IOException
    /// or UnauthorizedAccessException when the file cannot be read.
    /// </summary>
    public static byte[]? ReadAtMost(string path, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        long claimed = stream.CanSeek ? stream.Length : 0;
        if (claimed > maxBytes)
        {
            return null;
        }

        // One byte more than allowed tells a file at the cap from one past it.
        byte[] buffer = new byte[Math.Max((int)claimed, 4096) + 1];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length > maxBytes)
                {
                    return null;
                }

                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, (long)maxBytes + 1));
            }

            int read = stream.Read(buffer, filled, buffer.Length - filled);
            if (read == 0)
            {
                break;
            }

            filled += read;
        }

        if (filled > maxBytes)
        {
            return null;
        }

        Array.Resize(ref buffer, filled);
        return buffer;
    }

    private static EntryKind KindFromDotNet(string path)
    {
        if (Directory.Exists(path))
        {
            return EntryKind.Directory;
        }

        if (!File.Exists(path))
        {
            return EntryKind.Missing;
        }

        // File.Exists is true for a link to nothing.
        var info = new FileInfo(path);
        if (info.LinkTarget is not null && File.ResolveLinkTarget(path, returnFinalTarget: true) is not { Exists: true })
        {
            return EntryKind.Other;
        }

        return EntryKind.RegularFile;
    }

    private static bool TryKindFromKernel(string path, out EntryKind kind)
    {
        kind = EntryKind.Missing;
        byte[] status = new byte[Statx.BufferBytes];
        try
        {
            if (Statx.Call(Statx.CurrentFolder, path, Statx.FollowLinks, Statx.WantType, status) == 0)
            {
                kind = (Statx.Mode(status) & Statx.TypeMask) switch
                {
                    Statx.RegularFile => EntryKind.RegularFile,
                    Statx.Directory => EntryKind.Directory,
                    _ => EntryKind.Other,
                };
                return true;
            }

            int error = Marshal.GetLastPInvokeError();
            if (error is not (Statx.NoSuchEntry or Statx.NotAFolder or Statx.TooManyLinks))
            {
                // No permission to look, or no statx in this kernel or C library: ask .NET.
                return false;
            }

            // The path leads nowhere; the entry itself may still be there, as a link.
            bool entryThere = Statx.Call(Statx.CurrentFolder, path, Statx.DoNotFollowLinks, Statx.WantType, status) == 0;
            kind = entryThere ? EntryKind.Other : EntryKind.Missing;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Linux's statx(2): its buffer, flags and file type bits.</summary>
    private static class Statx
    {
        public const int BufferBytes = 256;
        public const int CurrentFolder = -100;
        public const int FollowLinks = 0;
        public const int DoNotFollowLinks = 0x100;
        public const uint WantType = 0x1;
        public const int TypeMask = 0xF000;
        public const int RegularFile = 0x8000;
        public const int Directory = 0x4000;
        public const int NoSuchEntry = 2;
        public const int NotAFolder = 20;
        public const int TooManyLinks = 40;

        // stx_mode: after stx_mask, stx_blksize, stx_attributes, stx_nlink, stx_uid and stx_gid.
        private const int ModeOffset = 28;

        public static int Mode(byte[] status) => BitConverter.ToUInt16(status, ModeOffset);

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern int Call(int folder, byte[] nulTerminatedPath, int flags, uint mask, [Out] byte[] status);

        public static int Call(int folder, string path, int flags, uint mask, byte[] status) =>
            Call(folder, Encoding.UTF8.GetBytes(path + "\0"), flags, mask, status);
    }
}

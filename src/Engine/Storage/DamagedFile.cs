using System.Globalization;
using Countfall.Engine.Diagnostics;
using Countfall.Engine.Files;

namespace Countfall.Engine.Storage;

/// <summary>
/// Sets a save that cannot be read, or that holds damaged entries, aside, so that nothing the
/// player had is ever written over: it is renamed to
/// <c>&lt;file&gt;.damaged-&lt;yyyyMMdd-HHmmss&gt;</c> (local time, with "-2", "-3"... added if
/// that name is taken), once per damaged content (a kept copy with the same bytes stands for it),
/// and one warning line names the kept copy.
/// </summary>
internal static class DamagedFile
{
    /// <summary>
    /// Sets the file at <paramref name="filePath"/> aside. True when its content is safe (kept
    /// under another name, or already kept); false when it could not be moved and no copy holds
    /// it, so the file must not be saved over.
    /// </summary>
    /// <param name="what">What is wrong with the file, to begin the warning line.</param>
    /// <param name="after">What the store holds now ("started fresh"), to end it.</param>
    /// <param name="content">The damaged bytes, when they could be read: a kept copy with the same ones stands for them.</param>
    /// <param name="localNow">The local time that names the kept copy.</param>
    /// <param name="moveAside">Renames the entry; a test replaces it to make the rename fail.</param>
    public static bool SetAside(string filePath, string what, string after, byte[]? content, Func<DateTime> localNow, Action<string, string> moveAside, Log log)
    {
        if (KeptCopyOf(filePath, content) is { } earlier)
        {
            log.Warning($"{what}; the same content is already kept as {earlier}; {after}");
            return true;
        }

        string stamped = filePath + ".damaged-" + localNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string keptAs = stamped;
        for (int n = 2; FileEntry.KindOf(keptAs) != EntryKind.Missing; n++)
        {
            keptAs = stamped + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            moveAside(filePath, keptAs);
        }
        catch (Exception e)
        {
            // A move can fail half way, with its copy made and the original still there.
            if (KeptCopyOf(filePath, content) is { } halfMoved)
            {
                log.Warning($"{what}; kept it as {halfMoved}, though the original could not be moved ({OneLine(e.Message)}); {after}");
                return true;
            }

            log.Warning($"{what}, and it could not be set aside ({OneLine(e.Message)}); {after}, and {filePath} will not be saved over this run");
            return false;
        }

        log.Warning($"{what}; kept it as {keptAs} and {after}");
        return true;
    }

    /// <summary>Renames a file, a folder, or a link or other entry, whatever is at the path.</summary>
    public static void MoveEntry(string from, string to)
    {
        if (Directory.Exists(from))
        {
            Directory.Move(from, to);
        }
        else
        {
            File.Move(from, to);
        }
    }

    /// <summary>A kept damaged copy beside the file holding exactly these bytes, or null.</summary>
    private static string? KeptCopyOf(string filePath, byte[]? content)
    {
        string? folder = Path.GetDirectoryName(filePath);
        if (content is null || folder is null)
        {
            return null;
        }

        try
        {
            foreach (string kept in Directory.EnumerateFiles(folder, Path.GetFileName(filePath) + ".damaged-*"))
            {
                if (FileEntry.KindOf(kept) == EntryKind.RegularFile
                    && new FileInfo(kept).Length == content.Length
                    && FileEntry.ReadAtMost(kept, content.Length) is { } bytes
                    && bytes.AsSpan().SequenceEqual(content))
                {
                    return kept;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A copy that cannot be compared is not known to hold these bytes.
        }

        return null;
    }

    // Exception messages may span lines; the log takes one line per event.
    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}

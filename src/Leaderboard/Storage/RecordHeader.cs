namespace Countfall.Leaderboard.Storage;

/// <summary>
/// The simulation version a run record says it was played under, read from its first bytes
/// (src/Game/replay/RECORD-FORMAT.md: the magic, the format byte, then the version as an
/// unsigned LEB128), without the game: the service queues a record with its version, so that
/// each goes to a verifier that plays it, and a verifier tells a record of other rules from a
/// damaged one.
/// </summary>
internal static class RecordHeader
{
    private static ReadOnlySpan<byte> Magic => "CFRUN\r\n\u001a"u8;

    /// <summary>
    /// The formats the game reads (RunRecord's FormatVersion is the last); the version sits in the
    /// same place in each. Format 2 added the byte that says whether a run was a daily's.
    /// </summary>
    private const byte FirstFormat = 1;
    private const byte LastFormat = 2;

    /// <summary>The version, or null when the bytes are no record of the format this verifier reads.</summary>
    public static int? SimulationVersion(ReadOnlySpan<byte> record)
    {
        if (record.Length <= Magic.Length + 1 || !record[..Magic.Length].SequenceEqual(Magic) || record[Magic.Length] is < FirstFormat or > LastFormat)
        {
            return null;
        }

        long version = 0;
        for (int i = Magic.Length + 1, shift = 0; i < record.Length && shift <= 28; i++, shift += 7)
        {
            version |= (long)(record[i] & 0x7F) << shift;
            if ((record[i] & 0x80) == 0)
            {
                return version <= int.MaxValue ? (int)version : null;
            }
        }

        return null;
    }
}

using Countfall.Engine.Replay;

namespace Countfall.Game.Replays;

/// <summary>
/// Writes run records into buffers it keeps, so a game that keeps a record at every game over
/// makes no new ones once they have grown to its longest run. What <see cref="Write"/> returns
/// is only good until the next write: a caller that hands the bytes on copies them.
/// </summary>
#pragma warning disable CA1001 // A MemoryStream holds nothing but its array; the writer lives as long as what keeps it.
public sealed class RunRecordWriter
#pragma warning restore CA1001
{
    private readonly ByteTrack file = new(4096);
    private readonly MemoryStream packed = new();

    /// <summary>The record as its file holds it.</summary>
    public ReadOnlySpan<byte> Write(RunRecord record)
    {
        file.Clear();
        packed.SetLength(0);
        record.WriteTo(file, packed);
        return file.Written;
    }
}

using System.IO.Compression;
using System.Text;
using Countfall.Engine.Input;
using Countfall.Engine.Replay;
using Countfall.Engine.Timing;

namespace Countfall.Game.Replays;

/// <summary>How a recorded run began.</summary>
public enum RunStartKind : byte
{
    /// <summary>In the first step of a load of the gameplay scene that plays at once (a restart, or a return after a game over).</summary>
    Restart = 0,

    /// <summary>On the title, at a press of PLAY, some steps after the scene was loaded.</summary>
    Title = 1,
}

/// <summary>
/// Everything a run depended on when it began: the random source, the player's progress that
/// the rules read, the ad network's readiness, the input of the step before and what the
/// interface held (a button pressed, the pad's focus), by the buttons' object names.
/// </summary>
public sealed record RunStart
{
    public RunStartKind Kind { get; init; }

    /// <summary>
    /// The run was a daily challenge's: it played with the day's loadout and may not be revived,
    /// so its replay plays under the same rule (a ball past the floor ends it, video or not).
    /// </summary>
    public bool Daily { get; init; }

    public RandomState Random { get; init; }

    public int ScreenWidth { get; init; }

    public int ScreenHeight { get; init; }

    public int ShootingSpeedLevel { get; init; }

    public int BulletPowerLevel { get; init; }

    public int Character { get; init; }

    public int Missiles { get; init; }

    public int Bombs { get; init; }

    public int Lasers { get; init; }

    public int Coins { get; init; }

    public int BestScore { get; init; }

    public bool VideoReady { get; init; }

    public bool InterstitialReady { get; init; }

    public InputSnapshot InputBefore { get; init; } = InputSnapshot.Idle;

    public InputDevice LastDevice { get; init; }

    public string PressedButton { get; init; } = "";

    public string SelectedObject { get; init; } = "";

    public string FocusedButton { get; init; } = "";
}

/// <summary>
/// One finished run, as kept in replays/ and played back by <see cref="RunReplay"/>: how it
/// began, its input and the ad network's answers step by step, a fingerprint of the match
/// every <see cref="HashEvery"/> steps and at its end, and how it ended. The file format is
/// written down in RECORD-FORMAT.md beside this file. Reading checks everything and refuses a
/// damaged or foreign file with a one-line reason (<see cref="RunRecordException"/>).
/// </summary>
public sealed class RunRecord
{
    /// <summary>The format written; format 1, the same but for the rules byte (every run of its time was the player's own), is read too.</summary>
    public const byte FormatVersion = 2;

    private const byte FirstFormat = 1;

    /// <summary>Steps between two fingerprints.</summary>
    public const int HashEvery = 60;

    /// <summary>The file name's ending.</summary>
    public const string Extension = ".cfrun";

    /// <summary>Bigger than any run a player plays: a day and a half of steps, and the files' cap.</summary>
    public const int MaxSteps = 60 * 60 * 60 * 36;

    private const int MaxFileBytes = 16 * 1024 * 1024;
    private const int MaxNameBytes = 64;

    /// <summary>"CFRUN", a CR LF and a ^Z: a file mangled as text, or cut short by a console, shows at once.</summary>
    private static ReadOnlySpan<byte> Magic => "CFRUN\r\n\u001a"u8;

    public required string GameVersion { get; init; }

    public int SimulationVersion { get; init; } = Simulation.Version;

    public required RunStart Start { get; init; }

    /// <summary>Steps from the run's first to its game over, both counted.</summary>
    public int Steps { get; init; }

    public int Score { get; init; }

    /// <summary>The coin balance at the game over.</summary>
    public int Coins { get; init; }

    /// <summary>The fingerprint after steps 60, 120, ... of the run.</summary>
    public required uint[] Hashes { get; init; }

    /// <summary>The fingerprint after the last step.</summary>
    public uint FinalHash { get; init; }

    /// <summary>The input and the answers (<see cref="InputTrackWriter"/>), uncompressed.</summary>
    public required byte[] Input { get; init; }

    /// <summary>The record as its file holds it, in an array of its own.</summary>
    public byte[] ToBytes() => new RunRecordWriter().Write(this).ToArray();

    /// <summary>Writes the file's bytes to <paramref name="w"/>, packing the input through <paramref name="packed"/>; both start empty.</summary>
    internal void WriteTo(ByteTrack w, MemoryStream packed)
    {
        w.Bytes(Magic);
        w.Byte(FormatVersion);
        w.Leb((ulong)SimulationVersion);
        Name(w, GameVersion);
        RunStart s = Start;
        w.Byte((byte)s.Kind);
        w.Byte(s.Daily ? (byte)1 : (byte)0);
        w.Word(s.Random.S0);
        w.Word(s.Random.S1);
        w.Word(s.Random.S2);
        w.Word(s.Random.S3);
        foreach (int v in (ReadOnlySpan<int>)[s.ScreenWidth, s.ScreenHeight, s.ShootingSpeedLevel, s.BulletPowerLevel, s.Character, s.Missiles, s.Bombs, s.Lasers, s.Coins, s.BestScore])
        {
            w.ZigZag(v);
        }

        w.Byte((byte)((s.VideoReady ? 1 : 0) | (s.InterstitialReady ? 2 : 0)));
        Snapshot(w, s.InputBefore);
        w.Byte((byte)s.LastDevice);
        Name(w, s.PressedButton);
        Name(w, s.SelectedObject);
        Name(w, s.FocusedButton);
        w.Leb((ulong)Steps);
        w.ZigZag(Score);
        w.ZigZag(Coins);
        w.Leb((ulong)Hashes.Length);
        foreach (uint h in Hashes)
        {
            w.Word(h);
        }

        w.Word(FinalHash);
        Deflate(Input, packed);
        w.Leb((ulong)Input.Length);
        w.Leb((ulong)packed.Length);
        w.Bytes(packed.GetBuffer().AsSpan(0, (int)packed.Length));
        w.Word(Crc32.Of(w.Written));
    }

    /// <summary>Reads a record from a file; any problem is one line in a <see cref="RunRecordException"/>.</summary>
    public static RunRecord ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (!file.CanSeek || file.Length > MaxFileBytes)
            {
                throw new RunRecordException($"{path} is not a run record (too big, or not a plain file)");
            }

            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new RunRecordException($"{path} cannot be read: {e.Message.ReplaceLineEndings(" ")}");
        }

        try
        {
            return Read(bytes);
        }
        catch (RunRecordException e)
        {
            throw new RunRecordException($"{path} {e.Message}");
        }
    }

    /// <summary>Reads a record; a damaged, foreign or other-version one throws a <see cref="RunRecordException"/> that says which.</summary>
    public static RunRecord Read(byte[] bytes)
    {
        if (bytes.Length < Magic.Length + 5 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            throw new RunRecordException("is not a Countfall run record");
        }

        byte format = bytes[Magic.Length];
        if (format is < FirstFormat or > FormatVersion)
        {
            throw new RunRecordException($"is a run record of another format (version {format}; this game reads versions {FirstFormat} to {FormatVersion})");
        }

        int body = bytes.Length - 4;
        uint stored = bytes[body] | ((uint)bytes[body + 1] << 8) | ((uint)bytes[body + 2] << 16) | ((uint)bytes[body + 3] << 24);
        if (Crc32.Of(bytes.AsSpan(0, body)) != stored)
        {
            throw new RunRecordException("is damaged (its checksum does not match)");
        }

        try
        {
            return Parse(new ByteCursor(bytes, Magic.Length + 1, body - Magic.Length - 1), format);
        }
        catch (FormatException e)
        {
            throw new RunRecordException($"is damaged: {e.Message}");
        }
        catch (InvalidDataException e)
        {
            throw new RunRecordException($"is damaged: its input does not unpack ({e.Message})");
        }
    }

    private static RunRecord Parse(ByteCursor r, byte format)
    {
        int simulation = r.Count(ushort.MaxValue);
        string game = Name(r);
        if (simulation != Simulation.Version)
        {
            throw new RunRecordException($"was played under other rules (simulation {simulation}, by {game}); this game plays simulation {Simulation.Version}");
        }

        byte kind = r.Byte();
        if (kind > (byte)RunStartKind.Title)
        {
            throw new FormatException($"it begins in an unknown way ({kind})");
        }

        byte rules = format == FirstFormat ? (byte)0 : r.Byte();
        if (rules > 1)
        {
            throw new FormatException($"it was played under unknown rules ({rules})");
        }

        var random = new RandomState(r.Word(), r.Word(), r.Word(), r.Word());
        int[] v = new int[10];
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = r.Whole();
        }

        byte ads = r.Byte();
        InputSnapshot before = Snapshot(r);
        byte device = r.Byte();
        if (device > (byte)InputDevice.Gamepad)
        {
            throw new FormatException($"its last device is unknown ({device})");
        }

        var start = new RunStart
        {
            Kind = (RunStartKind)kind,
            Daily = rules == 1,
            Random = random,
            ScreenWidth = v[0],
            ScreenHeight = v[1],
            ShootingSpeedLevel = v[2],
            BulletPowerLevel = v[3],
            Character = v[4],
            Missiles = v[5],
            Bombs = v[6],
            Lasers = v[7],
            Coins = v[8],
            BestScore = v[9],
            VideoReady = (ads & 1) != 0,
            InterstitialReady = (ads & 2) != 0,
            InputBefore = before,
            LastDevice = (InputDevice)device,
            PressedButton = Name(r),
            SelectedObject = Name(r),
            FocusedButton = Name(r),
        };
        int steps = r.Count(MaxSteps);
        if (steps == 0)
        {
            throw new FormatException("it has no steps");
        }

        int score = r.Whole();
        int coins = r.Whole();
        int hashCount = r.Count(MaxSteps / HashEvery);
        if (hashCount != steps / HashEvery)
        {
            throw new FormatException($"it has {hashCount} fingerprints for {steps} steps");
        }

        uint[] hashes = new uint[hashCount];
        for (int i = 0; i < hashCount; i++)
        {
            hashes[i] = r.Word();
        }

        uint final = r.Word();
        int rawLength = r.Count(MaxFileBytes * 4);
        int packedLength = r.Count(r.Left);
        byte[] input = Inflate(r.Take(packedLength), rawLength);
        if (!r.AtEnd)
        {
            throw new FormatException("there is more in it than a record holds");
        }

        return new RunRecord
        {
            GameVersion = game,
            SimulationVersion = simulation,
            Start = start,
            Steps = steps,
            Score = score,
            Coins = coins,
            Hashes = hashes,
            FinalHash = final,
            Input = input,
        };
    }

    private static void Snapshot(ByteTrack w, in InputSnapshot s)
    {
        w.Byte((byte)((s.PointerDown ? 1 : 0) | (s.PadConnected ? 2 : 0) | (s.HasFocus ? 4 : 0)));
        w.ZigZag(s.PointerX);
        w.ZigZag(s.PointerY);
        w.Leb((uint)s.Keys);
        w.Leb((uint)s.PadButtons);
        w.ZigZag(s.StickX);
        w.ZigZag(s.StickY);
    }

    private static InputSnapshot Snapshot(ByteCursor r)
    {
        byte flags = r.Byte();
        return new InputSnapshot(
            (flags & 1) != 0, r.Whole(), r.Whole(), r.Count(0xFFFF), (flags & 2) != 0, r.Count(0xFFFF), r.Whole(), r.Whole(), (flags & 4) != 0, 0);
    }

    private static void Name(ByteTrack w, string name)
    {
        // The whole name is encoded before it is cut, so a cut may fall inside a character as it always has.
        int length = Encoding.UTF8.GetByteCount(name);
        Span<byte> utf8 = length <= 256 ? stackalloc byte[256] : new byte[length];
        utf8 = utf8[..Encoding.UTF8.GetBytes(name, utf8)];
        int n = Math.Min(utf8.Length, MaxNameBytes);
        w.Leb((ulong)n);
        w.Bytes(utf8[..n]);
    }

    private static string Name(ByteCursor r) => Encoding.UTF8.GetString(r.Take(r.Count(MaxNameBytes)));

    private static void Deflate(byte[] raw, MemoryStream packed)
    {
        using var z = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true);
        z.Write(raw);
    }

    private static byte[] Inflate(ReadOnlySpan<byte> packed, int rawLength)
    {
        byte[] raw = new byte[rawLength];
        using var source = new MemoryStream(packed.ToArray());
        using var z = new DeflateStream(source, CompressionMode.Decompress);
        int got = 0;
        while (got < rawLength)
        {
            int n = z.Read(raw, got, rawLength - got);
            if (n == 0)
            {
                throw new FormatException("its input is shorter than it says");
            }

            got += n;
        }

        if (z.ReadByte() >= 0)
        {
            throw new FormatException("its input is longer than it says");
        }

        return raw;
    }
}

/// <summary>A run record that cannot be played: damaged, foreign, of another version. The message is one line.</summary>
public sealed class RunRecordException(string message) : Exception(message);

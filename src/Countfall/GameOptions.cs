namespace Countfall;

/// <summary>What the command line asked for, checked.</summary>
internal sealed record GameOptions
{
    /// <summary>Frames a headless run plays when given no limit: ten seconds of game time.</summary>
    public const long DefaultHeadlessFrames = 600;

    public required string DataFolder { get; init; }

    public ulong? Seed { get; init; }

    public long Frames { get; init; }

    public double Seconds { get; init; }

    public string? Screenshot { get; init; }

    public bool Headless { get; init; }

    /// <summary>The window's cap on drawn frames a second from --draw-rate (0: none); null leaves it to the setting and the display.</summary>
    public int? DrawRate { get; init; }

    public bool Bot { get; init; }

    /// <summary>The automatic player plays the daily challenge: DAILY where it would press PLAY or AGAIN.</summary>
    public bool Daily { get; init; }

    /// <summary>The automatic player on a virtual gamepad instead of the pointer.</summary>
    public bool PadBot { get; init; }

    public bool Summary { get; init; }

    /// <summary>The online leaderboard service this run posts to, in place of the leaderboard.url setting.</summary>
    public Uri? Leaderboard { get; init; }

    /// <summary>A run's record to play back instead of playing.</summary>
    public string? Replay { get; init; }

    /// <summary>The scene to open instead of the game's first one.</summary>
    public string? Scene { get; init; }

    /// <summary>Write the icon here and stop, without playing.</summary>
    public string? IconFile { get; init; }
}

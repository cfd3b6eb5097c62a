namespace Countfall;

/// <summary>What the program's exit code says.</summary>
internal static class ExitCodes
{
    public const int Done = 0;

    /// <summary>
    /// The game failed: an exception nobody caught, or the summary (or help) could not be written to
    /// standard output. One line on standard error, the rest in the log.
    /// </summary>
    public const int GameFailed = 1;

    /// <summary>A bad option; one line on standard error says which.</summary>
    public const int BadOption = 2;

    /// <summary>No window could be opened.</summary>
    public const int NoWindow = 3;

    /// <summary>Another Countfall is playing on the same data folder; one line on standard error says so.</summary>
    public const int DataFolderInUse = 4;

    /// <summary>A replayed record did not play as it was recorded; one line on standard error names the first step whose fingerprint differs.</summary>
    public const int ReplayDiverged = 5;
}

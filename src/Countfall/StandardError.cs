namespace Countfall;

/// <summary>
/// The program's own lines on standard error, each starting "countfall: ". A stream that cannot
/// take a line (closed, or a full device) loses that line and nothing else: the log file keeps the
/// errors, and the game plays on.
/// </summary>
internal static class StandardError
{
    public static void Say(string message)
    {
        try
        {
            Console.Error.WriteLine("countfall: " + message);
        }
        catch (Exception e) when (CannotTake(e))
        {
        }
    }

    /// <summary>
    /// How a standard stream refuses a write: a full device is an IOException; a stream the shell
    /// closed (<c>&gt;&amp;-</c>) is a bad descriptor, which .NET reports as a denied access.
    /// </summary>
    public static bool CannotTake(Exception e) => e is IOException or UnauthorizedAccessException;

    /// <summary>
    /// Why a stream refused, in one line. A closed one's denied access carries no path, only the
    /// system's own word inside it ("Bad file descriptor"), which is the one worth reading.
    /// </summary>
    public static string Reason(Exception e) =>
        (e is UnauthorizedAccessException { InnerException: IOException inner } ? inner.Message : e.Message).ReplaceLineEndings(" ");
}

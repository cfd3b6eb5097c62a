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
        catch (IOException)
        {
        }
    }
}

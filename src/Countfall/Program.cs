namespace Countfall;

/// <summary>The program: reads the command line, opens the host it asks for and plays.</summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        GameOptions? options = new CommandLine().Parse(args, out int exitCode);
        if (options is null)
        {
            return exitCode;
        }

        return options.IconFile is { } icon ? IconFile.Write(icon) : GameRunner.Run(options);
    }
}

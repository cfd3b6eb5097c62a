using System.Globalization;

namespace Countfall.Verifier;

/// <summary>The verifier's command line, read strictly: an unknown option or a bad value is a <see cref="FormatException"/> naming it.</summary>
internal sealed class VerifierOptions
{
    public const string Usage =
        """
        Countfall verifier: plays posted daily runs again with the game's own rules and writes their verdicts.

        Options:
          --postgres CONNSTRING    the service's PostgreSQL database (or set COUNTFALL_POSTGRES, which keeps a
                                   password out of the process list); any number of verifiers may share it
          --data-dir DIR           the service's SQLite database folder (default: the service's default folder);
                                   one verifier at a time
          --workers N              runs played at once (default: one per processor)
          --lease-seconds S        how long a taken run is held before another verifier may take it (30); a
                                   verifier renews the lease of runs it is still playing
          --poll-ms MS             how often an idle verifier looks for new runs (200)
          --network-allowance-ms MS  how much sooner than its own game time after its ticket a record may arrive (2000)
          --help                   this text
        """;

    public string? Postgres { get; private set; }

    public string? DataFolder { get; private set; }

    public int Workers { get; private set; } = Environment.ProcessorCount;

    public TimeSpan Lease { get; private set; } = TimeSpan.FromSeconds(30);

    public TimeSpan Poll { get; private set; } = TimeSpan.FromMilliseconds(200);

    public TimeSpan NetworkAllowance { get; private set; } = TimeSpan.FromSeconds(2);

    public bool Help { get; private set; }

    public static VerifierOptions Parse(IReadOnlyList<string> args)
    {
        var options = new VerifierOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg.Split('=', 2)[0];
            string Value()
            {
                if (arg.Contains('=', StringComparison.Ordinal))
                {
                    return arg[(name.Length + 1)..];
                }

                if (i + 1 >= args.Count)
                {
                    throw new FormatException($"{name} needs a value");
                }

                return args[++i];
            }

            switch (name)
            {
                case "--help":
                    options.Help = true;
                    break;
                case "--postgres":
                    options.Postgres = Value();
                    break;
                case "--data-dir":
                    options.DataFolder = Value();
                    break;
                case "--workers":
                    options.Workers = Whole(name, Value(), 1, 1024);
                    break;
                case "--lease-seconds":
                    options.Lease = TimeSpan.FromSeconds(Whole(name, Value(), 1, 24 * 3600));
                    break;
                case "--poll-ms":
                    options.Poll = TimeSpan.FromMilliseconds(Whole(name, Value(), 1, 60_000));
                    break;
                case "--network-allowance-ms":
                    options.NetworkAllowance = TimeSpan.FromMilliseconds(Whole(name, Value(), 0, 3_600_000));
                    break;
                default:
                    throw new FormatException($"unknown option {name}");
            }
        }

        return options;
    }

    private static int Whole(string name, string text, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
        {
            throw new FormatException($"{name} must be a whole number from {min} to {max}");
        }

        return value;
    }
}

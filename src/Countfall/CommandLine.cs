/*
 * Declares the program's options, checks their values and combinations, and turns them into
 * GameOptions or an exit code. The constructor gathers the options under one root command; Parse
 * lets System.CommandLine read the arguments, deals with syntax errors, then help and version, and
 * then applies its own checks in order, stopping at the first that fails. Numeric options come
 * from Number, whose parser puts its complaint among the parse errors, where FirstError picks it
 * up. Failed checks go through Fail, which writes the line and gives the exit code, while Parse
 * returns null.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Numerics;
using Countfall.Game;

namespace Countfall;

/// <summary>
/// The program's options. Parsing gives either checked <see cref="GameOptions"/>, or one line
/// that says what is wrong, or the help or version text (which System.CommandLine prints itself).
/// </summary>
internal sealed class CommandLine
{
    /// <summary>
    /// The sign is allowed so that "-5" frames parses and gets Parse's message about the range.
    /// Spaces and group separators do not parse.
    /// </summary>
    private const NumberStyles WholeNumber = NumberStyles.AllowLeadingSign;

    /// <summary>The highest cap --draw-rate takes; beyond it no display draws.</summary>
    private const int MaxDrawRate = 1000;

    private readonly RootCommand root = new("Countfall: a portrait arcade shooter. Shoot the numbered balls down before they reach the floor.");

    private readonly Option<string?> dataDir = new("--data-dir")
    {
        Description = "Folder for the save, the log and screenshots (created if missing)",
        HelpName = "DIR",
    };

    /// <summary>
    /// Nullable, so that seed 0 differs from no seed; a negative number does not fit ulong and gets
    /// the parser's message.
    /// </summary>
    private readonly Option<ulong?> seed = Number<ulong>("--seed", "N", "Seed for the random source; with --headless the run is repeatable", "a whole number from 0 to 18446744073709551615", WholeNumber);

    private readonly Option<long?> frames = Number<long>("--frames", "N", "Quit after N frames", "a whole number", WholeNumber);

    /// <summary>
    /// Takes "2.5" and "1e3". Double parsing also lets "NaN" and "Infinity" through, which Parse
    /// refuses afterwards.
    /// </summary>
    private readonly Option<double?> seconds = Number<double>("--seconds", "S", "Quit after S seconds of game time", "a number of seconds such as 2.5", WholeNumber | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent);

    private readonly Option<string?> screenshot = new("--screenshot")
    {
        Description = "Write a PNG of the last frame drawn before quitting (window only)",
        HelpName = "FILE",
    };

    private readonly Option<bool> headless = new("--headless")
    {
        Description = $"No window: a fixed 1/60 s step, as fast as the machine goes ({GameOptions.DefaultHeadlessFrames} frames unless told)",
    };

    /// <summary>
    /// Null and 0 differ: null leaves the rate to the display, 0 asks for no cap.
    /// </summary>
    private readonly Option<int?> drawRate = Number<int>("--draw-rate", "N", "Draw at most N frames a second, 0 for as fast as the machine goes (window only; else the display's rate, 60 where it is unknown)", "a whole number of frames a second", WholeNumber);

    private readonly Option<bool> bot = new("--bot")
    {
        Description = "Let the automatic player play, through the real pointer",
    };

    private readonly Option<bool> daily = new("--daily")
    {
        Description = "With --bot: the automatic player plays the daily challenge, pressing DAILY where it would press PLAY or AGAIN",
    };

    /// <summary>
    /// Hidden keeps an option out of the help text; it is still parsed like the others.
    /// </summary>
    private readonly Option<bool> padBot = new("--pad-bot")
    {
        Description = "Let the automatic player play on a virtual gamepad (for looking at the pad's focus and hints)",
        Hidden = true,
    };

    private readonly Option<bool> summary = new("--summary")
    {
        Description = "Print one JSON line with the run's figures on standard output at exit",
    };

    private readonly Option<string?> leaderboard = new("--leaderboard")
    {
        Description = "Post to and show the online leaderboard service at this http:// or https:// address (in place of the leaderboard.url setting; headless runs too)",
        HelpName = "URL",
    };

    private readonly Option<string?> replay = new("--replay")
    {
        Description = "Play a run's record back (one from replays/ in the data folder) and end with whether it played as recorded",
        HelpName = "FILE",
    };

    private readonly Option<string?> scene = new("--scene")
    {
        Description = "Open this scene first (for looking at one scene; \"Showcase\" shows what the engine draws)",
        HelpName = "NAME",
        Hidden = true,
    };

    private readonly Option<string?> writeIcon = new("--write-icon")
    {
        Description = "Write the game's icon as a PNG and stop (for making the packages)",
        HelpName = "FILE",
        Hidden = true,
    };

    public CommandLine()
    {
        root.Add(dataDir);
        root.Add(seed);
        root.Add(frames);
        root.Add(seconds);
        root.Add(screenshot);
        root.Add(headless);
        root.Add(drawRate);
        root.Add(bot);
        root.Add(daily);
        root.Add(padBot);
        root.Add(summary);
        root.Add(leaderboard);
        root.Add(replay);
        root.Add(scene);
        root.Add(writeIcon);
        // Parse compares against this action to tell a normal start from help or version, and does
        // not invoke it. Without it there would be no action to compare with.
        root.SetAction(static _ => ExitCodes.Done);
        // RootCommand brings its own version option, so it is looked up here and given the action
        // that names the game.
        foreach (Option option in root.Options)
        {
            if (option is VersionOption version)
            {
                version.Action = new PrintVersion();
            }
        }
    }

    /// <summary>
    /// Parses the arguments. Returns the options to run with, or null with <paramref name="exitCode"/>
    /// set when the program should stop now (after help, or with a bad option reported on standard error).
    /// </summary>
    public GameOptions? Parse(string[] args, out int exitCode)
    {
        // Holds for the successful path; every path that fails sets its own code before returning
        // null.
        exitCode = ExitCodes.Done;
        ParseResult result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            // One complaint is reported even when there are several.
            exitCode = Fail(FirstError(result));
            return null;
        }

        // Help and version bring their own actions, so a different action means there is no game
        // to run.
        if (result.Action != root.Action)
        {
            // --help or --version: System.CommandLine answers them.
            try
            {
                // The library's own handler is switched off so that a failed write reaches the
                // catch below instead of being reported by the library.
                exitCode = result.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
            }
            catch (Exception e) when (StandardError.CannotTake(e))
            {
                string what = result.Action is PrintVersion ? "version" : "help";
                StandardError.Say($"the {what} could not be written to standard output: {StandardError.Reason(e)}");
                // The arguments were good and the writing failed, so this is not BadOption.
                exitCode = ExitCodes.GameFailed;
            }

            return null;
        }

        // Read after the error check, so the values below come from arguments that parsed.
        long? frameLimit = result.GetValue(frames);
        double? secondLimit = result.GetValue(seconds);
        string? shot = result.GetValue(screenshot);
        bool noWindow = result.GetValue(headless);
        string? folder = result.GetValue(dataDir);

        // Null does not match the pattern, so an option that was not given passes. Zero must be
        // refused because GameOptions uses 0 for no limit given.
        if (frameLimit is <= 0)
        {
            exitCode = Fail($"--frames must be a positive whole number, not {frameLimit}");
            return null;
        }

        // IsFinite is needed as well as the comparison: NaN <= 0 is false, so NaN would pass the
        // second test alone.
        if (secondLimit is { } s && (!double.IsFinite(s) || s <= 0))
        {
            exitCode = Fail($"--seconds must be a positive number, not {s.ToString(CultureInfo.InvariantCulture)}");
            return null;
        }

        if (shot is not null && noWindow)
        {
            exitCode = Fail("--screenshot needs the window; it cannot be used with --headless");
            return null;
        }

        int? rate = result.GetValue(drawRate);
        // Both ends are allowed: 0 and 1000 pass, -1 and 1001 do not.
        if (rate is { } r && (r < 0 || r > MaxDrawRate))
        {
            exitCode = Fail($"--draw-rate must be from 0 to {MaxDrawRate} frames a second, not {r}");
            return null;
        }

        // Tests for null, not for 0, so that "--draw-rate 0" is refused without a window too.
        if (rate is not null && noWindow)
        {
            exitCode = Fail("--draw-rate needs the window; it cannot be used with --headless");
            return null;
        }

        // Checked before the path is resolved below, since GetFullPath throws on an empty string.
        if (shot is not null && string.IsNullOrWhiteSpace(shot))
        {
            exitCode = Fail("--screenshot needs a file name");
            return null;
        }

        string? icon = result.GetValue(writeIcon);
        if (icon is not null && string.IsNullOrWhiteSpace(icon))
        {
            exitCode = Fail("--write-icon needs a file name");
            return null;
        }

        // Leaving the option out selects the default folder; a blank name is an error and does not
        // fall back to it.
        if (folder is not null && string.IsNullOrWhiteSpace(folder))
        {
            exitCode = Fail("--data-dir needs a folder name");
            return null;
        }

        // Stays null when no address is given; otherwise TryParse fills it in, or gives the
        // problem to report.
        Uri? service = null;
        if (result.GetValue(leaderboard) is { } url && !Countfall.Platform.GameServices.LeaderboardAddress.TryParse(url, out service, out string problem))
        {
            exitCode = Fail($"--leaderboard: {problem}");
            return null;
        }

        // The scenes are the game's own, known without a world: a wrong name stops the run before
        // the data folder is made or the log begun.
        string? firstScene = result.GetValue(scene);
        // The comparison is ordinal, so letter case counts: "showcase" does not match "Showcase".
        if (firstScene is not null && !GameSetup.SceneList.Contains(firstScene, StringComparer.Ordinal))
        {
            // The name is echoed through Printable so that a line break in it cannot split the
            // message.
            exitCode = Fail($"--scene: no scene named \"{Printable(firstScene)}\"; the scenes are {string.Join(", ", GameSetup.SceneList)}");
            return null;
        }

        string? record = result.GetValue(replay);
        if (record is not null)
        {
            if (string.IsNullOrWhiteSpace(record))
            {
                exitCode = Fail("--replay needs a file name");
                return null;
            }

            // A record holds its own input, seed and length; nothing else may steer it.
            string? clash = frameLimit is not null ? "--frames" : secondLimit is not null ? "--seconds" : result.GetValue(seed) is not null ? "--seed"
                : result.GetValue(bot) ? "--bot" : result.GetValue(padBot) ? "--pad-bot" : result.GetValue(scene) is not null ? "--scene"
                : result.GetValue(leaderboard) is not null ? "--leaderboard" : null;
            // The first clash in the order above is the one named: with both --frames and --bot it
            // is --frames. Options outside that list, such as --headless and --summary, may go
            // with a replay.
            if (clash is not null)
            {
                exitCode = Fail($"--replay plays the record's own run; it cannot be used with {clash}");
                return null;
            }
        }

        // This also stops --daily with --replay, because the --bot it needs has been refused
        // above.
        if (result.GetValue(daily) && !result.GetValue(bot))
        {
            exitCode = Fail("--daily tells the automatic player what to play; it needs --bot");
            return null;
        }

        // A headless run has no window to close, so it gets a frame limit when nothing else ends
        // it. With "--headless --seconds 5" the frames stay unlimited, and a replay ends with its
        // record.
        if (noWindow && frameLimit is null && secondLimit is null && record is null)
        {
            frameLimit = GameOptions.DefaultHeadlessFrames;
        }

        // Paths are made absolute here, against the folder the program was started in, so a later
        // change of folder does not move them. Frames and Seconds turn null into 0, while Seed and
        // DrawRate stay null when not given.
        return new GameOptions
        {
            DataFolder = Path.GetFullPath(folder ?? DataFolder.Default()),
            Seed = result.GetValue(seed),
            Frames = frameLimit ?? 0,
            Seconds = secondLimit ?? 0,
            Screenshot = shot is null ? null : Path.GetFullPath(shot),
            Headless = noWindow,
            DrawRate = rate,
            Bot = result.GetValue(bot),
            Daily = result.GetValue(daily),
            PadBot = result.GetValue(padBot),
            Summary = result.GetValue(summary),
            Leaderboard = service,
            Scene = firstScene,
            Replay = record is null ? null : Path.GetFullPath(record),
            IconFile = icon is null ? null : Path.GetFullPath(icon),
        };
    }

    /// <summary>An option's own complaint says more than the stray word it leaves behind ("--frames --bot").</summary>
    private static string FirstError(ParseResult result)
    {
        // Errors tied to an option or its argument come first, in the order the library lists
        // them; other errors are passed over.
        foreach (ParseError e in result.Errors)
        {
            if (e.SymbolResult is ArgumentResult or OptionResult)
            {
                return e.Message;
            }
        }

        // Parse calls this with at least one error, so index 0 exists.
        return result.Errors[0].Message;
    }

    /// <summary>
    /// A numeric option whose bad value is reported in words a player reads, not as a type name.
    /// Numbers have one form whatever the machine's language: digits, an optional sign, a point
    /// before any fraction and an optional exponent. No group separators: "1,000" and "0,5" mean
    /// different things to different players, so both are refused rather than guessed at.
    /// </summary>
    private static Option<T?> Number<T>(string name, string helpName, string description, string expected, NumberStyles style)
        where T : struct, INumberBase<T> => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = result =>
        {
            // An option without a value has no token and becomes an empty text, which fails to
            // parse and is reported like any other bad value.
            string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            // A number too large for T fails here as well: 99999999999 for --draw-rate gets the
            // "needs" message, since it does not fit an int.
            if (T.TryParse(text, style, CultureInfo.InvariantCulture, out T value))
            {
                return value;
            }

            // The added error is what makes Parse stop; the null returned after it is not taken
            // for an option left out.
            result.AddError($"{name} needs {expected}, not '{text}'");
            return null;
        },
    };

    /// <summary>The version in one line that names the game, in place of the bare number.</summary>
    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // Written to the output of the invocation's configuration; a write that fails throws
            // through to the catch in Parse.
            parseResult.InvocationConfiguration.Output.WriteLine(BuildVersion.Text);
            return ExitCodes.Done;
        }
    }

    /// <summary>A player's word as one line can show it: control characters as their code points.</summary>
    private static string Printable(string text) =>
        string.Concat(text.Select(static c => char.IsControl(c) ? $"\\u{(int)c:X4}" : c.ToString()));

    /// <summary>
    /// Returns the code instead of ending the program, so the caller must still store it and return
    /// null.
    /// </summary>
    private static int Fail(string message)
    {
        StandardError.Say($"{message} (see --help)");
        return ExitCodes.BadOption;
    }
}

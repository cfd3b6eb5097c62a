using System.Globalization;
using System.Text;
using Countfall.Verifier;

namespace Countfall.ScriptedVerifier;

/// <summary>
/// A judge whose record is a script, in words: "score N" verifies with N; "refuse REASON"
/// refuses; "sleep MS" first waits (a long replay); "die-first" ends the process abruptly the
/// first time the run is taken (a verifier that crashed mid-replay). Anything else is refused
/// as "not a script".
/// </summary>
internal sealed class ScriptedJudge : IRunJudge
{
    /// <summary>A version no game has, so the scripted verifier shows as itself in the list of verifiers.</summary>
    public const int Version = 9001;

    public IReadOnlyList<int> Versions => [Version];

    public RunVerdict Judge(byte[] record, RunFacts facts)
    {
        string[] words = Encoding.UTF8.GetString(record).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < words.Length; i++)
        {
            switch (words[i])
            {
                case "sleep":
                    Thread.Sleep(int.Parse(words[++i], CultureInfo.InvariantCulture));
                    break;
                case "die-first" when facts.Attempts == 1:
                    Environment.Exit(70);
                    break;
                case "die-first":
                    break;
                case "score":
                    return RunVerdict.Verified(long.Parse(words[++i], CultureInfo.InvariantCulture));
                case "refuse":
                    return RunVerdict.Refused(string.Join(' ', words[(i + 1)..]));
                default:
                    return RunVerdict.Refused("not a script");
            }
        }

        return RunVerdict.Refused("not a script");
    }
}

using Countfall.Verifier;

namespace Countfall.ScriptedVerifier;

/// <summary>The real verifier, judging by <see cref="ScriptedJudge"/>.</summary>
public static class Program
{
    public static int Main(string[] args) => VerifierMain.Run(args, _ => new ScriptedJudge());
}

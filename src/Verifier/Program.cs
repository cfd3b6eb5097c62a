namespace Countfall.Verifier;

/// <summary>
/// <c>dotnet run --project src/Verifier [-- OPTIONS]</c>: takes posted daily runs from the
/// service's store, plays each again and writes its verdict, until stopped.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => VerifierMain.Run(args, options => new ReplayJudge(options.NetworkAllowance));
}

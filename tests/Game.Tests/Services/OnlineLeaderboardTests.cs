/*
 * Runs the game, or OnlineGameServices alone, against a LeaderboardService in the same process.
 * Tests that play go through Start and end with Finish, while tests about accounts use Services,
 * Settle and SignIn. Requests complete in the background and their answers wait in Callbacks, so a
 * check has to come after waiting for idle and draining, in that order. The data folder carries
 * the kept account and the running total from one start to the next, which is why several tests
 * reuse one folder.
 */
using System.Text.Json;
using Countfall.Platform.GameServices;

namespace Countfall.Game.Tests.Services;

/// <summary>The game against the real online service: signing in once, posts on the board, the overlay's rows, and a service that is down.</summary>
public sealed class OnlineLeaderboardTests : IDisposable
{
    // A board of this test's own, so a shared PostgreSQL behind the service changes nothing.
    private readonly string board = "T" + Guid.NewGuid().ToString("N")[..16];
    /// <summary>
    /// Every folder a test asked for, so that Dispose can delete them all.
    /// </summary>
    private readonly List<string> folders = [];

    [Fact]
    public void SignInRegistersOnceAndTheNextStartKeepsTheAccountAndItsBoardRow()
    {
        using var service = new LeaderboardService();
        string folder = Folder();
        using (GameFixture g = Start(folder, "Ada", service.Address))
        {
            Assert.Contains("Logged in to Google Play Games Services", g.Lines);
            LeaderboardTests.PlayAMatch(g, 12);
            g.SettleOnline();
            Assert.Contains("(Snoozle) Leaderboard update success: True", g.Lines);
            Finish(g);
        }

        string accountFile = Path.Combine(folder, OnlineAccountFile.FileName);
        // Compared with the file again at the end, to show that the second start did not change
        // the account.
        string kept = File.ReadAllText(accountFile);
        if (!OperatingSystem.IsWindows())
        {
            // The file holds the player's token, so its mode must be exactly read and write for
            // the owner. Windows has no such mode to ask for.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(accountFile));
        }

        string token;
        using (JsonDocument account = JsonDocument.Parse(kept))
        {
            JsonElement only = Assert.Single(account.RootElement.GetProperty("accounts").EnumerateArray());
            Assert.Equal(service.Address.AbsoluteUri, only.GetProperty("service").GetString());
            token = only.GetProperty("token").GetString()!;
        }

        // Another name in the settings does not make a second player: the kept account stands.
        using (GameFixture g = Start(folder, "Someone Else", service.Address))
        {
            // The stored total is in the same folder, so this match posts 12 + 30 = 42, still
            // under the name Ada.
            LeaderboardTests.PlayAMatch(g, 30);
            g.SettleOnline();
            Assert.Equal("1 players: 1 Ada 42", service.Top(board));

            var online = (OnlineGameServices)GameServicesPlatform.MadeIn(g.World)!;
            // Starts as null so that an answer that never came is told apart from false;
            // Assert.True fails on both.
            bool? answered = null;
            // A lower score is accepted, but the board keeps 42, and LastBest gives that best and
            // not the 5 just sent.
            online.ReportScore(5, board, ok => answered = ok);
            g.SettleOnline();
            Assert.True(answered);
            Assert.Equal(42, online.LastBest);
            Assert.Equal("1 players: 1 Ada 42", service.Top(board));
            // The token read from the file must not turn up in any log line.
            Assert.DoesNotContain(g.Lines, l => l.Contains(token, StringComparison.Ordinal));
            Finish(g);
        }

        Assert.Equal(kept, File.ReadAllText(accountFile));
    }

    [Fact]
    public void TheOverlayShowsTheServicesRowsWithThePlayersOwnMarked()
    {
        using var service = new LeaderboardService();
        service.Player("Bo", 90, board);
        service.Player("Cy", 40, board);
        using GameFixture g = Start(Folder(), "Ada", service.Address);
        LeaderboardTests.PlayAMatch(g, 12);
        g.SettleOnline();

        g.Press("LeaderboardBtn");
        // The overlay's rows come from the service, so they are there only after the requests have
        // been settled.
        g.SettleOnline();
        Assert.True(LeaderboardOverlay.Instance!.IsOpen);
        Assert.Equal([("1", "Bo", "90", false), ("2", "Cy", "40", false), ("3", "Ada", "12", true)], LeaderboardOverlay.Instance.ShownRows);
        Finish(g);
    }

    [Fact]
    public void WithTheServiceDownTheGameGoesOnSignedOutAndALaterGameOverSignsInAndPosts()
    {
        // The port is kept because the service started later must listen at the very address the
        // game was given here.
        int port = LeaderboardService.FreePort();
        using GameFixture g = Start(Folder(), "Ada", new Uri($"http://127.0.0.1:{port}/"));
        Assert.DoesNotContain(g.Lines, l => l.Contains("Logged in", StringComparison.Ordinal));

        LeaderboardTests.PlayAMatch(g, 12);
        g.SettleOnline();
        // Signed out, the match makes no post and so logs no result, neither True nor False.
        Assert.DoesNotContain(g.Lines, l => l.StartsWith("(Snoozle)", StringComparison.Ordinal));
        g.Press("LeaderboardBtn");
        g.SettleOnline();
        Assert.Contains("Cannot show leaderboard: not authenticated", g.Lines);
        Assert.False(LeaderboardOverlay.Instance!.IsOpen);
        Assert.DoesNotContain(g.Lines, l => l.Contains("Logged in", StringComparison.Ordinal));

        using var late = new LeaderboardService(port);
        // This game over is the first moment the service can be reached, and it both signs in and
        // posts.
        LeaderboardTests.PlayAMatch(g, 30);
        g.SettleOnline();
        Assert.Single(g.Lines, l => l == "Logged in to Google Play Games Services");
        Assert.Contains("(Snoozle) Leaderboard update success: True", g.Lines);
        // 42 and not 30: the 12 from the match played while the service was down stayed in the
        // device's total and arrives with this post.
        Assert.Equal("1 players: 1 Ada 42", late.Top(board));
        Finish(g);
    }

    [Fact]
    public void EachServiceAddressKeepsItsOwnAccountAndARefusedTokenIsRegisteredAnew()
    {
        using var service = new LeaderboardService();
        string folder = Folder();
        Uri byNumber = service.Address;
        // Reaches the same service as the numeric address, but accounts are kept by the text of
        // the address, so it gets a player of its own.
        Uri byName = new Uri($"http://localhost:{byNumber.Port}/");

        long first = SignIn(folder, byNumber).Id;
        long other = SignIn(folder, byName).Id;
        Assert.NotEqual(first, other);
        Assert.Equal(first, SignIn(folder, byNumber).Id);

        // The service forgot this player (its database was replaced, say): the post fails, and
        // the next sign-in registers a new player rather than keep sending the dead token.
        string path = Path.Combine(folder, OnlineAccountFile.FileName);
        // The token begins with the player's id and a dot, so for id 1 the text "1. becomes "1.x
        // and the service no longer knows it. The other address's token starts with another id and
        // is left alone.
        string stale = File.ReadAllText(path).Replace($"\"{first}.", $"\"{first}.x", StringComparison.Ordinal);
        File.WriteAllText(path, stale);
        using OnlineGameServices services = Services(folder, byNumber, out List<string> lines);
        // The sign-in's own result is not checked: the spoiled token is expected to be refused at
        // the post that follows.
        Settle(services, () => services.Authenticate((_, _) => { }));
        bool? posted = null;
        Settle(services, () => services.ReportScore(10, board, ok => posted = ok));
        Assert.False(posted);
        // The refused post also signs the player out, which is what lets the next Authenticate
        // register anew.
        Assert.False(services.IsAuthenticated);
        Assert.Contains(lines, l => l.Contains("no longer accepts", StringComparison.Ordinal));
        // The warning may say that the account was refused, but must not quote the token, which
        // the added x would give away.
        Assert.DoesNotContain(lines, l => l.Contains(".x", StringComparison.Ordinal));

        Settle(services, () => services.Authenticate((_, _) => { }));
        Assert.NotEqual(first, SignIn(folder, byNumber).Id);
        // Registering anew under one address leaves the account of the other as it was.
        Assert.Equal(other, SignIn(folder, byName).Id);
    }

    [Fact]
    public void ADamagedAccountFileIsSetAsideAndThePlayerRegistersAnew()
    {
        using var service = new LeaderboardService();
        string folder = Folder();
        string path = Path.Combine(folder, OnlineAccountFile.FileName);
        // JSON that breaks off in the middle, so it can't be parsed. The same text must be found
        // in the file set aside.
        File.WriteAllText(path, "{\"accounts\": [");

        Assert.True(SignIn(folder, service.Address).Id > 0);
        Assert.Equal("{\"accounts\": [", File.ReadAllText(path + ".damaged"));
        Assert.Contains(service.Address.AbsoluteUri, File.ReadAllText(path), StringComparison.Ordinal);
    }

    /// <summary>
    /// A kept account the game cannot use (another program holds the file locked; the file was
    /// opened to other users and then made immutable, so it cannot be closed again): the game
    /// says why once, however often it tries to sign in, stays signed out rather than register
    /// a second player over it, and leaves the file as it is.
    /// </summary>
    [SkippableTheory]
    [InlineData("locked")]
    [InlineData("open to others and immutable")]
    public void AnAccountFileThatCannotBeUsedIsNamedOnceAndLeftAsItIs(string how)
    {
        using var service = new LeaderboardService();
        string folder = Folder();
        string path = Path.Combine(folder, OnlineAccountFile.FileName);
        // Registers a player first, so there is a valid account file to make unusable.
        SignIn(folder, service.Address);
        string kept = File.ReadAllText(path);

        FileStream? holder = null;
        bool immutable = false;
        try
        {
            if (how == "locked")
            {
                // With FileShare.None, other attempts to open the file through .NET fail for as
                // long as this stream is open.
                holder = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            }
            else if (!OperatingSystem.IsWindows())
            {
                // The mode has to be widened before the flag is set, because an immutable file's
                // mode can't be changed. That same rule then stops the game from narrowing it.
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                immutable = Chattr("+i", path);
            }

            // Placed inside the try so that the finally block still runs when the case is skipped.
            Skip.If(how != "locked" && !immutable, "chattr +i needs Linux, root and a file system that has the flag");

            using OnlineGameServices services = Services(folder, service.Address, out List<string> lines);
            var answers = new List<bool>();
            // Three attempts give three refusals, but the path may appear in only one log line.
            for (int attempt = 0; attempt < 3; attempt++)
            {
                Settle(services, () => services.Authenticate((ok, _) => answers.Add(ok)));
            }

            Assert.Equal([false, false, false], answers);
            Assert.False(services.IsAuthenticated);
            string said = Assert.Single(lines, l => l.Contains(path, StringComparison.Ordinal));
            Assert.StartsWith("Leaderboard: ", said, StringComparison.Ordinal);
        }
        finally
        {
            // The lock and the flag must both go before the file is read below, and an immutable
            // file would also keep Dispose from deleting the folder.
            holder?.Dispose();
            if (immutable)
            {
                Chattr("-i", path);
            }
        }

        Assert.Equal(kept, File.ReadAllText(path));
        // An unusable file is not treated as a damaged one, so nothing is set aside.
        Assert.False(File.Exists(path + ".damaged"));
    }

    public void Dispose()
    {
        foreach (string folder in folders)
        {
            // The try is inside the loop, so one folder that can't be deleted does not keep the
            // rest from being removed.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private string Folder()
    {
        string folder = Directory.CreateTempSubdirectory("countfall-online-").FullName;
        folders.Add(folder);
        return folder;
    }

    /// <summary>A game started on this data folder on the online service at <paramref name="service"/>, as --leaderboard starts it.</summary>
    private GameFixture Start(string folder, string player, Uri service)
    {
        // The folder is passed in so that a second start can find the account and total of the
        // first. Player, board and service are all set before the scene loads.
        var g = new GameFixture(folder: folder, load: false);
        ServiceSettings.Set("leaderboard.playerName", player);
        ServiceSettings.Set("leaderboard.id", board);
        g.UseOnlineService(service);
        g.World.LoadSceneNow("Gameplay");
        g.Step(2);
        // Settles the sign-in, whether it worked or failed, so the caller starts from a known
        // state.
        g.SettleOnline();
        return g;
    }

    /// <summary>As the program ends a run: the posts under way land, their answers are taken, the connections go.</summary>
    private static void Finish(GameFixture g)
    {
        var online = (OnlineGameServices)GameServicesPlatform.MadeIn(g.World)!;
        // Waits first, for up to twice the request timeout, then drains, then disposes: disposing
        // earlier could cut off a post, and draining earlier could miss its answer.
        online.WaitIdle(OnlineGameServices.RequestTimeout + OnlineGameServices.RequestTimeout);
        online.Callbacks.Drain();
        online.Dispose();
    }

    /// <summary>
    /// The list goes on filling as the services log, so callers read it after their requests. The
    /// local variable is needed because a lambda can't capture an out parameter. The caller
    /// disposes the services.
    /// </summary>
    private static OnlineGameServices Services(string folder, Uri address, out List<string> lines)
    {
        var log = new Countfall.Engine.Diagnostics.Log();
        List<string> said = [];
        log.AddSink((_, line) => said.Add(line));
        lines = said;
        return new OnlineGameServices(address, folder, "Ada", log);
    }

    /// <summary>
    /// Asks, waits until no request is under way, then drains, so the callbacks have run on the
    /// test's own thread when this returns. Draining before the wait could leave the answer in the
    /// queue.
    /// </summary>
    private static void Settle(OnlineGameServices services, Action ask)
    {
        ask();
        Assert.True(services.WaitIdle(TimeSpan.FromSeconds(10)));
        services.Callbacks.Drain();
    }

    /// <summary>
    /// False when the tool can't be started as well as when it reports failure, so the caller can
    /// skip the case instead of failing it.
    /// </summary>
    private static bool Chattr(string flag, string path)
    {
        try
        {
            using var chattr = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true });
            chattr!.WaitForExit();
            return chattr.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>Signs in as a fresh start of the game would, and gives the account it signed in with.</summary>
    private static OnlineAccount SignIn(string folder, Uri address)
    {
        using OnlineGameServices services = Services(folder, address, out _);
        // The callback runs inside Settle's drain, so a failed sign-in fails the test here, with
        // the problem as its message.
        Settle(services, () => services.Authenticate((ok, problem) => Assert.True(ok, problem)));
        // The account is read back from the file, by the same address text it was stored under,
        // and so shows what was kept on disk.
        return new OnlineAccountFile(folder, _ => { }).Find(address.AbsoluteUri)!;
    }
}

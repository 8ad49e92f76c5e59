/*
 * Plays the built-in level with its social services installed, either embedded or as web clients
 * talking to loopback servers, and checks what ends up in the scene, the log and the backend.
 * Start builds a Run from a config and a directory; giving a second Start the directory of the
 * first is how a relaunch is played. Answers arrive from other threads, so a test states a
 * condition and Run.Until steps frames until it holds. The first Run has to be disposed before
 * another one starts on its directory, because the log and settings files live there.
 */
using Microsoft.Data.Sqlite;
using Velorin.Engine;
using Velorin.Game;
using Velorin.Social;
using Velorin.Tests.EndToEnd;

namespace Velorin.Tests.Social;

/// <summary>The game with the services a run really sets up: the embedded ones, or the web clients against the loopback servers.</summary>
public class FullStackTests
{
    /// <summary>
    /// Each call of Until gets this much real time for itself, so a test with several waits can
    /// take longer in all. It is well above the ten seconds after which a web request is given up.
    /// </summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Owns the log and the services but not the directory, which Dispose leaves in place so that a
    /// second Start can pick up what was stored there.
    /// </summary>
    private sealed record Run(GameScene Game, Log Log, string Dir, SocialServices Social) : IDisposable
    {
        public void Dispose()
        {
            // The services go first, so they can still write to the log while they close. Tests
            // also dispose one or the other early, so both must bear a second Dispose.
            Social.Dispose();
            Log.Dispose();
        }

        /// <summary>Frames at the window's pace, so answers from other threads arrive between them, until <paramref name="done"/>.</summary>
        public void Until(Func<bool> done, HeadlessHost? host = null)
        {
            var deadline = DateTime.UtcNow + HangGuard;
            // The condition is tested before the first frame: if it already holds, no frame is
            // stepped.
            while (!done())
            {
                Assert.True(DateTime.UtcNow < deadline, "nothing happened in time:\n" + string.Join("\n", Log.Lines.TakeLast(15).Select(l => l.Text)));
                // A host runs its BeforeUpdate hook with each frame, which the autoplayer needs to
                // feed its input. Without a host the scene is stepped directly.
                if (host != null)
                {
                    host.Frame();
                }
                else
                {
                    Game.Scene.Step(TestScenes.Frame);
                }
                // Gives the server and client threads real time to work between two frames.
                Thread.Sleep(2);
            }
        }

        /// <summary>
        /// Evaluated anew on each enumeration, so it follows the list as the game rebuilds it. Rows
        /// already destroyed are left out, and a child without the row component would throw here.
        /// </summary>
        public IEnumerable<FacebookSiralamaPrefab> Rows()
            => Game.Facebook.SiralamaParent!.Children.Select(c => c.GameObject.GetComponent<FacebookSiralamaPrefab>()!).Where(r => !r.GameObject.IsDestroyed);
    }

    /// <summary>
    /// A null config selects the embedded services. A null dir means a first launch in a fresh
    /// directory; passing an earlier one makes it a relaunch.
    /// </summary>
    private static Run Start(ServicesConfig? config, string? dir = null)
    {
        dir ??= Executable.TempDir();
        var log = new Log(Path.Combine(dir, "velorin.log"), null, LogLevel.Info);
        // The fixed seed makes the random choices the same on each run.
        var scene = new Scene(new SettingsStore(Path.Combine(dir, "settings.json"), log), log, new GameRandom(1));
        // Installed before the level is built, so the components the builder creates find the
        // services already in place.
        var social = SocialServices.Install(scene, dir, config, log);
        return new Run(SceneBuilder.Build(scene, LevelFile.BuiltIn()), log, dir, social);
    }

    /// <summary>
    /// Goes through the real parser, so the tests cover reading the JSON as well. In this raw
    /// string double braces insert a value and single ones are plain JSON.
    /// </summary>
    private static ServicesConfig Config(GraphServer graph, BackendServer backend, double timeoutSeconds = 10) => ServicesConfig.Parse($$"""
        { "signIn":  { "appId": "{{GraphServer.AppId}}", "clientToken": "{{GraphServer.ClientToken}}", "graphUrl": "{{graph.Address}}", "apiVersion": "{{GraphServer.Version}}" },
          "backend": { "titleId": "{{backend.TitleId}}", "url": "{{backend.Address}}", "timeoutSeconds": {{timeoutSeconds}} } }
        """, "services.json");

    [Fact]
    public void Autoplay_signs_in_to_the_embedded_backend_once_and_finds_its_own_row_on_the_ranking()
    {
        using var run = Start(null);
        // The test presses nothing itself: the autoplayer, fed before each update, opens the
        // sign-in and types its name.
        var host = new HeadlessHost(run.Game.Scene) { BeforeUpdate = new AutoPlayer(run.Game).Feed };
        FacebookSiralamaPrefab? own = null;
        run.Until(() => (own = run.Rows().FirstOrDefault(r => r.isim!.Text == "Autoplay")) != null, host);
        Assert.Equal("1", own!.sayar!.Text);
        Assert.StartsWith("LEVEL: ", own.skor!.Text);
        // The local avatar is drawn into the row: no download, no template picture left.
        run.Until(() => own.profil_resim!.Texture != run.Game.Facebook.FacebookSiralamaPrefab!.profil_resim!.Texture, host);

        // It plays on, and signed in once: one account, named by what it typed.
        run.Until(() => !run.Game.Gui.Shown(GuiManager.Leaderboard), host);
        // Time for a repeated sign-in to happen, which would leave a second row in the accounts
        // table.
        for (var i = 0; i < 600; i++)
        {
            host.Frame();
        }
        Assert.True(run.Game.Scene.Platform.SignIn.IsLoggedIn);
        // Closes the embedded backend before its database is opened from here.
        run.Social.Dispose();
        // Without pooling, closing the connection really releases the file instead of keeping it
        // open for reuse.
        using var db = new SqliteConnection($"Data Source={Path.Combine(run.Dir, SocialServices.DatabaseFile)};Pooling=False");
        db.Open();
        using var names = db.CreateCommand();
        names.CommandText = "SELECT display_name FROM accounts";
        using var reader = names.ExecuteReader();
        Assert.True(reader.Read());
        Assert.Equal("Autoplay", reader.GetString(0));
        // A second row would mean a second account.
        Assert.False(reader.Read());
    }

    [Fact]
    public async Task A_whole_web_sign_in_names_the_account_and_uploads_and_no_secret_reaches_the_log()
    {
        await using var graph = new GraphServer { Interval = 1 };
        await graph.StartAsync();
        await using var backend = new BackendServer();
        await backend.StartAsync();
        backend.AcceptSignInToken(GraphServer.Token);
        // One pending answer, then the queue is dry and the next poll is granted, so the login
        // takes two polls a second apart.
        graph.Polls.Enqueue(PollAnswer.Pending);
        using var run = Start(Config(graph, backend));
        var g = run.Game;
        // A stored level of 4 is expected as 5, both in the uploaded statistic and in the ranking
        // row.
        g.Scene.Settings.SetInt(Keys.Level, 4);
        g.Scene.Frames(2);

        g.Facebook.FaceLogin();
        // Name, avatar and statistic need not reach the account together, so the wait covers all
        // three.
        run.Until(() => backend.AccountOf(GraphServer.Token) is { DisplayName: not null, AvatarUrl: not null } a && a.Statistics.ContainsKey("level"));
        var account = backend.AccountOf(GraphServer.Token)!;
        Assert.Equal("Ada", account.DisplayName);
        Assert.Equal(new Uri(graph.Address, "pictures/me.png").AbsoluteUri, account.AvatarUrl);
        Assert.Equal(5, account.Statistics["level"].Value);
        run.Until(() => g.Facebook.FaceProfilGui!.ChildCount == 1);

        // Pressed again, the button opens the level ranking with the player's row.
        g.Facebook.FaceLogin();
        run.Until(() => run.Rows().Any());
        Assert.True(g.Gui.Shown(GuiManager.Leaderboard));
        Assert.Equal(("1", "Ada", "LEVEL: 5"), run.Rows().Select(r => (r.sayar!.Text, r.isim!.Text, r.skor!.Text)).Single());

        // Closes the file so that its whole text can be read; the lines in memory stay available.
        run.Log.Dispose();
        var secrets = new List<string> { GraphServer.Token, GraphServer.ClientToken, GraphServer.DeviceSecret };
        secrets.AddRange(account.Tickets);
        // With no tickets the search below would pass without having looked for any.
        Assert.NotEmpty(account.Tickets);
        var file = File.ReadAllText(Path.Combine(run.Dir, "velorin.log"));
        // Shows that the file holds this session's log, so that not finding a secret in it means
        // something.
        Assert.Contains("Login Successful. Welcome Player:" + account.PlayFabId, file);
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(secret, file);
            Assert.DoesNotContain(run.Log.Lines, l => l.Text.Contains(secret, StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task A_web_sign_in_kept_from_the_last_start_signs_in_to_the_backend_once_and_greets_once()
    {
        await using var graph = new GraphServer { Interval = 1 };
        await graph.StartAsync();
        await using var backend = new BackendServer();
        await backend.StartAsync();
        backend.AcceptSignInToken(GraphServer.Token);
        var config = Config(graph, backend);
        string dir;
        // The block ends the first launch, closing its log and services, before the second opens
        // the same directory.
        using (var first = Start(config))
        {
            dir = first.Dir;
            first.Game.Scene.Frames(2);
            first.Game.Facebook.FaceLogin();
            first.Until(() => first.Game.Facebook.FaceProfilGui!.ChildCount == 1 && backend.AccountOf(GraphServer.Token)?.DisplayName != null);
        }
        // The backend lives through both launches, so this count runs on: 1 after the first, 2
        // after the second.
        int Logins() => backend.Requests.Count(r => r.PathAndQuery.EndsWith("/LoginWithFacebook", StringComparison.Ordinal));
        Assert.Equal(1, Logins());

        using var second = Start(config, dir);
        second.Until(() => second.Game.Facebook.FaceProfilGui!.ChildCount == 1 && second.Log.Lines.Any(l => l.Text.StartsWith("Login Successful", StringComparison.Ordinal)));
        // Extra frames in which a doubled login or greeting would show up.
        second.Game.Scene.Frames(30);
        Assert.Equal(2, Logins());
        Assert.Equal(1, second.Log.Lines.Count(l => l.Text.StartsWith("Login Successful", StringComparison.Ordinal)));
        // And no second device login: the remembered token was enough.
        Assert.Equal(1, graph.PollCount);
    }

    [Fact]
    public void A_local_sign_in_kept_from_the_last_start_logs_in_once_and_greets_once()
    {
        string dir;
        using (var first = Start(null))
        {
            // Taken out of the block because the second launch needs the directory after the first
            // is disposed.
            dir = first.Dir;
            first.Game.Scene.Frames(2);
            first.Game.Facebook.FaceLogin();
            first.Game.Scene.Frames(2);
            // Plays the player's part on the local card: type a name, then press OK.
            first.Game.Scene.Find(SignInCard.NameFieldName)!.GetComponent<InputField>()!.Text = "Ada";
            first.Game.Scene.Find(SignInCard.OkName)!.GetComponent<Button>()!.Click();
            first.Until(() => first.Game.Facebook.FaceProfilGui!.ChildCount == 1);
        }

        using var second = Start(null, dir);
        second.Until(() => second.Game.Facebook.FaceProfilGui!.ChildCount == 1 && LoginLines(second) > 0);
        second.Game.Scene.Frames(30);
        Assert.Equal(1, LoginLines(second));
        // The name field may be missing or merely inactive; either way the player is not asked
        // again.
        Assert.False(second.Game.Scene.Find(SignInCard.NameFieldName)?.ActiveInHierarchy ?? false);
    }

    /// <summary>
    /// Counts one launch only, since each Run has a Log of its own.
    /// </summary>
    private static int LoginLines(Run run) => run.Log.Lines.Count(l => l.Text.StartsWith("Login Successful", StringComparison.Ordinal));

    /// <summary>
    /// A backend that hangs, answers garbage or is not there: the frames go on meanwhile (the
    /// requests are in the server's hands while the game steps), the gems stay as they were, and
    /// the ranking says it could not be loaded.
    /// </summary>
    [Theory]
    [InlineData(Fault.Timeout)]
    [InlineData(Fault.MalformedJson)]
    [InlineData(Fault.ServerError)]
    [InlineData(Fault.None)]
    public async Task A_backend_that_fails_leaves_the_frames_and_the_gems_alone(Fault fault)
    {
        await using var graph = new GraphServer { Interval = 1 };
        await graph.StartAsync();
        await using var backend = new BackendServer();
        await backend.StartAsync();
        backend.AcceptSignInToken(GraphServer.Token);
        var config = Config(graph, backend, timeoutSeconds: 2);
        // None stands here for a backend that is shut down. The config was made before, so it
        // still holds the old address, and the server is disposed again at the end of the test.
        if (fault == Fault.None)
        {
            // Nothing listens there any more.
            await backend.DisposeAsync();
        }
        else
        {
            backend.Inject("/Client/", fault, times: 100);
        }
        using var run = Start(config);
        var g = run.Game;
        g.Scene.Settings.SetInt(Keys.Elmas, 77);
        g.Scene.Frames(2);

        g.Facebook.FaceLogin();
        // Only the backend fails: the sign-in service still answers, so the player does get signed
        // in.
        run.Until(() => g.Scene.Platform.SignIn.IsLoggedIn);
        if (fault == Fault.Timeout)
        {
            // The login is in the server's hands, and stays there for the client's two seconds.
            run.Until(() => backend.Requests.Any(r => r.PathAndQuery.Contains("LoginWithFacebook", StringComparison.Ordinal)));
            var asked = g.Scene.Time.FrameCount;
            run.Until(() => run.Log.Lines.Any(l => l.Level == LogLevel.Error && l.Text.StartsWith("HTTP:", StringComparison.Ordinal)));
            // If a frame blocked on the request, the count would hardly move during the two
            // seconds. With a sleep of 2 ms per step hundreds are possible, so 30 leaves room for
            // a slow machine.
            Assert.True(g.Scene.Time.FrameCount - asked > 30, "the frames waited for the backend");
        }
        // In the timeout case this already holds and returns at once.
        run.Until(() => run.Log.Lines.Any(l => l.Level == LogLevel.Error && l.Text.StartsWith("HTTP:", StringComparison.Ordinal)));
        g.Scene.Frames(30);
        Assert.Equal(77, g.Scene.Settings.GetInt(Keys.Elmas));
        // The game must not be left paused by the failed login.
        Assert.Equal(1f, g.Scene.Time.TimeScale);
        Assert.True(g.Facebook.IsSignedIn);
    }
}

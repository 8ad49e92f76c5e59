/*
 * Drives GraphSignIn and its card against a loopback GraphServer: the device login and its
 * endings, Graph requests, the remembered token and what may reach the log. xUnit creates the
 * class anew for each test, so the server, directory, scene and journal are shared only by one
 * test and its helpers. SignIn builds a client whose delay is Wait, which records the poll
 * interval and returns at once unless gate holds it. Callbacks are delivered as the scene steps,
 * so tests wait through Until. Set gate, requestTimeout and the server's script before the call
 * they are meant to affect.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Web;
using Velorin.Engine;
using Velorin.Social;
using Velorin.Social.Web;
using Velorin.Tests.EndToEnd;

namespace Velorin.Tests.Social;

public sealed class GraphSignInTests : IAsyncLifetime
{
    /// <summary>
    /// The order matters: it is sent as "public_profile,email", and the token's permissions are
    /// compared in this order.
    /// </summary>
    private static readonly string[] Asked = ["public_profile", "email"];
    private const string StatusPath = $"/{GraphServer.Version}/device/login_status";
    private const string StartPath = $"/{GraphServer.Version}/device/login";

    private readonly GraphServer server = new();
    /// <summary>
    /// Holds the log and the remembered sign-in, so clients made in one test share the stored token
    /// as successive launches would.
    /// </summary>
    private readonly string dir = Executable.TempDir();
    private readonly Log log;
    private readonly Scene scene = TestScenes.Empty();
    private readonly SignInCard card;
    /// <summary>
    /// The clients made by SignIn, kept so that DisposeAsync can end them.
    /// </summary>
    private readonly List<IDisposable> owned = [];
    /// <summary>What reached the game, in order: "init", "shown:False", "result:True:" and so on.</summary>
    private readonly List<string> journal = [];
    /// <summary>
    /// A concurrent queue, since Wait may be called away from the test's thread.
    /// </summary>
    private readonly ConcurrentQueue<double> intervals = new();
    /// <summary>While set, each wait between polls takes one release of it (or a cancel).</summary>
    private SemaphoreSlim? gate;

    public GraphSignInTests()
    {
        log = new Log(Path.Combine(dir, "velorin.log"));
        card = new SignInCard(scene);
    }

    private string StoredPath => Path.Combine(dir, WebSignInStore.FileName);

    public Task InitializeAsync() => server.StartAsync();

    public async Task DisposeAsync()
    {
        // Clients end before the server they talk to. The log is closed before the directory goes,
        // because an open file can't be deleted on Windows.
        foreach (var o in owned)
        {
            o.Dispose();
        }
        await server.DisposeAsync();
        log.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    // Long enough for a loaded machine; the cases that wait out a server that never answers make it short.
    private TimeSpan requestTimeout = TimeSpan.FromSeconds(10);
    /// <summary>
    /// One second also fixes the text the tests expect: "no answer within 1 s".
    /// </summary>
    private static readonly TimeSpan ShortTimeout = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Reads requestTimeout while building, so a later change of the field does not reach this
    /// client; set its RequestTimeout property for that.
    /// </summary>
    private GraphSignIn SignIn(string clientToken = GraphServer.ClientToken, bool init = true)
    {
        var s = new GraphSignIn(scene, new SignInSettings(GraphServer.AppId, clientToken, server.Address, GraphServer.Version), dir, log, card, delay: Wait)
        {
            RequestTimeout = requestTimeout,
        };
        owned.Add(s);
        if (init)
        {
            // Clients of one test write to the same journal, so a second launch adds a second
            // "init".
            s.Init(() => journal.Add("init"), shown => journal.Add($"shown:{shown}"));
        }
        return s;
    }

    private async Task Wait(TimeSpan interval, CancellationToken cancel)
    {
        // Recorded before the gate, so a wait that is still held already counts.
        intervals.Enqueue(interval.TotalSeconds);
        if (gate is { } g)
        {
            // Cancelling throws out of the wait, so a held poll loop can end without a release.
            await g.WaitAsync(cancel);
        }
    }

    /// <summary>
    /// The result is stored before the journal entry, both in the same callback, so a test that
    /// sees the result finds the journal complete.
    /// </summary>
    private void LogIn(GraphSignIn s, List<SignInResult> results) => s.LogInWithReadPermissions(Asked, r =>
    {
        results.Add(r);
        journal.Add($"result:{r.Cancelled}:{r.Error}");
    });

    /// <summary>A signed-in player, the whole device login run through.</summary>
    private async Task<GraphSignIn> SignedIn()
    {
        // With nothing scripted the first poll is granted; answers queued or faults injected
        // beforehand are gone through first.
        var s = SignIn();
        var results = new List<SignInResult>();
        LogIn(s, results);
        await Until(() => results.Count == 1);
        Assert.True(s.IsLoggedIn);
        return s;
    }

    private async Task<GraphResult> Get(GraphSignIn s, string path)
    {
        // Stays null until the callback runs, which is what the wait looks for.
        GraphResult? got = null;
        s.GraphGet(path, r => got = r);
        await Until(() => got != null);
        return got!;
    }

    /// <summary>The card's one way out: CANCEL while it shows the code, OK under a message.</summary>
    private void PressCardButton()
    {
        // CANCEL is looked for first and OK only if it is missing; the assertion makes a card with
        // neither fail clearly.
        var button = (scene.Find(SignInCard.CancelName) ?? scene.Find(SignInCard.OkName))?.GetComponent<Button>();
        Assert.NotNull(button);
        button.Click();
    }

    /// <summary>Steps the scene until <paramref name="done"/> holds, as the frame loop would.</summary>
    private async Task Until(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            // Steps before testing, so even a condition that already holds costs one frame.
            scene.Step(TestScenes.Frame);
            if (done())
            {
                return;
            }
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "waited too long");
            // Lets the server and the request continue in real time between frames.
            await Task.Delay(5);
        }
    }

    /// <summary>
    /// Decodes the form body, in which characters such as the "|" of the app token may be escaped.
    /// </summary>
    private static System.Collections.Specialized.NameValueCollection Form(RecordedRequest r) => HttpUtility.ParseQueryString(r.Body);

    /// <summary>
    /// Compares the whole path, because StartPath is also the beginning of StatusPath.
    /// </summary>
    private RecordedRequest[] Sent(string path) => [.. server.Requests.Where(r => r.PathAndQuery == path)];

    [Fact]
    public async Task The_device_login_shows_the_code_over_the_game_then_keeps_the_granted_token_with_the_asked_permissions()
    {
        // Holds the login before its first poll, so the card and the start request can be examined
        // at leisure.
        gate = new SemaphoreSlim(0);
        server.Polls.Enqueue(PollAnswer.Pending);
        var s = SignIn();
        var results = new List<SignInResult>();
        LogIn(s, results);

        await Until(() => card.Showing);
        Assert.Equal(GraphServer.UserCode, card.Code);
        Assert.Equal(new Uri(server.Address, "device"), card.Address);
        var start = Assert.Single(Sent(StartPath));
        Assert.Equal("POST", start.Method);
        Assert.Equal(GraphServer.AppId + "|" + GraphServer.ClientToken, Form(start)["access_token"]);
        Assert.Equal("public_profile,email", Form(start)["scope"]);
        await Until(() => journal.Contains("shown:False"));
        Assert.False(s.IsLoggedIn);
        Assert.Null(s.CurrentAccessToken);

        // One release for each wait: the first poll is pending, the second is granted.
        gate.Release(2);
        await Until(() => results.Count == 1);

        // The game is hidden while the card is up, and shown again before the result arrives.
        Assert.Equal(["init", "shown:False", "shown:True", "result:False:"], journal);
        Assert.False(card.Showing);
        var polls = Sent(StatusPath);
        Assert.Equal(2, polls.Length);
        // Both polls must carry the app token and the device code, not the code shown to the
        // player.
        Assert.All(polls, p => Assert.Equal((GraphServer.AppId + "|" + GraphServer.ClientToken, GraphServer.DeviceSecret), (Form(p)["access_token"], Form(p)["code"])));
        Assert.True(s.IsLoggedIn);
        Assert.Equal(GraphServer.Token, s.CurrentAccessToken!.TokenString);
        Assert.Equal(Asked, s.CurrentAccessToken.Permissions);
        Assert.True(File.Exists(StoredPath));
    }

    /// <summary>
    /// Columns: label, server script, expected waits, card message or null, result, and whether the
    /// player ends up signed in. In the slow-down case the polls are pending after 5, slowed after
    /// 5, pending after 10 and granted after 10. With a lifetime of 12 the waits 5 and 5 make 10,
    /// and a third would reach 15, so it is not begun. As Wait returns at once, the client has to
    /// add up the intervals and not watch the clock.
    /// </summary>
    public static TheoryData<string, Action<GraphServer>, double[], string?, SignInResult, bool> Endings => new()
    {
        {
            "slow down doubles the interval",
            g => { g.Polls.Enqueue(PollAnswer.Pending); g.Polls.Enqueue(PollAnswer.SlowDown); g.Polls.Enqueue(PollAnswer.Pending); },
            [5, 5, 10, 10], null, new SignInResult(false, null), true
        },
        {
            "lost polls are asked again",
            g => { g.Inject(StatusPath, Fault.ServerError); g.Inject(StatusPath, Fault.MalformedJson); },
            [5, 5, 5], null, new SignInResult(false, null), true
        },
        {
            "the service says the code expired",
            g => g.Inject(StatusPath, Fault.ExpiredCode),
            [5], "The code has expired.", new SignInResult(false, "the code has expired"), false
        },
        {
            "the code's time runs out",
            g => { g.ThenPoll = PollAnswer.Pending; g.ExpiresIn = 12; },
            [5, 5], "The code has expired.", new SignInResult(false, "the code has expired"), false
        },
        {
            "the player declines",
            g => { g.Polls.Enqueue(PollAnswer.Pending); g.Polls.Enqueue(PollAnswer.Declined); },
            [5, 5], "The sign-in was declined.", new SignInResult(true, null), false
        },
        {
            "the service refuses",
            g => g.ThenPoll = PollAnswer.Refused,
            [5], "The sign-in failed: HTTP 400: Application does not allow device login.",
            new SignInResult(false, "the sign-in failed: HTTP 400: Application does not allow device login"), false
        },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task Each_poll_answer_leads_to_its_ending_and_a_refusal_waits_on_the_card_until_the_player_closes_it(
        string name, Action<GraphServer> script, double[] waits, string? shown, SignInResult expected, bool signedIn)
    {
        // Only labels the case in the test list; the discard marks it as used.
        _ = name;
        script(server);
        var s = SignIn();
        var results = new List<SignInResult>();
        LogIn(s, results);

        // A refusal puts its message on the card, and the result must not come until the button is
        // pressed; the three frames check that it holds back. Success goes straight to the result.
        if (shown != null)
        {
            await Until(() => card.Message != null);
            Assert.Equal(shown, card.Message);
            Assert.True(card.Showing);
            scene.Frames(3);
            Assert.Empty(results);
            PressCardButton();
        }
        await Until(() => results.Count == 1);

        Assert.Equal(expected, results[0]);
        Assert.Equal(waits, intervals);
        // One poll follows each wait, so the two counts agree.
        Assert.Equal(waits.Length, server.PollCount);
        Assert.Equal(["init", "shown:False", "shown:True", $"result:{expected.Cancelled}:{expected.Error}"], journal);
        Assert.False(card.Showing);
        Assert.Equal(signedIn, s.IsLoggedIn);
        Assert.Equal(signedIn, File.Exists(StoredPath));
    }

    [Theory]
    [InlineData("an address that is no web page", "not a web address")]
    [InlineData("a wrong client token", "the sign-in could not start: HTTP 400: Invalid OAuth access token.")]
    [InlineData("a server fault", "the sign-in could not start: HTTP 500")]
    [InlineData("no answer", "the sign-in could not start: no answer within 1 s")]
    public async Task A_login_that_cannot_start_reports_why_without_covering_the_game(string fault, string reason)
    {
        var clientToken = GraphServer.ClientToken;
        switch (fault)
        {
            case "an address that is no web page":
                // It parses as an address but is not one for a browser to open, so the login must
                // end before the card shows it.
                server.VerificationUri = "javascript:alert(1)";
                break;
            case "a wrong client token":
                clientToken = "notthetoken";
                break;
            case "a server fault":
                server.Inject(StartPath, Fault.ServerError);
                break;
            default:
                server.Inject(StartPath, Fault.Timeout);
                // Must be set before SignIn below, which copies it into the client.
                requestTimeout = ShortTimeout;
                break;
        }
        var s = SignIn(clientToken);
        var results = new List<SignInResult>();
        LogIn(s, results);
        await Until(() => results.Count == 1);

        Assert.False(results[0].Cancelled);
        Assert.Contains(reason, results[0].Error);
        // No "shown" entry: the game was never covered, as there was no code to show.
        Assert.Equal(["init", $"result:False:{results[0].Error}"], journal);
        Assert.Equal(0, server.PollCount);
        Assert.False(s.IsLoggedIn);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(reason));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Closing_the_card_or_signing_out_stops_the_polling_and_uncovers_the_game(bool logOut)
    {
        gate = new SemaphoreSlim(0);
        // The login never finishes by itself, so only the card's button or LogOut can end it.
        server.ThenPoll = PollAnswer.Pending;
        var s = SignIn();
        var results = new List<SignInResult>();
        LogIn(s, results);
        await Until(() => card.Showing);
        gate.Release();
        // The single release let one poll through; the second wait has begun and is held, so the
        // login is stopped in the middle of a wait.
        await Until(() => server.PollCount == 1 && intervals.Count == 2);

        // One attempt at a time.
        var second = new List<SignInResult>();
        // Bypasses LogIn so that this refusal stays out of the journal compared below.
        s.LogInWithReadPermissions(Asked, second.Add);
        await Until(() => second.Count == 1);
        Assert.Equal(new SignInResult(false, "a sign-in is already under way"), second[0]);

        if (logOut)
        {
            s.LogOut();
        }
        else
        {
            PressCardButton();
        }
        await Until(() => results.Count == 1);
        // Polling that was still alive would now run on, and the real delay gives such a poll time
        // to reach the server.
        gate.Release(5);
        scene.Frames(10);
        await Task.Delay(200);

        // Signing out counts as cancelling, just like the button: no error text in either case.
        Assert.Equal(new SignInResult(true, null), results[0]);
        Assert.Equal(["init", "shown:False", "shown:True", "result:True:"], journal);
        Assert.False(card.Showing);
        Assert.Equal(1, server.PollCount);
        Assert.False(s.IsLoggedIn);
        Assert.False(File.Exists(StoredPath));
    }

    /// <summary>
    /// The second column picks the checks made on the answer. The bare "g" in some queries belongs
    /// to the path and has to go out unchanged.
    /// </summary>
    public static TheoryData<string, string> GamePaths => new()
    {
        { "/me?fields=id,name", "profile" },
        { "/me?fields=name", "name" },
        { "/me/picture?redirect=false", "address" },
        { "/me/picture?g&width=250&height=250&redirect=false", "address" },
        { "/42/picture?g&width=140&height=140", "picture" },
    };

    [Theory]
    [MemberData(nameof(GamePaths))]
    public async Task Graph_paths_go_out_exactly_with_the_token_in_the_header_and_answer_as_json_or_a_picture(string path, string kind)
    {
        var s = await SignedIn();

        var result = await Get(s, path);

        Assert.Null(result.Error);
        // The version prefix leaves out the redirected picture, and GET leaves out the login's own
        // requests, so one request remains.
        var sent = Assert.Single(server.Requests, r => r.Method == "GET" && r.PathAndQuery.StartsWith($"/{GraphServer.Version}/", StringComparison.Ordinal));
        Assert.Equal($"/{GraphServer.Version}{path}", sent.PathAndQuery);
        Assert.Equal("Bearer " + GraphServer.Token, sent.Headers["Authorization"]);
        switch (kind)
        {
            case "profile":
                Assert.Equal(("42", "Ada"), (result.ResultDictionary!["id"], result.ResultDictionary["name"]));
                break;
            case "name":
                Assert.Equal("Ada", result.ResultDictionary!["name"]);
                break;
            case "address":
                var data = (IReadOnlyDictionary<string, object?>)result.ResultDictionary!["data"]!;
                Assert.Equal(new Uri(server.Address, "pictures/me.png").AbsoluteUri, data["url"]);
                Assert.Contains("\"url\"", result.RawResult);
                break;
            default:
                var texture = result.Texture!;
                Assert.Equal((2, 2), (texture.Width, texture.Height));
                // Four bytes a pixel in the order red, green, blue, alpha: an opaque red one, then
                // an opaque green one.
                Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 255, 0, 255 }, texture.Pixels[..8]);
                // The redirect to the picture's host carries no token.
                var picture = Assert.Single(server.Requests, r => r.PathAndQuery == "/pictures/42.png");
                Assert.False(picture.Headers.ContainsKey("Authorization"));
                break;
        }
    }

    /// <summary>
    /// The last two cases need no fault on the server: the name "big" brings a picture above the 2
    /// MB limit, and the path with dots would climb out of the versioned part.
    /// </summary>
    [Theory]
    [InlineData("a stale token", "/me?fields=name", "Graph /me?fields=name: HTTP 400: Invalid OAuth access token - Cannot parse access token")]
    [InlineData("a server fault", "/me?fields=name", "Graph /me?fields=name: HTTP 500")]
    [InlineData("malformed JSON", "/me?fields=name", "Graph /me?fields=name: the answer is not a JSON object")]
    [InlineData("no answer", "/me?fields=name", "Graph /me?fields=name: no answer within 1 s")]
    [InlineData("a huge picture", "/big/picture?g&width=140&height=140", "the answer is larger than 2 MB")]
    [InlineData("a path out of the API", "/../../pictures/42.png", "not a Graph path")]
    public async Task A_failed_graph_request_gives_its_reason_and_the_next_one_works(string fault, string path, string error)
    {
        // Signed in before the fault is set, so that it hits the Graph request and not the login.
        var s = await SignedIn();
        switch (fault)
        {
            case "a stale token":
                server.AcceptedToken = "someoneelse";
                break;
            case "a server fault":
                server.Inject($"/{GraphServer.Version}/me", Fault.ServerError);
                break;
            case "malformed JSON":
                server.Inject($"/{GraphServer.Version}/me", Fault.MalformedJson);
                break;
            case "no answer":
                server.Inject($"/{GraphServer.Version}/me", Fault.Timeout);
                // Changed on the live client, so the limit has to be read when a request is made.
                s.RequestTimeout = ShortTimeout;
                break;
        }
        var before = server.Requests.Count;

        var result = await Get(s, path);

        Assert.Contains(error, result.Error);
        Assert.Null(result.Texture);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(error));
        if (fault == "a path out of the API")
        {
            // The path is turned down before anything is sent, so the server's count stands still.
            Assert.Equal(before, server.Requests.Count);
        }
        // Undoes the stale token; the injected faults were used up by the first request.
        server.AcceptedToken = GraphServer.Token;
        Assert.Equal("Ada", (await Get(s, "/me?fields=name")).ResultDictionary!["name"]);
    }

    [Fact]
    public async Task Signed_out_a_graph_request_fails_on_the_next_frame_without_asking_the_service()
    {
        var s = SignIn();
        GraphResult? got = null;
        s.GraphGet("/me?fields=name", r => got = r);
        // The callback must not run inside GraphGet itself, so callers can rely on it coming with
        // a later frame even when the failure is known at once.
        Assert.Null(got);

        scene.Step(TestScenes.Frame);

        Assert.Equal("Graph /me?fields=name: not signed in", got!.Error);
        // Real time in which a stray request would arrive.
        await Task.Delay(50);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public async Task An_answer_for_a_component_that_has_gone_is_dropped()
    {
        var s = await SignedIn();
        var gone = scene.CreateObject("gone").AddComponent<Listener>();
        var kept = scene.CreateObject("kept").AddComponent<Listener>();
        // Passed as method groups, so the delegate's target is the Listener itself; a lambda could
        // put another object in its place.
        s.GraphGet("/me?fields=name", gone.Got);
        s.GraphGet("/me?fields=name", kept.Got);
        scene.Destroy(gone.GameObject);

        // The later request serves as the clock: once it is answered, and three frames more have
        // passed, the first would have been delivered too.
        await Until(() => kept.Results.Count == 1);
        scene.Frames(3);

        Assert.Empty(gone.Results);
    }

    [Fact]
    public async Task A_sign_in_is_remembered_owner_only_across_launches_until_sign_out()
    {
        await SignedIn();
        if (!OperatingSystem.IsWindows())
        {
            // Read and write for the owner only, since the file holds the token. Windows has no
            // such mode bits, and the call is not supported there.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(StoredPath));
        }

        // A second client on the same directory, which knows of the sign-in only through the
        // stored file.
        var next = SignIn();
        // Like a service that starts in the background: nothing is known before its completion,
        // so a game asking at once and again from the completion signs in to its backend once.
        Assert.False(next.IsInitialized || next.IsLoggedIn);
        // The first "init" came from the client made in SignedIn, the second from this one.
        await Until(() => journal.Count(j => j == "init") == 2);
        Assert.True(next.IsInitialized);
        Assert.True(next.IsLoggedIn);
        Assert.Equal(GraphServer.Token, next.CurrentAccessToken!.TokenString);
        Assert.Equal(Asked, next.CurrentAccessToken.Permissions);
        Assert.Equal("Ada", (await Get(next, "/me?fields=name")).ResultDictionary!["name"]);

        next.LogOut();
        Assert.False(next.IsLoggedIn);
        Assert.False(File.Exists(StoredPath));
        Assert.False(SignIn().IsLoggedIn);
    }

    /// <summary>
    /// Each text breaks the stored form in its own way: no JSON, no object, a token that is a
    /// number or contains a line break, a date that is past, unreadable or missing, and permissions
    /// that are no list or hold a number.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[\"SECRETTOKEN\"]")]
    [InlineData("{\"token\":5,\"expires\":null,\"permissions\":[]}")]
    [InlineData("{\"token\":\"SECRET\\nTOKEN\",\"expires\":null,\"permissions\":[]}")]
    [InlineData("{\"token\":\"SECRETTOKEN\",\"expires\":\"2001-01-01T00:00:00Z\",\"permissions\":[\"email\"]}")]
    [InlineData("{\"token\":\"SECRETTOKEN\",\"expires\":\"soon\",\"permissions\":[\"email\"]}")]
    [InlineData("{\"token\":\"SECRETTOKEN\",\"permissions\":[\"email\"]}")]
    [InlineData("{\"token\":\"SECRETTOKEN\",\"expires\":null,\"permissions\":\"email\"}")]
    [InlineData("{\"token\":\"SECRETTOKEN\",\"expires\":null,\"permissions\":[3]}")]
    public async Task A_damaged_or_expired_remembered_sign_in_is_dropped_with_one_warning(string text)
    {
        // Written before the client exists, so that its Init finds it.
        File.WriteAllText(StoredPath, text);

        var s = SignIn();
        await Until(() => journal.Contains("init"));

        Assert.True(s.IsInitialized);
        Assert.False(s.IsLoggedIn);
        Assert.Null(s.CurrentAccessToken);
        Assert.False(File.Exists(StoredPath));
        // Exactly one line above Info, however the file is damaged.
        var warning = Assert.Single(log.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal(LogLevel.Warning, warning.Level);
        // The warning must not quote the file. The shorter "SECRET" also catches the token that is
        // split by a line break.
        Assert.DoesNotContain("SECRET", warning.Text);
    }

    [Fact]
    public async Task No_secret_reaches_the_log_or_an_error_text_through_a_whole_sign_in()
    {
        // A failed start with another client token, a login with a slow-down and lost polls, Graph
        // calls that work and fail, then sign-out.
        var errors = new List<string?>();
        var wrong = new List<SignInResult>();
        LogIn(SignIn("anotherclientsecret"), wrong);
        await Until(() => wrong.Count == 1);
        errors.Add(wrong[0].Error);

        // The injected faults are answered before the queue is read, so the polls go: server
        // error, timeout, slow-down, granted.
        server.Polls.Enqueue(PollAnswer.SlowDown);
        server.Inject(StatusPath, Fault.ServerError);
        server.Inject(StatusPath, Fault.Timeout);
        // Set before SignedIn builds its client, so the poll that gets no answer costs one second
        // and not ten.
        requestTimeout = ShortTimeout;
        var s = await SignedIn();
        s.ActivateApp();
        foreach (var row in GamePaths)
        {
            // Null for the calls that work; they are collected all the same and skipped in the
            // search below.
            errors.Add((await Get(s, (string)row[0])).Error);
        }
        // From here on the granted token is refused, which yields error texts to search.
        server.AcceptedToken = "stale";
        errors.Add((await Get(s, "/me?fields=id,name")).Error);
        errors.Add((await Get(s, "/big/picture")).Error);
        s.LogOut();
        // Closes the file so that all of it can be read below.
        log.Dispose();

        var written = File.ReadAllText(Path.Combine(dir, "velorin.log"));
        // The player's code may be logged. Finding it proves that the login was written at all, as
        // the next line proves that there were error texts to search.
        Assert.Contains(GraphServer.UserCode, written);
        Assert.Contains(errors, e => e != null);
        foreach (var secret in new[] { GraphServer.Token, GraphServer.ClientToken, "anotherclientsecret", GraphServer.DeviceSecret })
        {
            Assert.DoesNotContain(secret, written);
            Assert.DoesNotContain(log.Lines, l => l.Text.Contains(secret));
            Assert.DoesNotContain(errors, e => e?.Contains(secret) == true);
        }
    }

    [Fact]
    public void Json_numbers_keep_their_kind_so_the_service_codes_compare_as_whole_numbers()
    {
        var o = Json.ParseObject("{\"error_subcode\":1349174,\"ratio\":0.5,\"list\":[5,2.5]}")!;

        // IsType wants exactly long, so a number without a fraction must not come back as a
        // double, while 0.5 must; inside a list the same rule holds for each item.
        Assert.Equal(1349174L, Assert.IsType<long>(o["error_subcode"]));
        Assert.Equal(0.5, Assert.IsType<double>(o["ratio"]));
        Assert.Equal([5L, 2.5], (List<object?>)o["list"]!);
    }

    /// <summary>
    /// A component, so that destroying its object makes the receiver of an answer disappear.
    /// </summary>
    private sealed class Listener : Component
    {
        public List<GraphResult> Results { get; } = [];

        public void Got(GraphResult result) => Results.Add(result);
    }
}

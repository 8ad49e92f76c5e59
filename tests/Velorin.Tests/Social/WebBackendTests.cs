/*
 * Exercises WebBackend through a scene: what it sends, how answers become results or errors, when
 * a rate limit is waited out, and which thread runs the callbacks. Client builds the backend under
 * test with a delay that is recorded instead of slept, and LogIn opens the session that the other
 * calls depend on. Answers come either from a BackendServer on loopback, where Inject queues
 * faults before the call they should hit, or from a Scripted handler that needs no network.
 * Callbacks are delivered on scene frames, so a call made without a helper that yields an outcome
 * must be followed by PumpUntil or Step before its effect is asserted.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Velorin.Engine;
using Velorin.Social;
using Velorin.Social.Web;

namespace Velorin.Tests.Social;

public class WebBackendTests
{
    private const string Login = "/Client/LoginWithFacebook";

    /// <summary>
    /// The last argument replaces the backend's delay between attempts: it records the requested
    /// wait and completes at once, so a 30 second wait costs a test nothing. With waits left null
    /// the retries still happen, just unrecorded.
    /// </summary>
    private static WebBackend Client(Scene scene, Uri address, string titleId = "VELOTEST", double timeoutSeconds = 10, HttpMessageHandler? handler = null, ConcurrentQueue<TimeSpan>? waits = null)
        => new(scene, new BackendSettings(titleId, address, TimeSpan.FromSeconds(timeoutSeconds)), scene.Log, handler, (wait, _) =>
        {
            waits?.Enqueue(wait);
            return Task.CompletedTask;
        });

    /// <summary>
    /// Returns a finished outcome, with either Value or Error to assert on, so callers need no
    /// pumping of their own. The default token suits scripted answers; tests against the server
    /// pass one from NewSignInUser.
    /// </summary>
    private static Outcome<BackendLoginResult> LogIn(Scene scene, IBackend backend, string token = "EAAGtoken")
        => backend.Login(scene, token, create: true);

    [Fact]
    public async Task Every_call_posts_its_members_to_its_method_and_all_but_the_login_carry_the_session_ticket()
    {
        await using var server = new BackendServer("VELO42");
        await server.StartAsync();
        var scene = TestScenes.Empty();
        using var backend = Client(scene, server.Address, "VELO42");
        var token = server.NewSignInUser("Ada");

        // The token is new to the server, so this login creates the account, which is why the
        // expected result carries true as its second member.
        var login = LogIn(scene, backend, token);
        var account = server.AccountOf(token)!;
        Assert.Equal(new BackendLoginResult(account.PlayFabId, true), login.Value);
        Assert.Null(backend.Upload(scene, ("level", 3)).Error);
        // These two updates take no callbacks, so their completion shows only in the server's
        // account; the PumpUntil below waits for both before the requests are counted.
        backend.UpdateUserTitleDisplayName("Ada Lovelace");
        backend.UpdateAvatarUrl("https://pictures.test/ada.png");
        // A null statistic name is still sent, with StatisticName left out of the body as the
        // fifth expected entry shows, and the refusal comes back from the server.
        Assert.Equal(BackendErrorCode.InvalidParams, backend.Leaderboard(scene, null).Error?.Error);
        Assert.Null(backend.Leaderboard(scene, "level").Error);
        scene.PumpUntil(() => account.DisplayName != null && account.AvatarUrl != null);
        // A login with a session already open is still sent without it.
        Assert.Null(LogIn(scene, backend, token).Error);

        var requests = server.Requests.ToList();
        // The media type may be followed by a parameter such as a charset, so only the part before
        // the semicolon is compared.
        Assert.All(requests, r => Assert.Equal(("POST", "application/json"), (r.Method, r.Headers["Content-Type"].Split(';')[0])));
        var logins = requests.Where(r => r.PathAndQuery == Login).ToList();
        Assert.All(logins, r => Assert.False(r.Headers.ContainsKey("X-Authorization")));
        // Distinct followed by Single proves that the session calls all carried one and the same
        // ticket. It is the first one, because the second login happened only after they had
        // finished. Except removes just the login records themselves: the header dictionaries
        // compare by reference, so two separate requests never count as equal.
        Assert.Equal(account.Tickets[0], Assert.Single(requests.Except(logins).Select(r => r.Headers["X-Authorization"]).Distinct()));

        var expected = new (string Path, string Body)[]
        {
            (Login, $$"""{"TitleId":"VELO42","AccessToken":"{{token}}","CreateAccount":true}"""),
            ("/Client/UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"level","Value":3}]}"""),
            ("/Client/UpdateUserTitleDisplayName", """{"DisplayName":"Ada Lovelace"}"""),
            ("/Client/UpdateAvatarUrl", """{"ImageUrl":"https://pictures.test/ada.png"}"""),
            ("/Client/GetLeaderboard", """{"StartPosition":0,"MaxResultsCount":50,"ProfileConstraints":{"ShowDisplayName":true,"ShowAvatarUrl":true}}"""),
            ("/Client/GetLeaderboard", """{"StatisticName":"level","StartPosition":0,"MaxResultsCount":50,"ProfileConstraints":{"ShowDisplayName":true,"ShowAvatarUrl":true}}"""),
        };
        foreach (var (path, body) in expected)
        {
            // DeepEquals ignores the order of members and white space, and Contains ignores the
            // order of arrival, which is not fixed for the two updates sent without waiting.
            Assert.Contains(requests, r => r.PathAndQuery == path && JsonNode.DeepEquals(JsonNode.Parse(r.Body), JsonNode.Parse(body)));
        }
        // Contains alone would let a stray request pass. The table has six entries and the login
        // was sent twice, so exactly seven requests must have arrived.
        Assert.Equal(expected.Length + 1, requests.Count);
    }

    [Fact]
    public async Task Before_any_login_the_session_calls_answer_not_authenticated_on_a_frame_and_send_nothing()
    {
        await using var server = new BackendServer();
        await server.StartAsync();
        var scene = TestScenes.Empty();
        using var backend = Client(scene, server.Address);

        // Begin starts the call without running a frame, which lets the test look at the outcome
        // before and after the first one.
        var upload = BackendSteps.Begin<bool>((ok, fail) => backend.UpdatePlayerStatistics([new StatisticUpdate("level", 1)], () => ok(true), fail));
        var board = BackendSteps.Begin<IReadOnlyList<LeaderboardEntry>>((ok, fail) => backend.GetLeaderboard(new LeaderboardRequest("level", 0, 50, true, true), ok, fail));
        backend.UpdateUserTitleDisplayName("Ada Lovelace");
        backend.UpdateAvatarUrl("https://pictures.test/ada.png");
        // Even a refusal that needs no network must not call back from inside the call itself, so
        // callers can rely on one order of events.
        Assert.False(upload.Done || board.Done, "an answer came before any frame");
        scene.PumpUntil(() => upload.Done && board.Done);

        // HTTP code 0 marks an error that no server answer lies behind.
        Assert.Equal((0, BackendErrorCode.NotAuthenticated), (upload.Outcome!.Error!.HttpCode, upload.Outcome.Error.Error));
        Assert.Equal(BackendErrorCode.NotAuthenticated, board.Outcome!.Error?.Error);
        var warnings = scene.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        // Only the two updates without callbacks are logged as warnings; the upload and the
        // leaderboard hand their error to the caller instead.
        Assert.Equal(2, warnings.Count);
        Assert.All(warnings, w => Assert.Contains("NotAuthenticated", w));
        Assert.Empty(server.Requests);
    }

    [Fact]
    public async Task A_failed_update_without_callbacks_is_one_warning_with_the_report_and_no_secret_reaches_a_log_line_or_an_error()
    {
        await using var server = new BackendServer();
        await server.StartAsync();
        var scene = TestScenes.Empty();
        using var backend = Client(scene, server.Address);
        var token = server.NewSignInUser("Ada");
        Assert.Null(LogIn(scene, backend, token).Error);
        var account = server.AccountOf(token)!;

        // Two characters are one short of the minimum of three, so the server refuses the name and
        // the refusal has no callback to go to.
        backend.UpdateUserTitleDisplayName("Al");
        // One fault is queued, so the first attempt gets a 429 and the repeated one succeeds. That
        // must leave a log line, but not a warning.
        server.Inject("/Client/UpdateAvatarUrl", Fault.TooManyRequests);
        backend.UpdateAvatarUrl("https://pictures.test/ada.png");
        // The two updates run side by side and may finish in either order, so both effects are
        // awaited.
        scene.PumpUntil(() => account.AvatarUrl != null && scene.Log.Lines.Any(l => l.Level == LogLevel.Warning));
        server.StatisticsFromClientsRefused = true;
        var refused = backend.Upload(scene, ("level", 3));
        // Queued only now, after the first login has succeeded, because a fault is taken by the
        // next request to its path.
        server.Inject(Login, Fault.MalformedJson);
        var broken = LogIn(scene, backend, token);

        // Single also shows that the rate limit that was waited out, the refused upload and the
        // broken login added no warning of their own.
        var warning = Assert.Single(scene.Log.Lines, l => l.Level == LogLevel.Warning).Text;
        Assert.Contains("UpdateUserTitleDisplayName", warning);
        Assert.Contains("InvalidParams", warning);
        Assert.Contains("DisplayName: The field DisplayName must be a string with a minimum length of 3", warning);
        Assert.Contains(scene.Log.Lines, l => l.Text.Contains("too many requests", StringComparison.Ordinal));
        Assert.Equal((403, BackendErrorCode.APINotEnabledForGameClientAccess), (refused.Error!.HttpCode, refused.Error.Error));
        Assert.Equal(BackendErrorCode.JsonParseError, broken.Error?.Error);

        // Error reports are searched along with the log, since a caller may show or log them. The
        // secrets are the access token and the tickets issued to the account.
        var texts = scene.Log.Lines.Select(l => l.Text).Concat([refused.Error.GenerateErrorReport(), broken.Error!.GenerateErrorReport()]).ToList();
        foreach (var secret in account.Tickets.Append(token))
        {
            Assert.DoesNotContain(texts, t => t.Contains(secret, StringComparison.Ordinal));
        }
    }

    /// <summary>A canned answer: "STATUS", "STATUS:ERRORCODE" for an error envelope, "+SECONDS" for a Retry-After; 200 is a login.</summary>
    private static HttpResponseMessage Canned(string spec)
    {
        // For example, "400:1342+5" splits into the head "400:1342" and 5 seconds, giving status
        // 400, error code 1342 and Retry-After 5. Without a plus sign the list pattern fails and
        // no Retry-After is set.
        var (head, after) = spec.Split('+') is [var h, var a] ? (h, (int?)int.Parse(a, CultureInfo.InvariantCulture)) : (spec, null);
        var parts = head.Split(':');
        var status = int.Parse(parts[0], CultureInfo.InvariantCulture);
        // A bare status other than 200 gets an empty body, so the backend has only the status to
        // judge by.
        var body = status == 200
            ? """{"code":200,"status":"OK","data":{"PlayFabId":"A1","SessionTicket":"A1-ticket","NewlyCreated":false}}"""
            : parts.Length > 1 ? $$"""{"code":{{status}},"status":"Refused","error":"Refused","errorCode":{{parts[1]}},"errorMessage":"refused"}""" : "";
        var response = new HttpResponseMessage((HttpStatusCode)status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (after is { } seconds)
        {
            response.Headers.RetryAfter = new System.Net.Http.Headers.RetryConditionHeaderValue(TimeSpan.FromSeconds(seconds));
        }
        return response;
    }

    /// <summary>Answers each request with the next canned answer, and counts them.</summary>
    private sealed class Scripted(IEnumerable<Func<HttpResponseMessage>> answers) : HttpMessageHandler
    {
        /// <summary>
        /// Holds factories rather than finished responses, so each request gets a response of its
        /// own, built when it is asked for.
        /// </summary>
        private readonly ConcurrentQueue<Func<HttpResponseMessage>> answers = new(answers);
        public int Sent;

        /// <summary>
        /// Each part between the bars is one answer, used from left to right.
        /// </summary>
        public Scripted(string script) : this(script.Split('|').Select(s => (Func<HttpResponseMessage>)(() => Canned(s)))) { }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref Sent);
            // Once the script has run out, a further request gets 410 instead of an exception, so
            // it shows up in the result and in Sent.
            return Task.FromResult(answers.TryDequeue(out var next) ? next() : new HttpResponseMessage(HttpStatusCode.Gone));
        }
    }

    /// <summary>
    /// Without Retry-After the waits double: 1, 2, 4. A Retry-After replaces only the wait of its
    /// own attempt, hence "1 5 4" and not "1 5 2", and 120 seconds is cut to 30. Codes 1199 and
    /// 1342 count as rate limits even under status 400, and a 429 counts without any envelope.
    /// Where an error is expected, the final 200 must stay unused.
    /// </summary>
    [Theory]
    [InlineData("429+7|200", "7", null)]
    [InlineData("429+120|200", "30", null)]
    [InlineData("429|429|429|200", "1 2 4", null)]
    [InlineData("429:1199|429:1199|429:1199|429:1199|200", "1 2 4", BackendErrorCode.APIClientRequestRateLimitExceeded)]
    [InlineData("429|429|429|429|200", "1 2 4", BackendErrorCode.APIClientRequestRateLimitExceeded)]
    [InlineData("400:1342|400:1342+5|400:1342|400:1342|200", "1 5 4", BackendErrorCode.APIConcurrentRequestLimitExceeded)]
    [InlineData("400:1199+3|200", "3", null)]
    [InlineData("500:1123|200", "", (BackendErrorCode)1123)]
    [InlineData("400:1000|200", "", BackendErrorCode.InvalidParams)]
    [InlineData("401:1100|200", "", BackendErrorCode.InvalidSessionTicket)]
    public void Rate_limits_are_waited_out_at_most_three_times_and_nothing_else_is_tried_again(string script, string expectedWaits, BackendErrorCode? expectedError)
    {
        var scene = TestScenes.Empty();
        var handler = new Scripted(script);
        var waits = new ConcurrentQueue<TimeSpan>();
        using var backend = Client(scene, new Uri("https://velotest.backend.test/"), handler: handler, waits: waits);

        var answer = LogIn(scene, backend);

        Assert.Equal(expectedError, answer.Error?.Error);
        Assert.Equal(expectedWaits, string.Join(' ', waits.Select(w => w.TotalSeconds.ToString(CultureInfo.InvariantCulture))));
        // Every wait is followed by exactly one more attempt, so a script with no waits must have
        // been sent once.
        Assert.Equal(waits.Count + 1, handler.Sent);
        if (expectedError is null)
        {
            Assert.Equal(new BackendLoginResult("A1", false), answer.Value);
        }
    }

    [Theory]
    [InlineData(2, null)]
    [InlineData(4, BackendErrorCode.APIClientRequestRateLimitExceeded)]
    public async Task A_429_from_the_server_is_waited_out_for_its_retry_after(int times, BackendErrorCode? expectedError)
    {
        // Two seconds differs from the 1, 2, 4 used without the header, so two equal waits of 2
        // prove that the header was read.
        await using var server = new BackendServer { RetryAfterSeconds = 2 };
        await server.StartAsync();
        var scene = TestScenes.Empty();
        var waits = new ConcurrentQueue<TimeSpan>();
        using var backend = Client(scene, server.Address, waits: waits);
        server.Inject(Login, Fault.TooManyRequests, times);

        var answer = LogIn(scene, backend, server.NewSignInUser("Ada"));

        Assert.Equal(expectedError, answer.Error?.Error);
        // With 2 faults there are 2 waits and 3 requests, the last one succeeding. With 4 there
        // are 3 waits and 4 requests, and the fourth 429 becomes the error.
        Assert.Equal(Enumerable.Repeat(TimeSpan.FromSeconds(2), Math.Min(times, 3)), waits);
        Assert.Equal(Math.Min(times + 1, 4), server.Requests.Count);
        if (expectedError is not null)
        {
            Assert.Equal(429, answer.Error!.HttpCode);
        }
    }

    /// <summary>
    /// Columns are the status and body sent, then the expected HTTP code, error code and report; a
    /// null report is not checked. A status of 200 is not enough for success: data must be there
    /// with a string id and a usable ticket. The last row pads its body past MaxAnswerBytes and
    /// expects HTTP code 0 although the status was 200.
    /// </summary>
    public static TheoryData<int, string, int, int, string?> Envelopes => new()
    {
        // The details keep the backend's order, not an alphabetical one.
        { 400, """{"code":400,"status":"BadRequest","error":"InvalidParams","errorCode":1000,"errorMessage":"Invalid input parameters","errorDetails":{"Zeta":["too short","too plain"],"Alpha":["bad"]}}""",
            400, 1000, "Invalid input parameters\nZeta: too short; too plain\nAlpha: bad" },
        { 401, """{"code":401,"status":"Unauthorized","error":"InvalidSessionTicket","errorCode":1100,"errorMessage":"The session ticket is not valid"}""",
            401, 1100, "The session ticket is not valid" },
        // A number the game has no name for is kept as it came.
        { 400, """{"code":400,"status":"BadRequest","error":"Brandnew","errorCode":1999,"errorMessage":"new"}""", 400, 1999, "new" },
        { 502, "<html>Bad gateway</html>", 502, (int)BackendErrorCode.JsonParseError, null },
        { 200, """{"code":200,"status":"OK"}""", 200, (int)BackendErrorCode.JsonParseError, null },
        { 200, "[1,2]", 200, (int)BackendErrorCode.JsonParseError, null },
        { 200, """{"code":200,"status":"OK","data":{"PlayFabId":"A1"}}""", 200, (int)BackendErrorCode.JsonParseError, null },
        { 200, """{"code":200,"status":"OK","data":{"PlayFabId":7,"SessionTicket":"A1-ticket"}}""", 200, (int)BackendErrorCode.JsonParseError, null },
        // A ticket that would end its header line is no ticket.
        { 200, """{"code":200,"status":"OK","data":{"PlayFabId":"A1","SessionTicket":"A1\r\nX-Admin: yes"}}""", 200, (int)BackendErrorCode.JsonParseError, null },
        // An answer far larger than any of ours is not read to its end.
        { 200, "{\"code\":200,\"status\":\"OK\",\"data\":{\"Pad\":\"" + new string('x', WebBackend.MaxAnswerBytes) + "\"}}", 0, (int)BackendErrorCode.ConnectionError, null },
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void An_error_envelope_becomes_the_error_it_names_and_anything_else_a_parse_error(int status, string body, int expectedHttp, int expectedCode, string? expectedReport)
    {
        var scene = TestScenes.Empty();
        var handler = new Scripted([() => new HttpResponseMessage((HttpStatusCode)status) { Content = new StringContent(body, Encoding.UTF8, "application/json") }]);
        using var backend = Client(scene, new Uri("https://velotest.backend.test/"), handler: handler);

        var error = LogIn(scene, backend).Error;

        Assert.NotNull(error);
        Assert.Equal((expectedHttp, (BackendErrorCode)expectedCode), (error.HttpCode, error.Error));
        if (expectedReport is not null)
        {
            Assert.Equal(expectedReport, error.GenerateErrorReport());
        }
        // A refused login leaves no session behind.
        var upload = backend.Upload(scene, ("level", 1));
        // The upload is refused locally, and the count of one below confirms that only the login
        // was sent.
        Assert.Equal(BackendErrorCode.NotAuthenticated, upload.Error?.Error);
        Assert.Equal(1, handler.Sent);
    }

    /// <summary>
    /// The Slow row uses Success to mean that no error is expected, so its HTTP code is never
    /// compared.
    /// </summary>
    [Theory]
    [InlineData(Fault.ServerError, 500, 1123)]
    [InlineData(Fault.MalformedJson, 200, (int)BackendErrorCode.JsonParseError)]
    [InlineData(Fault.Timeout, 0, (int)BackendErrorCode.Timeout)]
    [InlineData(Fault.Slow, 0, (int)BackendErrorCode.Success)]
    public async Task A_faulty_answer_is_reported_once_without_a_retry_and_no_frame_waits_for_any(Fault fault, int expectedHttp, int expectedCode)
    {
        await using var server = new BackendServer { SlowDelay = TimeSpan.FromMilliseconds(300) };
        await server.StartAsync();
        var scene = TestScenes.Empty();
        // The server holds a Timeout request until the client gives up, so half a second keeps
        // that row short. The other rows get 10 seconds, well above the 300 ms of the slow answer.
        using var backend = Client(scene, server.Address, timeoutSeconds: fault == Fault.Timeout ? 0.5 : 10);
        server.Inject(Login, fault);

        var answer = LogIn(scene, backend, server.NewSignInUser("Ada"));

        // More than one frame must have passed by the time the answer arrived, which a call that
        // blocked inside the first frame would not allow.
        Assert.True(scene.Time.FrameCount > 1, "the answer came with the first frame: the call waited for it");
        Assert.Single(server.Requests);
        if (expectedCode == (int)BackendErrorCode.Success)
        {
            Assert.Null(answer.Error);
            return;
        }
        Assert.Equal((expectedHttp, (BackendErrorCode)expectedCode), (answer.Error!.HttpCode, answer.Error.Error));
        if (fault == Fault.Timeout)
        {
            Assert.Contains("did not answer LoginWithFacebook within 0.5 s", answer.Error.ErrorMessage);
        }
    }

    [Fact]
    public void No_server_at_the_address_is_a_connection_error_with_no_http_code()
    {
        // Port 0 lets the system pick a free port. It has to be read while the listener is
        // running; after Stop nothing listens there and a connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var scene = TestScenes.Empty();
        using var backend = Client(scene, new Uri($"http://127.0.0.1:{port}/"));

        var error = LogIn(scene, backend).Error;

        Assert.Equal((0, BackendErrorCode.ConnectionError), (error?.HttpCode, error?.Error));
    }

    /// <summary>
    /// Records what reached it and on which thread. Errors go into the same list as logins, so an
    /// unexpected error also breaks the assertions on Heard.
    /// </summary>
    private sealed class Caller : Component
    {
        public List<string> Heard { get; } = [];
        public int Thread { get; private set; }

        public void OnLogin(BackendLoginResult result)
        {
            Thread = Environment.CurrentManagedThreadId;
            Heard.Add(result.PlayFabId);
        }

        public void OnError(BackendError error) => Heard.Add(error.Error.ToString());
    }

    [Fact]
    public void An_answer_runs_on_the_frames_thread_and_is_dropped_when_its_component_has_gone()
    {
        var scene = TestScenes.Empty();
        using var backend = Client(scene, new Uri("https://velotest.backend.test/"), handler: new Scripted("200|200"));
        var gone = scene.CreateObject("gone").AddComponent<Caller>();
        var live = scene.CreateObject("live").AddComponent<Caller>();
        var request = new BackendLoginRequest("EAAGtoken", true, backend.TitleId);

        // Method groups are passed because the delegate's target is then the component itself, the
        // only link between this call and the object destroyed next.
        backend.LoginWithFacebook(request, gone.OnLogin, gone.OnError);
        scene.Destroy(gone.GameObject);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Waits without stepping the scene, so the answer is queued for the main thread but not
        // yet delivered. The deadline keeps a lost answer from hanging the test; the assertion
        // below then fails.
        while (scene.MainThread.PendingCount == 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
        }
        Assert.Equal(1, scene.MainThread.PendingCount);
        // One frame runs the queued answer. An empty Heard means that neither callback was called
        // on the destroyed component.
        scene.Step(TestScenes.Frame);
        Assert.Empty(gone.Heard);

        // The test's own thread drives the frames in PumpUntil, so its id is the one OnLogin must
        // have seen.
        var frames = Environment.CurrentManagedThreadId;
        backend.LoginWithFacebook(request, live.OnLogin, live.OnError);
        scene.PumpUntil(() => live.Heard.Count > 0);
        Assert.Equal(["A1"], live.Heard);
        Assert.Equal(frames, live.Thread);
    }
}

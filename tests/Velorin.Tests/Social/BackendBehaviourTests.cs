using Velorin.Engine;
using Velorin.Social;
using Velorin.Social.Embedded;
using Velorin.Social.Web;

namespace Velorin.Tests.Social;

/// <summary>
/// A backend as the behaviour table sees it: the scene whose frames deliver the answers, new
/// clients that all reach the same store, and new players on the sign-in side (the access token
/// each would hand the game).
/// </summary>
public sealed class BackendUnderTest(Scene scene, Func<IBackend> newClient, Func<string, string> newPlayer, Func<ValueTask> stop) : IAsyncDisposable
{
    public Scene Scene { get; } = scene;
    public Func<IBackend> NewClient { get; } = newClient;
    /// <summary>A player by name; the token it gives is valid for the backend's login.</summary>
    public Func<string, string> NewPlayer { get; } = newPlayer;

    public static async Task<BackendUnderTest> Start(string kind) => kind switch
    {
        "web" => await Web(),
        "embedded" => Embedded(),
        _ => throw new ArgumentException($"no backend of kind '{kind}'", nameof(kind)),
    };

    /// <summary>The web client against the loopback server.</summary>
    private static async Task<BackendUnderTest> Web()
    {
        var server = new BackendServer();
        await server.StartAsync();
        var scene = TestScenes.Empty();
        var clients = new List<WebBackend>();
        var settings = new BackendSettings(server.TitleId, server.Address, TimeSpan.FromSeconds(10));
        return new BackendUnderTest(scene,
            () =>
            {
                var client = new WebBackend(scene, settings, scene.Log);
                clients.Add(client);
                return client;
            },
            server.NewSignInUser,
            async () =>
            {
                clients.ForEach(c => c.Dispose());
                await server.DisposeAsync();
            });
    }

    /// <summary>
    /// The SQLite backend; each player is a local profile of its own data folder, as on another
    /// machine, and every client opens the same database file.
    /// </summary>
    private static BackendUnderTest Embedded()
    {
        var scene = TestScenes.Empty();
        var root = EndToEnd.Executable.TempDir();
        var db = Path.Combine(root, "backend.sqlite");
        var players = new List<LocalSignIn>();
        var clients = new List<EmbeddedBackend>();
        string? Verify(string token)
        {
            lock (players)
            {
                return players.Select(p => p.UserIdFor(token)).FirstOrDefault(id => id != null);
            }
        }
        return new BackendUnderTest(scene,
            () =>
            {
                var client = new EmbeddedBackend(scene, db, Verify, scene.Log);
                clients.Add(client);
                return client;
            },
            name =>
            {
                var dir = Directory.CreateDirectory(Path.Combine(root, "player" + players.Count)).FullName;
                var player = new LocalSignIn(scene, dir, scene.Log, new SignInCard(scene));
                lock (players)
                {
                    players.Add(player);
                }
                return player.SignInAs(name).TokenString;
            },
            () =>
            {
                clients.ForEach(c => c.Dispose());
                return ValueTask.CompletedTask;
            });
    }

    public ValueTask DisposeAsync() => stop();
}

/// <summary>One behaviour table, run against every backend the game can use.</summary>
public class BackendBehaviourTests
{
    public static TheoryData<string> Kinds => new() { "web", "embedded" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_login_makes_the_account_only_when_asked_and_finds_the_same_one_afterwards(string kind)
    {
        await using var b = await BackendUnderTest.Start(kind);
        var ada = b.NewPlayer("Ada");
        var first = b.NewClient();

        var refused = first.Login(b.Scene, ada, create: false);
        Assert.Equal(BackendErrorCode.AccountNotFound, refused.Error?.Error);

        var created = first.Login(b.Scene, ada, create: true);
        Assert.Null(created.Error);
        Assert.True(created.Value!.NewlyCreated);
        Assert.False(string.IsNullOrEmpty(created.Value.PlayFabId));

        // Again from another client, with and without CreateAccount: the same account, not a new one.
        var second = b.NewClient();
        foreach (var create in new[] { true, false })
        {
            var again = second.Login(b.Scene, ada, create);
            Assert.Null(again.Error);
            Assert.Equal((created.Value.PlayFabId, false), (again.Value!.PlayFabId, again.Value.NewlyCreated));
        }
        var bo = b.NewClient().Login(b.Scene, b.NewPlayer("Bo"), create: true);
        Assert.NotEqual(created.Value.PlayFabId, bo.Value!.PlayFabId);

        // Both of Ada's sessions post to her one account: one row, the last value.
        Assert.Null(first.Upload(b.Scene, ("level", 4)).Error);
        Assert.Null(second.Upload(b.Scene, ("level", 9)).Error);
        var rows = second.Leaderboard(b.Scene, "level").Value!;
        Assert.Equal([(created.Value.PlayFabId, 9)], rows.Select(r => (r.PlayFabId, r.StatValue)));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_token_the_sign_in_never_gave_is_refused(string kind)
    {
        await using var b = await BackendUnderTest.Start(kind);
        b.NewPlayer("Ada");

        var answer = b.NewClient().Login(b.Scene, "EAAGnot-a-token-anyone-gave", create: true);

        Assert.Equal(BackendErrorCode.InvalidFacebookToken, answer.Error?.Error);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Statistics_keep_the_last_value_uploaded_and_a_board_lists_only_the_players_who_have_it(string kind)
    {
        await using var b = await BackendUnderTest.Start(kind);
        var (ada, bo, cy) = (b.Signed("Ada"), b.Signed("Bo"), b.Signed("Cy"));

        Assert.Null(ada.Client.Upload(b.Scene, ("level", 5)).Error);
        Assert.Null(ada.Client.Upload(b.Scene, ("level", 3), ("skor", 7)).Error);
        Assert.Null(bo.Client.Upload(b.Scene, ("level", 4)).Error);
        Assert.Null(cy.Client.Upload(b.Scene, ("skor", 100)).Error);

        Assert.Equal([(bo.Id, 4, 0), (ada.Id, 3, 1)], Rows(ada.Client.Leaderboard(b.Scene, "level")));
        Assert.Equal([(cy.Id, 100, 0), (ada.Id, 7, 1)], Rows(ada.Client.Leaderboard(b.Scene, "skor")));
        Assert.Empty(Rows(ada.Client.Leaderboard(b.Scene, "unknown")));

        static IEnumerable<(string, int, int)> Rows(Outcome<IReadOnlyList<LeaderboardEntry>> answer)
        {
            Assert.Null(answer.Error);
            return answer.Value!.Select(r => (r.PlayFabId, r.StatValue, r.Position));
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task The_board_is_the_top_fifty_of_sixty_in_order_with_each_players_name_and_avatar(string kind)
    {
        await using var b = await BackendUnderTest.Start(kind);
        var clients = Enumerable.Range(0, 60).Select(_ => b.NewClient()).ToList();
        var tokens = Enumerable.Range(0, 60).Select(i => b.NewPlayer($"Player {i:00}")).ToList();
        var logins = clients.Select((c, i) => BackendSteps.Begin<BackendLoginResult>((ok, fail) =>
            c.LoginWithFacebook(new BackendLoginRequest(tokens[i], true, c.TitleId), ok, fail))).ToList();
        b.Scene.PumpUntil(() => logins.All(l => l.Done));
        Assert.All(logins, l => Assert.Null(l.Outcome!.Error?.ErrorMessage));

        // 37 is prime to 60: every value from 1 to 60 once, in no order the players were made in.
        static int ValueOf(int player) => player * 37 % 60 + 1;
        var uploads = clients.Select((c, i) => BackendSteps.Begin<bool>((ok, fail) =>
            c.UpdatePlayerStatistics([new StatisticUpdate("skor", ValueOf(i))], () => ok(true), fail))).ToList();
        for (var i = 0; i < 60; i++)
        {
            clients[i].UpdateUserTitleDisplayName($"Player {i:00}");
            clients[i].UpdateAvatarUrl($"https://pictures.test/{i:00}.png");
        }
        b.Scene.PumpUntil(() => uploads.All(u => u.Done));
        Assert.All(uploads, u => Assert.Null(u.Outcome!.Error));

        // The name and avatar updates have no callbacks: ask until they show, then check the rows.
        var rows = clients[0].LeaderboardWhen(b.Scene, "skor", r => r.Count == 50 && r.All(e => e.Profile?.AvatarUrl != null && e.Profile.DisplayName != null));

        var expected = Enumerable.Range(0, 60).OrderByDescending(ValueOf).Take(50)
            .Select((player, rank) => (logins[player].Outcome!.Value!.PlayFabId, ValueOf(player), rank, $"Player {player:00}", $"https://pictures.test/{player:00}.png"));
        Assert.Equal(expected, rows.Select(r => (r.PlayFabId, r.StatValue, r.Position, r.Profile!.DisplayName!, r.Profile.AvatarUrl!)));
        Assert.All(rows, r => Assert.Equal(r.Profile!.DisplayName, r.DisplayName));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_board_asked_for_without_a_statistic_name_is_invalid_params(string kind)
    {
        await using var b = await BackendUnderTest.Start(kind);
        var ada = b.Signed("Ada");
        Assert.Null(ada.Client.Upload(b.Scene, ("level", 2)).Error);

        var answer = ada.Client.Leaderboard(b.Scene, null);

        Assert.Equal(BackendErrorCode.InvalidParams, answer.Error?.Error);
    }
}

/// <summary>A call's answer as the game gets it: the value, or the error.</summary>
public sealed record Outcome<T>(T? Value, BackendError? Error);

/// <summary>A call under way; <see cref="Outcome"/> is set by the frame that delivers its answer.</summary>
public sealed class Pending<T>
{
    public Outcome<T>? Outcome { get; set; }
    public bool Done => Outcome != null;
}

/// <summary>Backend calls the way the game makes them, with frames run until they answer.</summary>
public static class BackendSteps
{
    /// <summary>How long to keep stepping before calling it a hang (a guard, not a measurement).</summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(30);

    public static void PumpUntil(this Scene scene, Func<bool> done)
    {
        var deadline = DateTime.UtcNow + HangGuard;
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("no answer from the backend");
            }
            scene.Step(TestScenes.Frame);
            Thread.Sleep(1);
        }
    }

    public static Pending<T> Begin<T>(Action<Action<T>, Action<BackendError>> call)
    {
        var pending = new Pending<T>();
        call(v => pending.Outcome = new(v, null), e => pending.Outcome = new(default, e));
        return pending;
    }

    public static Outcome<T> Ask<T>(this Scene scene, Action<Action<T>, Action<BackendError>> call)
    {
        var pending = Begin(call);
        scene.PumpUntil(() => pending.Done);
        return pending.Outcome!;
    }

    public static Outcome<BackendLoginResult> Login(this IBackend backend, Scene scene, string token, bool create)
        => scene.Ask<BackendLoginResult>((ok, fail) => backend.LoginWithFacebook(new BackendLoginRequest(token, create, backend.TitleId), ok, fail));

    public static Outcome<bool> Upload(this IBackend backend, Scene scene, params (string Name, int Value)[] statistics)
        => scene.Ask<bool>((ok, fail) => backend.UpdatePlayerStatistics([.. statistics.Select(s => new StatisticUpdate(s.Name, s.Value))], () => ok(true), fail));

    public static Outcome<IReadOnlyList<LeaderboardEntry>> Leaderboard(this IBackend backend, Scene scene, string? statistic, int max = 50)
        => scene.Ask<IReadOnlyList<LeaderboardEntry>>((ok, fail) => backend.GetLeaderboard(new LeaderboardRequest(statistic, 0, max, true, true), ok, fail));

    /// <summary>The board once <paramref name="ready"/> holds for it, or the last one asked for when it never does.</summary>
    public static IReadOnlyList<LeaderboardEntry> LeaderboardWhen(this IBackend backend, Scene scene, string statistic, Func<IReadOnlyList<LeaderboardEntry>, bool> ready)
    {
        var deadline = DateTime.UtcNow + HangGuard;
        while (true)
        {
            var answer = backend.Leaderboard(scene, statistic);
            Assert.Null(answer.Error);
            if (ready(answer.Value!) || DateTime.UtcNow > deadline)
            {
                return answer.Value!;
            }
        }
    }

    /// <summary>A new player, signed in on a client of its own.</summary>
    public static (IBackend Client, string Id) Signed(this BackendUnderTest b, string name)
    {
        var client = b.NewClient();
        var login = client.Login(b.Scene, b.NewPlayer(name), create: true);
        Assert.Null(login.Error);
        return (client, login.Value!.PlayFabId);
    }
}

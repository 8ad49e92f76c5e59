using System.Numerics;
using Velorin.Engine;
using Velorin.Game;

namespace Velorin.Tests.Game;

/// <summary>
/// Recording fakes of the sign-in, the backend and the picture downloads, sharing one journal of
/// calls. They answer like the real services: through the scene's main-thread queue, owned by the
/// component whose method the callback is, so an answer arrives at the next frame's drain. While
/// <see cref="Hold"/> is set, answers wait until a test delivers them, in the order it chooses.
/// </summary>
public sealed class SocialFakes
{
    public SocialFakes()
    {
        SignIn = new FakeSignIn(this);
        Backend = new FakeBackend(this);
        Textures = new FakeWebTextures(this);
    }

    public List<string> Calls { get; } = [];
    public FakeSignIn SignIn { get; }
    public FakeBackend Backend { get; }
    public FakeWebTextures Textures { get; }
    public Scene? Scene { get; set; }
    public bool Hold { get; set; }
    private readonly List<(string Label, Action Post)> waiting = [];

    public IReadOnlyList<string> Waiting => waiting.Select(w => w.Label).ToList();

    public void Install(Platform p)
    {
        p.SignIn = SignIn;
        p.Backend = Backend;
        p.WebTextures = Textures;
    }

    /// <summary>A game on these fakes, one frame in (the services initialised, the main menu up).</summary>
    public static (GameScene G, SocialFakes F) Game(Action<SocialFakes>? setup = null, SettingsStore? store = null)
    {
        var f = new SocialFakes();
        setup?.Invoke(f);
        var g = TestScenes.Game(store, platform: f.Install);
        f.Scene = g.Scene;
        g.Scene.Frames(2);
        return (g, f);
    }

    /// <summary>Calls from <paramref name="mark"/> on, for "what did this step send".</summary>
    public List<string> Since(int mark) => Calls.Skip(mark).ToList();

    internal void Answer(string label, Delegate callback, Action deliver)
    {
        var owner = callback.Target as Component;
        void Post() => Scene!.MainThread.Post(owner, deliver);
        if (Hold)
        {
            waiting.Add((label, Post));
        }
        else
        {
            Post();
        }
    }

    /// <summary>Posts the first held answer whose label starts with <paramref name="prefix"/>; it arrives at the next frame.</summary>
    public void Deliver(string prefix)
    {
        var i = waiting.FindIndex(w => w.Label.StartsWith(prefix, StringComparison.Ordinal));
        Assert.True(i >= 0, $"no held answer to \"{prefix}\"; held: {string.Join(", ", Waiting)}");
        var (_, post) = waiting[i];
        waiting.RemoveAt(i);
        post();
        Scene!.Frames(1);
    }

    public void DeliverAll()
    {
        while (waiting.Count > 0)
        {
            var all = waiting.ToList();
            waiting.Clear();
            foreach (var (_, post) in all)
            {
                post();
            }
            Scene!.Frames(1);
        }
    }
}

public sealed class FakeSignIn(SocialFakes f) : ISignIn
{
    public bool IsAvailable { get; set; } = true;
    public bool IsInitialized { get; private set; }
    public bool InitSucceeds { get; set; } = true;
    public bool IsLoggedIn { get; private set; }
    public AccessToken? CurrentAccessToken { get; private set; }
    /// <summary>Who a sign-in signs in; null refuses it (the player cancelled).</summary>
    public string? NextPlayer { get; set; } = "Ada";
    /// <summary>The name the profile answers give.</summary>
    public string? Name { get; set; } = "Ada";
    public string Id { get; set; } = "42";
    public Action<bool>? HideGame { get; private set; }
    /// <summary>Answers by path that replace the usual ones.</summary>
    public Dictionary<string, GraphResult> Graph { get; } = [];
    /// <summary>Shows a card of its own with a name field, as the desktop's sign-in does, instead of answering at once.</summary>
    public bool AsksName { get; set; }
    public int Tokens { get; private set; }
    public static readonly Texture Picture = new("profile picture", 2, 2, () => new byte[16]);
    public GameObject? Card { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        f.Calls.Add("signin.Init");
        HideGame = onHideGame;
        f.Answer("init", onInitComplete, () =>
        {
            IsInitialized = InitSucceeds;
            onInitComplete();
        });
    }

    public void ActivateApp() => f.Calls.Add("signin.ActivateApp");

    /// <summary>The sign-in's own screen covers the game (false) or leaves it (true), told as the service tells it.</summary>
    public void Cover(bool gameShown)
    {
        var hide = HideGame!;
        f.Scene!.MainThread.Post(hide.Target as Component, () => hide(gameShown));
    }

    /// <summary>Starts signed in, as a sign-in kept from an earlier session.</summary>
    public void Remember(string player = "Ada") => SignInAs(player, ["public_profile", "email"]);

    private void SignInAs(string player, IReadOnlyList<string> permissions)
    {
        Tokens++;
        IsLoggedIn = true;
        CurrentAccessToken = new AccessToken("token-of-" + player + "-" + Tokens, permissions);
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SignInResult> callback)
    {
        f.Calls.Add("signin.LogIn " + string.Join(",", permissions));
        if (AsksName)
        {
            ShowCard(permissions, callback);
            return;
        }
        var player = NextPlayer;
        f.Answer("login", callback, () =>
        {
            if (player != null)
            {
                SignInAs(player, permissions);
            }
            callback(new SignInResult(player == null, null));
        });
    }

    public void LogOut()
    {
        f.Calls.Add("signin.LogOut");
        IsLoggedIn = false;
        CurrentAccessToken = null;
    }

    public void GraphGet(string pathAndQuery, Action<GraphResult> callback)
    {
        f.Calls.Add("graph " + pathAndQuery);
        var answer = Graph.TryGetValue(pathAndQuery, out var given) ? given : Usual(pathAndQuery);
        f.Answer("graph " + pathAndQuery, callback, () => callback(answer));
    }

    private GraphResult Usual(string path) => path switch
    {
        "/me?fields=id,name" => Json(new { id = Id, name = Name }),
        "/me?fields=name" => Json(new { name = Name }),
        "/me/picture?redirect=false" => Json(new { data = new { url = "https://pics.example/redirect.png" } }),
        "/me/picture?g&width=250&height=250&redirect=false" => Json(new { data = new { url = "https://pics.example/" + Name + ".png", is_silhouette = false } }),
        _ when path.EndsWith("/picture?g&width=140&height=140", StringComparison.Ordinal) => new GraphResult { Texture = Picture },
        _ => GraphResult.Failed("no such path here"),
    };

    public static GraphResult Json(object o) => GraphResult.FromJson(System.Text.Json.JsonSerializer.Serialize(o));

    /// <summary>The card: an overlay canvas with the name field; a name ends it signed in, and the callback follows.</summary>
    private void ShowCard(IReadOnlyList<string> permissions, Action<SignInResult> callback)
    {
        var scene = f.Scene!;
        var card = scene.CreateObject("Sign In Card");
        var canvas = card.AddComponent<Canvas>();
        canvas.Overlay = true;
        var fieldObj = scene.CreateObject("Sign In Name", card.Transform);
        fieldObj.Transform.LocalPosition = new Vector3(540, 900, 0);
        var field = fieldObj.AddComponent<InputField>();
        field.Size = new Vector2(600, 100);
        field.Text = "Guest";
        Card = card;
        Cover(false);
        field.OnEndEdit(name =>
        {
            f.Calls.Add("card " + name);
            scene.Destroy(card);
            Cover(true);
            SignInAs(name, permissions);
            scene.MainThread.Post(callback.Target as Component, () => callback(new SignInResult(false, null)));
        });
    }
}

public sealed class FakeBackend(SocialFakes f) : IBackend
{
    public string TitleId => "T1";
    public BackendError? LoginError { get; set; }
    public BackendError? StatsError { get; set; }
    public BackendError? LeaderboardError { get; set; }
    public List<LeaderboardEntry> Entries { get; } = [];
    public List<LeaderboardRequest> Queries { get; } = [];
    public List<string> Tokens { get; } = [];

    public void LoginWithFacebook(BackendLoginRequest request, Action<BackendLoginResult> onSuccess, Action<BackendError> onError)
    {
        f.Calls.Add($"backend.Login create={request.CreateAccount} title={request.TitleId}");
        Tokens.Add(request.AccessToken);
        var error = LoginError;
        if (error != null)
        {
            f.Answer("backend.Login", onError, () => onError(error));
        }
        else
        {
            f.Answer("backend.Login", onSuccess, () => onSuccess(new BackendLoginResult("P1", false)));
        }
    }

    public void UpdateUserTitleDisplayName(string displayName) => f.Calls.Add("backend.DisplayName " + displayName);

    public void UpdateAvatarUrl(string imageUrl) => f.Calls.Add("backend.Avatar " + imageUrl);

    public void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<BackendError> onError)
    {
        var label = "backend.Stats " + string.Join(",", statistics.Select(s => s.StatisticName + "=" + s.Value));
        f.Calls.Add(label);
        var error = StatsError;
        if (error != null)
        {
            f.Answer(label, onError, () => onError(error));
        }
        else
        {
            f.Answer(label, onSuccess, onSuccess);
        }
    }

    public void GetLeaderboard(LeaderboardRequest request, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError)
    {
        var label = "backend.Leaderboard " + (request.StatisticName ?? "-");
        f.Calls.Add(label);
        Queries.Add(request);
        var error = LeaderboardError;
        var entries = Entries.ToList();
        if (error != null)
        {
            f.Answer(label, onError, () => onError(error));
        }
        else
        {
            f.Answer(label, onSuccess, () => onSuccess(entries));
        }
    }

    /// <summary>Entries ranked from 0, named "P" + rank, each with an avatar address of its own.</summary>
    public void Ranked(params int[] values)
    {
        Entries.Clear();
        for (var i = 0; i < values.Length; i++)
        {
            var name = "P" + (i + 1);
            Entries.Add(new LeaderboardEntry("id" + i, name, values[i], i, new PlayerProfile("id" + i, name, "https://pics.example/" + name + ".png")));
        }
    }
}

public sealed class FakeWebTextures(SocialFakes f) : IWebTextures
{
    /// <summary>Addresses whose download fails as an HTTP error.</summary>
    public HashSet<string> Failing { get; } = [];
    public static readonly Texture Avatar = new("downloaded avatar", 2, 2, () => new byte[16]);

    public TextureRequest Get(string url)
    {
        f.Calls.Add("textures.Get " + url);
        var request = new TextureRequest(url);
        var failing = Failing.Contains(url);
        f.Answer("textures.Get " + url, () => { }, () =>
        {
            if (failing)
            {
                request.Finish(TextureRequestResult.ProtocolError, null, "HTTP/1.1 404 Not Found");
            }
            else
            {
                request.Finish(TextureRequestResult.Success, Avatar, null);
            }
        });
        return request;
    }
}

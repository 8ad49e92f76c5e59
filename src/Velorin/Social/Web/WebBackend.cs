using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Velorin.Engine;

namespace Velorin.Social.Web;

/// <summary>
/// The backend over its Client web API. Calls are made on the main thread and return at once; the
/// HTTP work runs on the thread pool and every answer comes back through the scene's main-thread
/// queue, dropped when the component whose method the callback is has gone. The session ticket of
/// the last login is kept in memory only and travels in a header, never into a log line or an
/// error text.
/// </summary>
public sealed partial class WebBackend : IBackend, IDisposable
{
    private readonly Scene scene;
    private readonly Log log;
    private readonly HttpClient client;
    private readonly BackendHttp http;
    private readonly CancellationTokenSource closing = new();
    private volatile string? ticket;

    /// <param name="handler">The HTTP stack to send through (tests pass their own); by default one that follows no redirect, so the ticket header never goes to another host.</param>
    /// <param name="delay">How a back-off waits; by default <see cref="Task.Delay(TimeSpan, CancellationToken)"/>.</param>
    public WebBackend(Scene scene, BackendSettings settings, Log log, HttpMessageHandler? handler = null, Func<TimeSpan, CancellationToken, Task>? delay = null)
    {
        this.scene = scene;
        this.log = log;
        TitleId = settings.TitleId;
        client = handler is null
            ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false })
            : new HttpClient(handler, disposeHandler: false);
        // The settings' timeout is applied per attempt by BackendHttp, which can tell it from closing.
        client.Timeout = Timeout.InfiniteTimeSpan;
        // A full page of a hundred rows is some tens of kilobytes; more than this is not an answer of ours.
        client.MaxResponseContentBufferSize = MaxAnswerBytes;
        http = new BackendHttp(client, settings.Url, settings.Timeout, delay ?? Task.Delay, log);
    }

    public const int MaxAnswerBytes = 1 << 20;

    public string TitleId { get; }

    public void LoginWithFacebook(BackendLoginRequest request, Action<BackendLoginResult> onSuccess, Action<BackendError> onError)
    {
        var body = new JsonObject
        {
            ["TitleId"] = request.TitleId.Length > 0 ? request.TitleId : TitleId,
            ["AccessToken"] = request.AccessToken,
            ["CreateAccount"] = request.CreateAccount,
        };
        Start("LoginWithFacebook", body, null, ReadLogin, login =>
        {
            ticket = login.Ticket;
            Answer(onSuccess, login.Result);
        }, onError);
    }

    public void UpdateUserTitleDisplayName(string displayName)
        => WithSession("UpdateUserTitleDisplayName", new JsonObject { ["DisplayName"] = displayName }, null, null);

    public void UpdateAvatarUrl(string imageUrl)
        => WithSession("UpdateAvatarUrl", new JsonObject { ["ImageUrl"] = imageUrl }, null, null);

    public void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<BackendError> onError)
    {
        var list = new JsonArray();
        foreach (var s in statistics)
        {
            list.Add(new JsonObject { ["StatisticName"] = s.StatisticName, ["Value"] = s.Value });
        }
        WithSession("UpdatePlayerStatistics", new JsonObject { ["Statistics"] = list }, onSuccess, onError);
    }

    public void GetLeaderboard(LeaderboardRequest request, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError)
    {
        var body = new JsonObject();
        if (request.StatisticName is not null)
        {
            body["StatisticName"] = request.StatisticName;
        }
        body["StartPosition"] = request.StartPosition;
        body["MaxResultsCount"] = request.MaxResultsCount;
        body["ProfileConstraints"] = new JsonObject { ["ShowDisplayName"] = request.ShowDisplayName, ["ShowAvatarUrl"] = request.ShowAvatarUrl };
        var session = ticket;
        if (session is null)
        {
            Refuse("GetLeaderboard", onError);
            return;
        }
        Start("GetLeaderboard", body, session, ReadLeaderboard, rows => Answer(onSuccess, rows), onError);
    }

    /// <summary>Ends the calls in flight; their callbacks never run.</summary>
    public void Dispose()
    {
        closing.Cancel();
        client.Dispose();
    }

    /// <summary>A call with no data to read back; without callbacks a failure is one warning line.</summary>
    private void WithSession(string method, JsonObject body, Action? onSuccess, Action<BackendError>? onError)
    {
        var session = ticket;
        if (session is null)
        {
            Refuse(method, onError);
            return;
        }
        Start(method, body, session, static _ => true, _ =>
        {
            if (onSuccess is not null)
            {
                scene.MainThread.Post(onSuccess.Target as Component, onSuccess);
            }
        }, onError);
    }

    private void Refuse(string method, Action<BackendError>? onError)
        => Fail(method, new BackendError(0, BackendErrorCode.NotAuthenticated, $"Not logged in to the backend: {method} needs a login first."), onError);

    /// <summary>Sends on the thread pool; <paramref name="done"/> runs there with what <paramref name="read"/> made of the data.</summary>
    private void Start<T>(string method, JsonObject body, string? session, Func<JsonElement, T?> read, Action<T> done, Action<BackendError>? onError)
    {
        var token = closing.Token;
        if (token.IsCancellationRequested)
        {
            return;
        }
        var text = body.ToJsonString();
        _ = Task.Run(async () =>
        {
            BackendError? error;
            try
            {
                var reply = await http.PostAsync(method, text, session, token);
                if (reply is null || token.IsCancellationRequested)
                {
                    return;
                }
                error = reply.Error;
                if (error is null)
                {
                    if (read(reply.Data) is { } value)
                    {
                        done(value);
                        return;
                    }
                    error = new BackendError(200, BackendErrorCode.JsonParseError, $"The backend's answer to {method} lacks what it should hold.");
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                if (token.IsCancellationRequested)
                {
                    return;
                }
                error = new BackendError(0, BackendErrorCode.Unknown, $"{method} failed: {e.GetType().Name}");
            }
            Fail(method, error, onError);
        }, CancellationToken.None);
    }

    private void Fail(string method, BackendError error, Action<BackendError>? onError)
    {
        if (onError is not null)
        {
            Answer(onError, error);
            return;
        }
        log.Warning($"Backend {method} failed: HTTP {error.HttpCode} {error.Error}: {error.GenerateErrorReport().ReplaceLineEndings(" | ")}");
    }

    private void Answer<T>(Action<T> callback, T value) => scene.MainThread.Post(callback.Target as Component, () => callback(value));

    private sealed record Login(BackendLoginResult Result, string Ticket);

    private static Login? ReadLogin(JsonElement data)
    {
        var id = String(data, "PlayFabId");
        var session = String(data, "SessionTicket");
        // The ticket goes into a header as it came: only visible ASCII, so it can never add a header of its own.
        if (string.IsNullOrEmpty(id) || session is null || !TicketText().IsMatch(session))
        {
            return null;
        }
        var created = data.TryGetProperty("NewlyCreated", out var n) && n.ValueKind == JsonValueKind.True;
        return new Login(new BackendLoginResult(id, created), session);
    }

    private static List<LeaderboardEntry>? ReadLeaderboard(JsonElement data)
    {
        if (!data.TryGetProperty("Leaderboard", out var rows) || rows.ValueKind != JsonValueKind.Array)
        {
            return null;
        }
        var entries = new List<LeaderboardEntry>();
        foreach (var row in rows.EnumerateArray())
        {
            if (row.ValueKind != JsonValueKind.Object || String(row, "PlayFabId") is not { } id
                || !row.TryGetProperty("StatValue", out var value) || !value.TryGetInt32(out var statValue)
                || !row.TryGetProperty("Position", out var position) || !position.TryGetInt32(out var at))
            {
                return null;
            }
            PlayerProfile? profile = null;
            if (row.TryGetProperty("Profile", out var p) && p.ValueKind == JsonValueKind.Object)
            {
                profile = new PlayerProfile(String(p, "PlayerId") ?? id, String(p, "DisplayName"), String(p, "AvatarUrl"));
            }
            entries.Add(new LeaderboardEntry(id, String(row, "DisplayName"), statValue, at, profile));
        }
        return entries;
    }

    private static string? String(JsonElement o, string name)
        => o.TryGetProperty(name, out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;

    [GeneratedRegex(@"^[\x21-\x7E]{1,4096}$")]
    private static partial Regex TicketText();
}

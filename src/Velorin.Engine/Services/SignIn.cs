using System.Text.Json;

namespace Velorin.Engine;

/// <summary>
/// The player's optional sign-in with the social service, and that service's Graph API. Calls are
/// made on the main thread; every callback arrives on it through <see cref="Scene.MainThread"/> and
/// is dropped when the component whose method it is has been destroyed by then. No call waits on
/// the network.
/// </summary>
public interface ISignIn
{
    /// <summary>False where the desktop offers no sign-in at all: the game then shows no control for it.</summary>
    bool IsAvailable { get; }

    bool IsInitialized { get; }

    /// <summary>
    /// Starts the service. <paramref name="onInitComplete"/> runs once it is ready or has failed
    /// (<see cref="IsInitialized"/> tells which). <paramref name="onHideGame"/> runs with false when
    /// the service's own screen covers the game and with true when it uncovers it.
    /// </summary>
    void Init(Action onInitComplete, Action<bool> onHideGame);

    /// <summary>Tells the service the game has come to the front.</summary>
    void ActivateApp();

    bool IsLoggedIn { get; }

    /// <summary>The signed-in player's token; null while signed out.</summary>
    AccessToken? CurrentAccessToken { get; }

    /// <summary>Asks the player to sign in, granting the named permissions in this order; the callback runs when the attempt ends.</summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SignInResult> callback);

    void LogOut();

    /// <summary>A Graph GET of a path with its query, such as "/me?fields=id,name".</summary>
    void GraphGet(string pathAndQuery, Action<GraphResult> callback);
}

/// <summary>The signed-in player's token and the permissions it was granted. Its text is a secret: never logged or shown.</summary>
public sealed class AccessToken(string tokenString, IReadOnlyList<string> permissions)
{
    public string TokenString { get; } = tokenString;
    public IReadOnlyList<string> Permissions { get; } = permissions;

    public override string ToString() => $"access token ({Permissions.Count} permissions)";
}

/// <summary>How a sign-in attempt ended; whether it worked is read from <see cref="ISignIn.IsLoggedIn"/>.</summary>
public sealed record SignInResult(bool Cancelled, string? Error);

/// <summary>
/// One Graph answer: the raw text, the parsed object (null when the text is not a JSON object), a
/// picture for picture requests, and an error text that is null when the request succeeded.
/// </summary>
public sealed class GraphResult
{
    public string RawResult { get; init; } = "";
    public IReadOnlyDictionary<string, object?>? ResultDictionary { get; init; }
    public Texture? Texture { get; init; }
    public string? Error { get; init; }

    public static GraphResult Failed(string error) => new() { Error = error };

    /// <summary>An answer from its raw JSON; text that is not a JSON object gives no dictionary.</summary>
    public static GraphResult FromJson(string raw) => new() { RawResult = raw, ResultDictionary = Json.ParseObject(raw) };
}

/// <summary>JSON into plain values: objects become dictionaries, arrays lists, numbers long or double.</summary>
public static class Json
{
    /// <summary>The top-level object of <paramref name="text"/>, or null when it is not one (or not JSON at all).</summary>
    public static IReadOnlyDictionary<string, object?>? ParseObject(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 32 });
            return doc.RootElement.ValueKind == JsonValueKind.Object ? (IReadOnlyDictionary<string, object?>)ToValue(doc.RootElement)! : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static object? ToValue(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().Aggregate(new Dictionary<string, object?>(), (d, p) =>
        {
            d[p.Name] = ToValue(p.Value);
            return d;
        }),
        JsonValueKind.Array => e.EnumerateArray().Select(ToValue).ToList(),
        JsonValueKind.String => e.GetString(),
        // Boxed apart: a plain conditional would make every number a double.
        JsonValueKind.Number => e.TryGetInt64(out var l) ? (object)l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };
}

/// <summary>No sign-in service: never initialised, never signed in; the game shows no sign-in control.</summary>
internal sealed class NoSignIn : ISignIn
{
    public bool IsAvailable => false;
    public bool IsInitialized => false;
    public void Init(Action onInitComplete, Action<bool> onHideGame) { }
    public void ActivateApp() { }
    public bool IsLoggedIn => false;
    public AccessToken? CurrentAccessToken => null;
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SignInResult> callback) { }
    public void LogOut() { }
    public void GraphGet(string pathAndQuery, Action<GraphResult> callback) { }
}

using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Velorin.Engine;

namespace Velorin.Social.Embedded;

/// <summary>
/// The sign-in of a game with no outside services: the player picks a display name on the
/// <see cref="SignInCard"/>, and this machine's profile is signed in. <c>DATA/local-signin.json</c>
/// (owner-only, written whole) keeps a local id made once and kept after sign-out, the name, and
/// while signed in a random token and the granted permissions. The token is a secret: it is never
/// logged or shown, and the embedded backend checks it through <see cref="UserIdFor"/>.
/// </summary>
/// <remarks>
/// Like the web sign-in, it reports no player signed in before <see cref="Init"/>, and it answers the
/// Graph requests the game makes (the profile and its picture) from the profile itself. Main thread
/// only; every callback reaches the game through <see cref="Scene.MainThread"/>, never inside the call.
/// </remarks>
public sealed class LocalSignIn : ISignIn
{
    public const string FileName = "local-signin.json";
    public const int MinNameLength = 3, MaxNameLength = 25;
    private const string LogContext = "Sign-in";

    private readonly Scene scene;
    private readonly Log log;
    private readonly SignInCard card;
    private readonly string path;
    private readonly string id;
    // False when the file could not be read or moved aside: it is then never written over.
    private readonly bool writable = true;
    private string? name;
    private string? token;
    private IReadOnlyList<string> permissions = [];
    private AccessToken? accessToken;
    private Action<bool>? onHideGame;

    public LocalSignIn(Scene scene, string dataDir, Log log, SignInCard card)
    {
        this.scene = scene;
        this.log = log;
        this.card = card;
        path = Path.Combine(dataDir, FileName);
        var stored = Load(ref writable);
        id = stored?.Id ?? RandomNumberGenerator.GetHexString(16, lowercase: true);
        name = stored?.Name;
        token = stored?.Token;
        permissions = stored?.Permissions ?? [];
        if (stored == null)
        {
            Save();
        }
    }

    /// <summary>This machine's profile id, the same across sign-outs and starts.</summary>
    public string LocalId => id;

    /// <summary>The display name last chosen, kept after sign-out; null before the first sign-in.</summary>
    public string? DisplayName => name;

    public bool IsAvailable => true;

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Ready on the next frame, as a service that starts in the background would be: until then no
    /// one is signed in, so the game asks for the kept sign-in once, from the completion.
    /// </summary>
    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        this.onHideGame = onHideGame;
        scene.MainThread.Post(null, () => IsInitialized = true);
        Post(onInitComplete);
    }

    public void ActivateApp() { }

    public bool IsLoggedIn => IsInitialized && token != null;

    public AccessToken? CurrentAccessToken => IsLoggedIn ? accessToken ??= new AccessToken(token!, permissions) : null;

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SignInResult> callback)
    {
        var requested = permissions.ToArray();
        if (card.Showing)
        {
            Post(callback, new SignInResult(false, "a sign-in is already under way"));
            return;
        }
        HideGame(false);
        card.AskName(name ?? "", typed =>
        {
            if (CheckName(typed, out var clean) is { } problem)
            {
                card.ShowMessage(problem);
                return;
            }
            name = clean;
            SetToken(NewToken(), requested);
            Save();
            log.Info($"Signed in on this machine as {clean}.", LogContext);
            card.Close();
            HideGame(true);
            Post(callback, new SignInResult(false, null));
        }, () =>
        {
            HideGame(true);
            Post(callback, new SignInResult(true, null));
        });
    }

    public void LogOut()
    {
        if (token == null)
        {
            return;
        }
        SetToken(null, []);
        Save();
    }

    /// <summary>The profile id the token belongs to, or null when it is not the current one (signed out, or another token).</summary>
    public string? UserIdFor(string accessToken)
    {
        if (token == null || accessToken == null)
        {
            return null;
        }
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(accessToken), Encoding.UTF8.GetBytes(token)) ? id : null;
    }

    /// <summary>For tests: initialised and signed in as <paramref name="displayName"/>, as the card would do.</summary>
    internal AccessToken SignInAs(string displayName)
    {
        IsInitialized = true;
        name = displayName;
        SetToken(NewToken(), ["public_profile", "email"]);
        Save();
        return CurrentAccessToken!;
    }

    /// <summary>The name as it will be kept: control characters removed, trimmed; or why it cannot be.</summary>
    internal static string? CheckName(string typed, out string clean)
    {
        clean = new string([.. typed.Where(c => !char.IsControl(c))]).Trim();
        return clean.Length < MinNameLength ? $"That name is too short: use at least {MinNameLength} characters."
            : clean.Length > MaxNameLength ? $"That name is too long: use at most {MaxNameLength} characters."
            : null;
    }

    public void GraphGet(string pathAndQuery, Action<GraphResult> callback) => Post(callback, Graph(pathAndQuery));

    /// <summary>The answer the Graph API would give for this profile.</summary>
    private GraphResult Graph(string pathAndQuery)
    {
        if (!IsLoggedIn)
        {
            return GraphResult.Failed("not signed in");
        }
        var q = pathAndQuery.IndexOf('?');
        var target = q < 0 ? pathAndQuery : pathAndQuery[..q];
        var query = Query(q < 0 ? "" : pathAndQuery[(q + 1)..]);
        var parts = target.Split('/');
        if (parts.Length < 2 || parts[0].Length != 0 || !(parts[1] == "me" || parts[1] == id))
        {
            return GraphResult.Failed($"unknown Graph object in '{target}'");
        }
        if (parts.Length == 2)
        {
            return Profile(query.GetValueOrDefault("fields") ?? "id,name");
        }
        if (parts.Length == 3 && parts[2] == "picture")
        {
            return Picture(query);
        }
        return GraphResult.Failed($"unknown Graph request '{target}'");
    }

    private GraphResult Profile(string fields)
    {
        var asked = fields.Split(',').Select(f => f.Trim()).Distinct().ToList();
        if (asked.FirstOrDefault(f => f is not ("id" or "name")) is { } unknown)
        {
            return GraphResult.Failed($"unknown profile field '{unknown}'");
        }
        return GraphResult.FromJson(JsonText(w =>
        {
            foreach (var field in asked)
            {
                w.WriteString(field, field == "id" ? id : name ?? "");
            }
        }));
    }

    /// <summary>One JSON object whose members <paramref name="members"/> writes.</summary>
    private static string JsonText(Action<Utf8JsonWriter> members)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            members(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private GraphResult Picture(Dictionary<string, string> query)
    {
        var size = Math.Max(Number(query, "width") ?? 0, Number(query, "height") ?? 0);
        size = Math.Clamp(size == 0 ? LocalAvatars.DefaultSize : size, LocalAvatars.MinSize, LocalAvatars.MaxSize);
        if (query.GetValueOrDefault("redirect") is "false" or "0")
        {
            return GraphResult.FromJson(JsonText(w =>
            {
                w.WriteStartObject("data");
                w.WriteNumber("height", size);
                w.WriteBoolean("is_silhouette", false);
                w.WriteString("url", LocalAvatars.Address(id));
                w.WriteNumber("width", size);
                w.WriteEndObject();
            }));
        }
        return new GraphResult { Texture = LocalAvatars.PictureOf(id, size) };
    }

    private static int? Number(Dictionary<string, string> query, string key)
        => query.TryGetValue(key, out var text) && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>The query's parameters; a bare key (such as the "g" the game puts first) has an empty value.</summary>
    private static Dictionary<string, string> Query(string query)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var key = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
            result[key] = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..]);
        }
        return result;
    }

    private void SetToken(string? next, IReadOnlyList<string> granted)
    {
        token = next;
        permissions = granted;
        accessToken = null;
    }

    private static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    private void HideGame(bool shown)
    {
        if (onHideGame is { } hide)
        {
            scene.MainThread.Post(hide.Target as Component, () => hide(shown));
        }
    }

    private void Post(Action action) => scene.MainThread.Post(action.Target as Component, action);

    private void Post<T>(Action<T> callback, T result) => scene.MainThread.Post(callback.Target as Component, () => callback(result));

    private sealed record Stored(string Id, string? Name, string? Token, IReadOnlyList<string> Permissions);

    /// <summary>The kept profile; null to start a new one (none yet, or a damaged file moved aside).</summary>
    private Stored? Load(ref bool canWrite)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            canWrite = false;
            log.Warning($"Cannot read the local sign-in {path} ({Reason(e)}); signing in works until the game closes and the file is left as it is.", LogContext);
            return null;
        }
        if (Parse(bytes, out var fault) is { } stored)
        {
            return stored;
        }
        try
        {
            var aside = Aside.Move(path);
            log.Warning($"The local sign-in {path} is damaged ({fault}); moved it to {aside} and started a new profile.", LogContext);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            canWrite = false;
            log.Warning($"The local sign-in {path} is damaged ({fault}) and could not be moved aside ({Reason(e)}); signing in works until the game closes.", LogContext);
        }
        return null;
    }

    private static Stored? Parse(byte[] bytes, out string fault)
    {
        fault = "";
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                fault = "not a JSON object";
                return null;
            }
            var storedId = Text(root, "id");
            if (storedId == null || storedId.Length != 16 || !storedId.All(char.IsAsciiHexDigitLower))
            {
                fault = "no profile id";
                return null;
            }
            var storedName = Text(root, "name");
            if (storedName != null && (CheckName(storedName, out var clean) != null || clean != storedName))
            {
                fault = "a display name that cannot be used";
                return null;
            }
            var storedToken = Text(root, "token");
            if (storedToken != null && (storedToken.Length is < 16 or > 128 || !storedToken.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')))
            {
                fault = "a token that cannot be ours";
                return null;
            }
            var granted = new List<string>();
            if (root.TryGetProperty("permissions", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array || list.EnumerateArray().Any(p => p.ValueKind != JsonValueKind.String))
                {
                    fault = "permissions that are not a list of names";
                    return null;
                }
                granted.AddRange(list.EnumerateArray().Select(p => p.GetString()!));
            }
            return new Stored(storedId, storedName, storedToken, storedToken == null ? [] : granted);
        }
        catch (JsonException e)
        {
            fault = "not valid JSON: " + e.Message;
            return null;
        }
        catch (InvalidOperationException)
        {
            fault = "a member of the wrong kind";
            return null;
        }
    }

    /// <summary>A string member, null when absent or null; a member of another kind throws <see cref="InvalidOperationException"/>.</summary>
    private static string? Text(JsonElement root, string member)
        => root.TryGetProperty(member, out var m) && m.ValueKind != JsonValueKind.Null ? m.GetString() : null;

    private void Save()
    {
        if (!writable)
        {
            return;
        }
        var text = JsonText(w =>
        {
            w.WriteString("id", id);
            if (name != null)
            {
                w.WriteString("name", name);
            }
            if (token != null)
            {
                w.WriteString("token", token);
                w.WriteStartArray("permissions");
                foreach (var p in permissions)
                {
                    w.WriteStringValue(p);
                }
                w.WriteEndArray();
            }
        });
        try
        {
            OwnerOnlyFile.WriteAllText(path, text + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Cannot save the local sign-in to {path} ({Reason(e)}); it lasts until the game closes.", LogContext);
        }
    }

    private static string Reason(Exception e) => e is UnauthorizedAccessException ? "permission denied" : e.Message;
}

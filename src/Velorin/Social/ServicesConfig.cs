/*
 * Turns services.json into checked settings, or stops with a message that names the faulty member.
 * Load finds and reads the file, then Parse walks the JSON through small helpers that each return
 * a valid value or throw ServicesConfigException. Parse catches those and JSON syntax errors and
 * puts the file's name in front, so the helpers need to know just their section and member.
 * Callers therefore get null for no file, a complete configuration, or that one exception type for
 * an unreadable or invalid file.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Velorin.Social;

/// <summary>The sign-in service's app settings. The client token is a secret: never logged or shown.</summary>
public sealed class SignInSettings(string appId, string clientToken, Uri graphUrl, string apiVersion)
{
    public string AppId { get; } = appId;
    public string ClientToken { get; } = clientToken;
    /// <summary>The Graph host, without the version.</summary>
    public Uri GraphUrl { get; } = graphUrl;
    /// <summary>"vX.Y", put in front of every Graph path.</summary>
    public string ApiVersion { get; } = apiVersion;

    /// <summary>
    /// Leaves ClientToken out, because this text reaches the log when SocialServices prints the
    /// settings. The generated ToString of the ServicesConfig record goes through here as well, so
    /// adding the token would expose it in both places.
    /// </summary>
    public override string ToString() => $"sign-in app {AppId} at {GraphUrl} {ApiVersion}";
}

/// <summary>The backend title's settings.</summary>
public sealed record BackendSettings(string TitleId, Uri Url, TimeSpan Timeout);

/// <summary>
/// <c>DATA/services.json</c>: the outside services to use instead of the embedded ones.
/// <code>
/// { "signIn":  { "appId": "…", "clientToken": "…", "graphUrl": "https://…", "apiVersion": "v21.0" },
///   "backend": { "titleId": "…", "url": "https://{titleId}.…", "timeoutSeconds": 15 } }
/// </code>
/// The addresses and the version may be left out. Addresses must be https, or http to this
/// machine's loopback address.
/// </summary>
public sealed record ServicesConfig(SignInSettings SignIn, BackendSettings Backend)
{
    public const string FileName = "services.json";
    public const string DefaultGraphUrl = "https://graph.facebook.com";
    public const string DefaultApiVersion = "v21.0";
    public const string DefaultBackendUrl = "https://{titleId}.playfabapi.com";
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    /// <summary>The file in <paramref name="dataDir"/>, or null when there is none; a bad file throws <see cref="ServicesConfigException"/> naming the fault.</summary>
    public static ServicesConfig? Load(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        // Absence is a normal answer that selects the embedded services. A file that vanishes
        // after this check raises an IOException below and is reported as an error instead.
        if (!File.Exists(path))
        {
            return null;
        }
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServicesConfigException($"cannot read '{path}': {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>
    /// The name is used in messages and nowhere else; nothing is read from disk here.
    /// </summary>
    public static ServicesConfig Parse(string text, string name)
    {
        try
        {
            // The document is disposed on return, so the settings hold strings, addresses and a
            // time span taken out of it, not JsonElements.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = Object(doc.RootElement, "the file");
            // Unknown members are refused before any value is read, so a misspelt optional one
            // such as "graphURL" is an error and does not quietly fall back to the default.
            Only(root, "the file", "signIn", "backend");
            var s = Object(Member(root, "signIn", "the file"), "signIn");
            Only(s, "signIn", "appId", "clientToken", "graphUrl", "apiVersion");
            var appId = Text(s, "signIn", "appId", @"^[A-Za-z0-9_-]{1,64}$", "letters, digits, '-' or '_'");
            var clientToken = Text(s, "signIn", "clientToken", @"^[A-Za-z0-9_-]{1,256}$", "letters, digits, '-' or '_'");
            var graphUrl = Address(s, "signIn", "graphUrl", DefaultGraphUrl);
            // The pattern checks a version given in the file; the default skips it. "v21.0"
            // passes, "21.0" and "v21" do not.
            var version = Optional(s, "apiVersion") is { } v ? Check(v, "signIn", "apiVersion", @"^v[0-9]{1,3}\.[0-9]{1,3}$", "a version such as v21.0") : DefaultApiVersion;

            var b = Object(Member(root, "backend", "the file"), "backend");
            Only(b, "backend", "titleId", "url", "timeoutSeconds");
            var titleId = Text(b, "backend", "titleId", @"^[A-Za-z0-9]{1,32}$", "letters and digits");
            // Needs titleId read first, since it fills the placeholder. With letters and digits
            // alone, the title cannot bring a dot or slash into the host name.
            var url = Address(b, "backend", "url", DefaultBackendUrl, titleId);
            var timeout = DefaultTimeout;
            if (b.TryGetProperty("timeoutSeconds", out var t))
            {
                // The kind is tested first because TryGetDouble throws on a non-number, and
                // neither catch below handles that exception. Both ends of the range are allowed,
                // and fractions too: 1, 2.5 and 120 pass, 0.5 does not.
                if (t.ValueKind != JsonValueKind.Number || !t.TryGetDouble(out var seconds) || !(seconds >= 1 && seconds <= 120))
                {
                    throw new ServicesConfigException("backend.timeoutSeconds must be a number from 1 to 120");
                }
                timeout = TimeSpan.FromSeconds(seconds);
            }
            return new ServicesConfig(new SignInSettings(appId, clientToken, graphUrl, version), new BackendSettings(titleId, url, timeout));
        }
        catch (JsonException e)
        {
            throw new ServicesConfigException($"'{name}' is not valid JSON: {e.Message}");
        }
        catch (ServicesConfigException e)
        {
            // Wraps a helper's message once, for example "'services.json': signIn has no "appId"".
            // The read failure in Load is thrown outside this try and names the path itself.
            throw new ServicesConfigException($"'{name}': {e.Message}");
        }
    }

    private static JsonElement Object(JsonElement e, string what)
        => e.ValueKind == JsonValueKind.Object ? e : throw new ServicesConfigException($"{what} must be a JSON object");

    private static JsonElement Member(JsonElement o, string name, string where)
        => o.TryGetProperty(name, out var m) ? m : throw new ServicesConfigException($"{where} has no \"{name}\"");

    /// <summary>
    /// Names are compared exactly, case included, so "AppId" is unknown where "appId" is expected.
    /// </summary>
    private static void Only(JsonElement o, string where, params string[] known)
    {
        foreach (var p in o.EnumerateObject())
        {
            if (!known.Contains(p.Name))
            {
                throw new ServicesConfigException($"{where} has an unknown member \"{p.Name}\" (known: {string.Join(", ", known)})");
            }
        }
    }

    /// <summary>
    /// Null means the member is absent. A JSON null is present but not a string, so it throws like
    /// a number would.
    /// </summary>
    private static string? Optional(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var m))
        {
            return null;
        }
        return m.ValueKind == JsonValueKind.String ? m.GetString() : throw new ServicesConfigException($"\"{name}\" must be a string");
    }

    /// <summary>
    /// The required form of Optional: absence throws. An empty string counts as present and then
    /// fails in Check, as the patterns passed here ask for at least one character.
    /// </summary>
    private static string Text(JsonElement o, string where, string name, string pattern, string expected)
        => Check(Optional(o, name) ?? throw new ServicesConfigException($"{where} has no \"{name}\""), where, name, pattern, expected);

    private static string Check(string value, string where, string name, string pattern, string expected)
        // The value is not repeated in the message: it may be a secret.
        => Regex.IsMatch(value, pattern, RegexOptions.CultureInvariant) ? value : throw new ServicesConfigException($"{where}.{name} must be {expected}");

    private static Uri Address(JsonElement o, string where, string name, string fallback, string? titleId = null)
    {
        var text = (Optional(o, name) ?? fallback).Replace("{titleId}", titleId ?? "{titleId}", StringComparison.Ordinal);
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            throw new ServicesConfigException($"{where}.{name} must be an absolute address without a query: '{text}'");
        }
        var loopback = uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip));
        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && loopback))
        {
            throw new ServicesConfigException($"{where}.{name} must use https (http only to this machine): '{text}'");
        }
        return new Uri(uri.AbsoluteUri.TrimEnd('/') + "/");
    }
}

public sealed class ServicesConfigException(string message) : Exception(message);

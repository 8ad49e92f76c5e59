using System.Globalization;
using System.Text.Json;
using Velorin.Engine;

namespace Velorin.Social.Web;

/// <summary>A sign-in kept between launches. <see cref="Expires"/> is null when the service gave the token no lifetime.</summary>
internal sealed record RememberedSignIn(string Token, DateTimeOffset? Expires, IReadOnlyList<string> Permissions)
{
    public override string ToString() => $"remembered sign-in ({Permissions.Count} permissions)";
}

/// <summary>
/// <c>DATA/signin-web.json</c>: <c>{"token": "…", "expires": "ISO-8601 UTC" or null, "permissions": ["…"]}</c>,
/// owner-only, since the token is the player's key to their profile.
/// </summary>
internal sealed class WebSignInStore(string dataDir, Log log)
{
    public const string FileName = "signin-web.json";

    public string FilePath { get; } = Path.Combine(dataDir, FileName);

    /// <summary>The remembered sign-in, or null. A damaged or expired file is removed with one warning.</summary>
    public RememberedSignIn? Load(DateTimeOffset now)
    {
        string text;
        try
        {
            if (!File.Exists(FilePath))
            {
                return null;
            }
            text = File.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Sign-in: cannot read {FilePath} ({e.Message}); signed out");
            return null;
        }
        var problem = Parse(text, out var remembered);
        if (problem is null && remembered!.Expires <= now)
        {
            problem = "it has expired";
        }
        if (problem is not null)
        {
            // Only the fault is named: the text may hold the token.
            log.Warning($"Sign-in: the remembered sign-in in {FilePath} is ignored and removed: {problem}");
            Forget();
            return null;
        }
        return remembered;
    }

    /// <summary>Keeps <paramref name="signIn"/> for the next launch; a failure costs only that, with a warning.</summary>
    public void Save(RememberedSignIn signIn)
    {
        var text = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["token"] = signIn.Token,
            ["expires"] = signIn.Expires?.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
            ["permissions"] = signIn.Permissions,
        });
        try
        {
            OwnerOnlyFile.WriteAllText(FilePath, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Sign-in: cannot remember the sign-in in {FilePath} ({e.Message}); it lasts until the game closes");
        }
    }

    public void Forget()
    {
        try
        {
            OwnerOnlyFile.Delete(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Sign-in: cannot remove {FilePath} ({e.Message})");
        }
    }

    /// <summary>Null when the text is a whole sign-in, else what is wrong with it.</summary>
    private static string? Parse(string text, out RememberedSignIn? signIn)
    {
        signIn = null;
        var o = Json.ParseObject(text);
        if (o is null)
        {
            return "it is not a JSON object";
        }
        if (!DeviceLogin.IsWellFormedToken(o.GetValueOrDefault("token") as string))
        {
            return "it holds no usable token";
        }
        DateTimeOffset? expires = null;
        if (!o.TryGetValue("expires", out var e))
        {
            return "it has no expiry time";
        }
        switch (e)
        {
            case null:
                break;
            case string s when DateTimeOffset.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t):
                expires = t;
                break;
            default:
                return "its expiry time is not a time";
        }
        if (o.GetValueOrDefault("permissions") is not List<object?> list || !list.All(p => p is string { Length: > 0 }))
        {
            return "its permissions are not a list of names";
        }
        signIn = new RememberedSignIn((string)o["token"]!, expires, list.Cast<string>().ToList());
        return null;
    }
}

/*
 * Plays the sign-in service over HTTP on loopback. A request first meets any injected fault, then
 * goes by method and path to the device login, its polls, the pictures or the profile paths. Tests
 * steer the answers through the settable properties and the Polls queue, and read back what
 * arrived from the inherited Requests. A login runs through Start, then Poll until it is granted,
 * then Graph with the granted token; the server keeps no session between them, only constants that
 * each step compares.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Velorin.Tests.Social;

/// <summary>What one poll of the device login is answered with.</summary>
public enum PollAnswer { Pending, SlowDown, Expired, Declined, Granted, Refused }

/// <summary>
/// The sign-in service on loopback: the device login (code, then polls answered from
/// <see cref="Polls"/>), the profile, pictures as JSON or as a redirect to a PNG, and faults on demand.
/// It checks the app token, the device code and the bearer token as the service does.
/// </summary>
public sealed class GraphServer : LoopbackServer
{
    public const string Version = "v21.0";
    public const string AppId = "1234567890";
    /// <summary>
    /// This, the device code and the token are distinctive texts, so a test can search a log for
    /// them.
    /// </summary>
    public const string ClientToken = "clienttokensecret0123";
    public const string DeviceSecret = "devicecodesecret4567";
    public const string UserCode = "WXYZ-1234";
    public const string Token = "EAAGrantedTokenSecret89";

    /// <summary>A 2x2 PNG, red then green on each row.</summary>
    public static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAEElEQVR4nGP4z8DwHwohFABFzAf5Zsv/OQAAAABJRU5ErkJggg==");

    /// <summary>
    /// When null, the server names its own "device" address. A test sets something that is no web
    /// address to see the client turn it down.
    /// </summary>
    public string? VerificationUri { get; set; }
    /// <summary>
    /// Lifetime of the device code in seconds. With 12 and an interval of 5, polls fit at 5 and 10
    /// seconds but not at 15.
    /// </summary>
    public long ExpiresIn { get; set; } = 600;
    /// <summary>
    /// Seconds the client is told to leave between polls; tests that really wait set it to 1.
    /// </summary>
    public long Interval { get; set; } = 5;
    /// <summary>
    /// In seconds: 5,184,000 is 60 days.
    /// </summary>
    public long TokenExpiresIn { get; set; } = 5_184_000;

    /// <summary>Answers for the next polls in turn; when it runs dry, <see cref="ThenPoll"/>.</summary>
    public ConcurrentQueue<PollAnswer> Polls { get; } = new();
    public PollAnswer ThenPoll { get; set; } = PollAnswer.Granted;

    /// <summary>The token this server takes; change it to make the granted one stale.</summary>
    public string AcceptedToken { get; set; } = Token;

    /// <summary>
    /// Counts the polls that arrived, including those answered with an injected fault.
    /// </summary>
    public int PollCount => Requests.Count(r => r.PathAndQuery.EndsWith("/device/login_status", StringComparison.Ordinal));

    protected override void Map(WebApplication app) => app.Run(async context =>
    {
        var fault = TakeFault(context);
        var path = context.Request.Path.Value ?? "";
        // An expired code has its own wording in this service, so it is answered here before the
        // general fault handling sees it.
        if (fault == Fault.ExpiredCode && path.EndsWith("/device/login_status", StringComparison.Ordinal))
        {
            await OAuthError(context, "The code has expired", 1349152);
            return;
        }
        // True means the fault has already been dealt with, so nothing more may be written.
        if (await AnswerFault(context, fault))
        {
            return;
        }
        switch (context.Request.Method, path)
        {
            // Version is a constant, so the interpolated path is one too and can serve as a
            // pattern.
            case ("POST", $"/{Version}/device/login"):
                await Start(context);
                break;
            case ("POST", $"/{Version}/device/login_status"):
                await Poll(context);
                break;
            // Pictures lie outside the versioned paths and are served without a token.
            case ("GET", _) when path.StartsWith("/pictures/", StringComparison.Ordinal):
                await Picture(context, path["/pictures/".Length..]);
                break;
            case ("GET", _) when path.StartsWith($"/{Version}/", StringComparison.Ordinal):
                // The slice keeps the slash: "/v21.0/me" becomes "/me".
                await Graph(context, path[$"/{Version}".Length..]);
                break;
            default:
                context.Response.StatusCode = 404;
                break;
        }
    });

    private async Task Start(HttpContext context)
    {
        var form = await context.Request.ReadFormAsync();
        if (form["access_token"] != AppId + "|" + ClientToken)
        {
            await OAuthError(context, "Invalid OAuth access token.", null, code: 190);
            return;
        }
        // The property names are the JSON names, since the serializer writes them unchanged.
        await Write(context, new
        {
            code = DeviceSecret,
            user_code = UserCode,
            verification_uri = VerificationUri ?? new Uri(Address, "device").AbsoluteUri,
            expires_in = ExpiresIn,
            interval = Interval,
        });
    }

    private async Task Poll(HttpContext context)
    {
        var form = await context.Request.ReadFormAsync();
        // Checked before the queue is touched, so a bad request uses up no scripted answer.
        if (form["access_token"] != AppId + "|" + ClientToken || form["code"] != DeviceSecret)
        {
            await OAuthError(context, "Invalid OAuth access token.", null, code: 190);
            return;
        }
        // An answer is taken once; the fallback repeats for as long as polls come.
        var answer = Polls.TryDequeue(out var a) ? a : ThenPoll;
        switch (answer)
        {
            case PollAnswer.Pending:
                await OAuthError(context, "This request requires the user to take a pending action", 1349174, code: 31);
                break;
            case PollAnswer.SlowDown:
                await OAuthError(context, "User request limit reached", 1349172, code: 17);
                break;
            case PollAnswer.Expired:
                await OAuthError(context, "The code has expired", 1349152);
                break;
            case PollAnswer.Declined:
                await OAuthError(context, "The user declined", 1349173);
                break;
            case PollAnswer.Refused:
                // Carries no subcode, unlike the other refusals, so the client has only the
                // message to report.
                await OAuthError(context, "Application does not allow device login", null, code: 3);
                break;
            default:
                // Hands out Token even if AcceptedToken was changed, which is how a test gets a
                // stale one.
                await Write(context, new { access_token = Token, expires_in = TokenExpiresIn, data_access_expiration_time = 1_900_000_000 });
                break;
        }
    }

    private async Task Graph(HttpContext context, string path)
    {
        // Only the header counts; a token in the query would be refused.
        if (context.Request.Headers.Authorization != "Bearer " + AcceptedToken)
        {
            await OAuthError(context, "Invalid OAuth access token - Cannot parse access token", null, code: 190);
            return;
        }
        var query = context.Request.Query;
        if (path == "/me")
        {
            // The name alone is sent unless exactly "id,name" is asked for. Both anonymous types
            // convert to object, and the serializer goes by the runtime type.
            await Write(context, query["fields"] == "id,name" ? new { id = "42", name = "Ada" } : new { name = "Ada" });
            return;
        }
        if (path.EndsWith("/picture", StringComparison.Ordinal))
        {
            // "/42/picture" gives "42", and the picture's address then ends in "pictures/42.png".
            var id = path[1..^"/picture".Length];
            var picture = new Uri(Address, $"pictures/{id}.png").AbsoluteUri;
            if (query["redirect"] == "false")
            {
                await Write(context, new { data = new { height = 250, width = 250, is_silhouette = false, url = picture } });
            }
            else
            {
                context.Response.Redirect(picture);
            }
            return;
        }
        await OAuthError(context, $"Unknown path components: {path}", null, code: 2500);
    }

    /// <summary>"big" is larger than any avatar may be; anything else is the small PNG.</summary>
    private static async Task Picture(HttpContext context, string name)
    {
        context.Response.ContentType = "image/png";
        // Three megabytes of zeros follow a valid PNG, so its size is what the client has to
        // object to.
        await context.Response.Body.WriteAsync(name == "big.png" ? Png.Concat(new byte[3 * 1024 * 1024]).ToArray() : Png);
    }

    private static async Task OAuthError(HttpContext context, string message, long? subcode, long code = 1)
    {
        // Set before the body is written, because the status can't change once the response has
        // started.
        context.Response.StatusCode = 400;
        var error = new Dictionary<string, object> { ["message"] = message, ["type"] = "OAuthException", ["code"] = code };
        // Without a subcode the key is left out altogether, not written as null.
        if (subcode is { } s)
        {
            error["error_subcode"] = s;
        }
        await Write(context, new { error });
    }

    private static async Task Write(HttpContext context, object value)
    {
        context.Response.ContentType = "application/json; charset=UTF-8";
        await context.Response.WriteAsync(JsonSerializer.Serialize(value));
    }
}

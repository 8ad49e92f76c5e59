/*
 * Answers five Client calls over HTTP from dictionaries held in memory. Map registers the calls
 * through Route, which puts each request on the same path: the fault check, then Handle for the
 * body and session checks, then the call's own handler, whose Answer is written back as JSON. A
 * test gets a token from NewSignInUser or registers one with AcceptSignInToken; a login turns it
 * into an account and a ticket, and the other four calls need that ticket in the X-Authorization
 * header. Handlers run while Handle holds one lock, which guards the dictionaries, the accounts
 * and the clock.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Velorin.Tests.Social;

/// <summary>
/// The backend's Client web API on the loopback, with its store in memory: accounts made by a login
/// with a sign-in token the server was told about, session tickets, display names, avatars,
/// statistics and leaderboards, answering in the backend's envelopes and error codes.
/// </summary>
public sealed class BackendServer(string titleId = "VELOTEST") : LoopbackServer
{
    /// <summary>
    /// Requests arrive on server threads while the test reads from its own, so both sides take this
    /// lock. Handle already holds it when it runs a handler, which is why handlers read and write
    /// the state without locking.
    /// </summary>
    private readonly Lock gate = new();
    /// <summary>
    /// Sign-in token to user id. Accounts are keyed by the user id, not by the token, so an account
    /// is found in two steps.
    /// </summary>
    private readonly Dictionary<string, string> signInUsers = [];
    private readonly Dictionary<string, Account> accountsByUser = [];
    private readonly Dictionary<string, Account> accountsByTicket = [];
    /// <summary>
    /// Counts statistic writes. It orders equal scores by who set them first, which wall time could
    /// not do for two writes in the same instant.
    /// </summary>
    private long clock;

    public string TitleId { get; } = titleId;

    /// <summary>When true, UpdatePlayerStatistics answers 1082: the title lets no client post statistics.</summary>
    public bool StatisticsFromClientsRefused { get; set; }

    /// <summary>
    /// Handlers change an account under the gate, but AccountOf hands out the live object, so a
    /// test that reads it sees later requests change it.
    /// </summary>
    public sealed class Account(string playFabId)
    {
        public string PlayFabId { get; } = playFabId;
        public string? DisplayName { get; set; }
        public string? AvatarUrl { get; set; }
        /// <summary>
        /// Set is the clock's number at the write, used only to break ties on the leaderboard.
        /// </summary>
        public Dictionary<string, (int Value, long Set)> Statistics { get; } = [];
        public List<string> Tickets { get; } = [];
    }

    /// <summary>A new player on the sign-in side: the token it would hand the game, valid for the login.</summary>
    public string NewSignInUser(string name)
    {
        lock (gate)
        {
            // The first token gets user 1000, the second 1001. The Guid in the token keeps two
            // players of the same name apart.
            var user = $"{signInUsers.Count + 1000}";
            var token = $"EAAG{name.Replace(' ', '_')}{Guid.NewGuid():N}";
            signInUsers[token] = user;
            return token;
        }
    }

    /// <summary>Takes <paramref name="token"/> as a player's, for a token another test server hands out.</summary>
    public void AcceptSignInToken(string token)
    {
        lock (gate)
        {
            signInUsers[token] = $"{signInUsers.Count + 1000}";
        }
    }

    /// <summary>
    /// Gives null both for a token the server does not know and for a known one that has not
    /// created an account by logging in.
    /// </summary>
    public Account? AccountOf(string accessToken)
    {
        lock (gate)
        {
            return signInUsers.TryGetValue(accessToken, out var user) ? accountsByUser.GetValueOrDefault(user) : null;
        }
    }

    public int AccountCount
    {
        get
        {
            lock (gate)
            {
                return accountsByUser.Count;
            }
        }
    }

    protected override void Map(WebApplication app)
    {
        Route(app, "LoginWithFacebook", session: false, Login);
        Route(app, "UpdateUserTitleDisplayName", session: true, DisplayName);
        Route(app, "UpdateAvatarUrl", session: true, Avatar);
        Route(app, "UpdatePlayerStatistics", session: true, Statistics);
        Route(app, "GetLeaderboard", session: true, Leaderboard);
    }

    private sealed record Answer(int Status, JsonObject Body);

    /// <summary>
    /// The fault check comes before the body is read, so a faulted request never reaches a handler
    /// and changes no account. When AnswerFault returns true the response is its business and
    /// nothing more may be written.
    /// </summary>
    private void Route(WebApplication app, string method, bool session, Func<JsonElement, Account?, Answer> handle)
        => app.MapPost("/Client/" + method, async context =>
        {
            if (await AnswerFault(context, TakeFault(context)))
            {
                return;
            }
            var answer = await Handle(context, session, handle);
            context.Response.StatusCode = answer.Status;
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(answer.Body.ToJsonString());
        });

    /// <summary>
    /// Checks run from the outside in: content type, JSON syntax, JSON object, session, then the
    /// handler. The first failure decides the error, so a request with a broken body and no ticket
    /// gets 1071, not 1074.
    /// </summary>
    private async Task<Answer> Handle(HttpContext context, bool session, Func<JsonElement, Account?, Answer> handle)
    {
        // A prefix match, so "application/json; charset=utf-8" passes. A missing header gives
        // null, which is not true and is refused as well.
        if (context.Request.ContentType?.StartsWith("application/json", StringComparison.OrdinalIgnoreCase) != true)
        {
            return Error(400, "InvalidContentType", 1144, "Content-Type must be application/json");
        }
        JsonDocument doc;
        try
        {
            doc = await JsonDocument.ParseAsync(context.Request.Body);
        }
        catch (JsonException)
        {
            return Error(400, "InvalidRequest", 1071, "The request body is not JSON");
        }
        // The elements a handler reads are valid only until the document is disposed, so handlers
        // copy strings and numbers out and an Answer holds none of the elements.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return Error(400, "InvalidRequest", 1071, "The request body is not a JSON object");
            }
            Account? account = null;
            if (session)
            {
                // An absent header reads as an empty string and gives 1074; a ticket that was
                // never issued gives 1100.
                var header = context.Request.Headers["X-Authorization"].ToString();
                if (header.Length == 0)
                {
                    return Error(401, "NotAuthenticated", 1074, "This API method requires a session ticket");
                }
                lock (gate)
                {
                    account = accountsByTicket.GetValueOrDefault(header);
                }
                if (account is null)
                {
                    return Error(401, "InvalidSessionTicket", 1100, "The session ticket is not valid");
                }
            }
            // The handler is synchronous because a lock cannot be held across an await. Holding it
            // for the whole call makes each request atomic to the others.
            lock (gate)
            {
                return handle(doc.RootElement, account);
            }
        }
    }

    /// <summary>
    /// Needs no session, so the account argument is null and ignored. Title and fields are checked
    /// before the token, and an unknown token is refused before any account is looked up or made.
    /// </summary>
    private Answer Login(JsonElement body, Account? _)
    {
        if (Text(body, "TitleId") != TitleId)
        {
            return Invalid("TitleId", "The title is not known");
        }
        // CreateAccount must be a JSON true or false; leaving it out or sending the string "true"
        // is an invalid parameter, not a false.
        if (Text(body, "AccessToken") is not { } token || !body.TryGetProperty("CreateAccount", out var create) || create.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            return Invalid("AccessToken", "AccessToken and CreateAccount are required");
        }
        if (!signInUsers.TryGetValue(token, out var user))
        {
            return Error(400, "InvalidFacebookToken", 1013, "Invalid Facebook token");
        }
        var created = false;
        if (!accountsByUser.TryGetValue(user, out var account))
        {
            if (create.ValueKind != JsonValueKind.True)
            {
                return Error(400, "AccountNotFound", 1001, "User not found");
            }
            // The id is a hex number that grows with the account count: A00000000000 for the
            // first, A00000000001 for the second. Accounts are not removed, so no id comes twice.
            account = new Account($"{0xA000_0000_0000 + accountsByUser.Count:X}");
            accountsByUser[user] = account;
            created = true;
        }
        // Each login adds a ticket and leaves the earlier ones working, so one account can hold
        // several sessions.
        var ticket = $"{account.PlayFabId}-{Guid.NewGuid():N}-{Guid.NewGuid():N}";
        account.Tickets.Add(ticket);
        accountsByTicket[ticket] = account;
        return Ok(new JsonObject
        {
            ["PlayFabId"] = account.PlayFabId,
            ["SessionTicket"] = ticket,
            ["NewlyCreated"] = created,
            ["LastLoginTime"] = DateTime.UtcNow.ToString("O"),
            ["EntityToken"] = new JsonObject { ["EntityToken"] = "entity-" + Guid.NewGuid().ToString("N"), ["Entity"] = new JsonObject { ["Id"] = account.PlayFabId, ["Type"] = "title_player_account" } },
        });
    }

    /// <summary>
    /// The length is checked on the name as sent, without trimming. The account is not null here
    /// because the route asks for a session, and Handle refuses a request without one.
    /// </summary>
    private static Answer DisplayName(JsonElement body, Account? account)
    {
        if (Text(body, "DisplayName") is not { Length: >= 3 and <= 25 } name)
        {
            return Invalid("DisplayName", "The field DisplayName must be a string with a minimum length of 3 and a maximum length of 25.");
        }
        account!.DisplayName = name;
        return Ok(new JsonObject { ["DisplayName"] = name });
    }

    private static Answer Avatar(JsonElement body, Account? account)
    {
        if (Text(body, "ImageUrl") is not { } url)
        {
            return Invalid("ImageUrl", "The ImageUrl field is required.");
        }
        account!.AvatarUrl = url;
        return Ok([]);
    }

    private Answer Statistics(JsonElement body, Account? account)
    {
        if (StatisticsFromClientsRefused)
        {
            return Error(403, "APINotEnabledForGameClientAccess", 1082, "The API is not enabled for game client access");
        }
        if (!body.TryGetProperty("Statistics", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
        {
            return Invalid("Statistics", "The Statistics field is required.");
        }
        // Updates are gathered first and written only when the whole list has passed, so one bad
        // entry leaves the account unchanged.
        var updates = new List<(string, int)>();
        foreach (var s in list.EnumerateArray())
        {
            if (s.ValueKind != JsonValueKind.Object || Text(s, "StatisticName") is not { Length: > 0 } name
                || Number(s, "Value") is not { } value)
            {
                return Invalid("Statistics", "Every statistic needs a StatisticName and an integer Value.");
            }
            updates.Add((name, value));
        }
        foreach (var (name, value) in updates)
        {
            // Each entry takes its own clock number. If a name stands twice in one request, the
            // later entry wins.
            account!.Statistics[name] = (value, ++clock);
        }
        return Ok([]);
    }

    private Answer Leaderboard(JsonElement body, Account? _)
    {
        if (Text(body, "StatisticName") is not { Length: > 0 } name)
        {
            return Invalid("StatisticName", "The StatisticName field is required.");
        }
        var start = Number(body, "StartPosition") ?? 0;
        var max = Number(body, "MaxResultsCount") ?? 10;
        if (start < 0 || max is < 0 or > 100)
        {
            return Invalid("MaxResultsCount", "The field MaxResultsCount must be between 0 and 100.");
        }
        // The default element has the kind Undefined, and asking it for a property would throw, so
        // both flags test the kind before they call Flag.
        var constraints = body.TryGetProperty("ProfileConstraints", out var c) && c.ValueKind == JsonValueKind.Object ? c : default;
        var showName = constraints.ValueKind == JsonValueKind.Object && Flag(constraints, "ShowDisplayName");
        var showAvatar = constraints.ValueKind == JsonValueKind.Object && Flag(constraints, "ShowAvatarUrl");
        var rows = new JsonArray();
        var position = start;
        // Highest value first, then the lower clock number. Position starts at the page's start,
        // so start 1 and max 2 over four players give positions 1 and 2, not 0 and 1.
        foreach (var a in accountsByUser.Values.Where(a => a.Statistics.ContainsKey(name))
            .OrderByDescending(a => a.Statistics[name].Value).ThenBy(a => a.Statistics[name].Set).Skip(start).Take(max))
        {
            var profile = new JsonObject { ["PlayerId"] = a.PlayFabId };
            if (showName)
            {
                // Asked for but not set, the name is written as a JSON null; not asked for, the
                // key is absent. The row's own DisplayName below does not depend on the
                // constraints.
                profile["DisplayName"] = a.DisplayName;
            }
            if (showAvatar)
            {
                profile["AvatarUrl"] = a.AvatarUrl;
            }
            rows.Add(new JsonObject
            {
                ["PlayFabId"] = a.PlayFabId,
                ["DisplayName"] = a.DisplayName,
                ["StatValue"] = a.Statistics[name].Value,
                ["Position"] = position++,
                ["Profile"] = profile,
            });
        }
        return Ok(new JsonObject { ["Leaderboard"] = rows, ["Version"] = 0, ["NextReset"] = null });
    }

    private static Answer Ok(JsonObject data) => new(200, new JsonObject { ["code"] = 200, ["status"] = "OK", ["data"] = data });

    /// <summary>
    /// errorDetails maps the field's name to an array of messages, even though there is only one
    /// message here.
    /// </summary>
    private static Answer Invalid(string field, string message)
        => Error(400, "InvalidParams", 1000, "Invalid input parameters", new JsonObject { [field] = new JsonArray(message) });

    /// <summary>
    /// In the body, code repeats the HTTP status while errorCode is the backend's own number. A
    /// status other than 401 and 403 is named BadRequest, so a new status needs its own arm.
    /// </summary>
    private static Answer Error(int status, string error, int code, string message, JsonObject? details = null)
    {
        var body = new JsonObject
        {
            ["code"] = status,
            ["status"] = status switch { 401 => "Unauthorized", 403 => "Forbidden", _ => "BadRequest" },
            ["error"] = error,
            ["errorCode"] = code,
            ["errorMessage"] = message,
        };
        if (details is not null)
        {
            body["errorDetails"] = details;
        }
        return new(status, body);
    }

    /// <summary>
    /// A missing property and one of another kind both give null, while an empty string comes back
    /// as it is, so callers that need text test the length. The element must be an object, or
    /// TryGetProperty throws.
    /// </summary>
    private static string? Text(JsonElement o, string name)
        => o.TryGetProperty(name, out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;

    /// <summary>
    /// A fraction such as 1.5 or a value beyond 32 bits such as 3000000000 gives null, just like a
    /// missing number.
    /// </summary>
    private static int? Number(JsonElement o, string name)
        => o.TryGetProperty(name, out var m) && m.ValueKind == JsonValueKind.Number && m.TryGetInt32(out var n) ? n : null;

    private static bool Flag(JsonElement o, string name) => o.TryGetProperty(name, out var m) && m.ValueKind == JsonValueKind.True;
}

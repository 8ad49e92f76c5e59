/*
 * Sends one backend call and reduces what can happen to it to three results: data, an error, or
 * null when the caller is closing. PostAsync is the way in and owns the retry loop; OnceAsync
 * makes a single attempt under its own time limit, and Read turns the answer's text into a
 * BackendReply. Rate-limit refusals are the one failure that is tried again; a timeout or lost
 * connection goes straight back to the caller. Calls keep their progress in locals, so they share
 * nothing here but the constructor's arguments.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Velorin.Engine;

namespace Velorin.Social.Web;

/// <summary>
/// One call of the backend's Client web API: a JSON POST, the answer's envelope read into its data
/// or a <see cref="BackendError"/>, and the back-off when the backend says it is asked too often.
/// Runs on the thread pool; the session ticket travels in a header and goes nowhere else.
/// </summary>
internal sealed class BackendHttp(HttpClient client, Uri baseUrl, TimeSpan timeout, Func<TimeSpan, CancellationToken, Task> delay, Log log)
{
    /// <summary>
    /// Counts the repeats after the first attempt, so a call sends at most four requests.
    /// </summary>
    public const int MaxRetries = 3;
    /// <summary>
    /// Caps the wait the backend asks for; a Retry-After of 120 s becomes 30 s.
    /// </summary>
    public static readonly TimeSpan MaxRetryWait = TimeSpan.FromSeconds(30);

    /// <summary>The answer's data member, or the error; null only when <paramref name="closing"/> ended the call.</summary>
    public async Task<BackendReply?> PostAsync(string method, string body, string? ticket, CancellationToken closing)
    {
        for (var retry = 0; ; retry++)
        {
            var (reply, limited, retryAfter) = await OnceAsync(method, body, ticket, closing);
            // After the last retry the rate-limit error itself is returned, so the caller still
            // learns why the call failed.
            if (reply is null || !limited || retry == MaxRetries)
            {
                return reply;
            }
            // The backend's own wait wins, and a negative one, from a date already past, becomes
            // zero. Without one the wait doubles: 1, 2, then 4 s for retry 0, 1 and 2.
            var wait = retryAfter is { } after ? TimeSpan.FromTicks(Math.Clamp(after.Ticks, 0, MaxRetryWait.Ticks)) : TimeSpan.FromSeconds(1 << retry);
            log.Info(string.Create(CultureInfo.InvariantCulture, $"Backend {method}: too many requests; trying again in {wait.TotalSeconds:0.###} s ({retry + 1} of {MaxRetries})"));
            try
            {
                // Closing during the wait gives null, just as it does during a request, so callers
                // have one case to handle.
                await delay(wait, closing);
            }
            catch (OperationCanceledException) when (closing.IsCancellationRequested)
            {
                return null;
            }
        }
    }

    private async Task<(BackendReply? Reply, bool Limited, TimeSpan? RetryAfter)> OnceAsync(string method, string body, string? ticket, CancellationToken closing)
    {
        // Built anew for each attempt, because HttpClient refuses to send the same request message
        // twice.
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(baseUrl, "Client/" + method))
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        if (ticket is not null)
        {
            request.Headers.Add("X-Authorization", ticket);
        }
        // Cancelled by closing or by the timeout, whichever comes first. The limit covers sending
        // and reading the body of one attempt; the waits between attempts are not counted, so a
        // whole call can last longer than the timeout.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(closing);
        limit.CancelAfter(timeout);
        try
        {
            using var response = await client.SendAsync(request, limit.Token);
            var text = await response.Content.ReadAsStringAsync(limit.Token);
            var reply = Read(method, (int)response.StatusCode, text);
            // Either sign is enough: HTTP 429 whatever the body says, or one of the two rate-limit
            // codes in the envelope under another status.
            var limited = response.StatusCode == HttpStatusCode.TooManyRequests
                || reply.Error?.Error is BackendErrorCode.APIClientRequestRateLimitExceeded or BackendErrorCode.APIConcurrentRequestLimitExceeded;
            return (reply, limited, RetryAfter(response.Headers.RetryAfter));
        }
        catch (OperationCanceledException) when (closing.IsCancellationRequested)
        {
            // This filter has to come before the general catch below. Both cases throw the same
            // exception type, and closing must not be reported as a timeout.
            return (null, false, null);
        }
        catch (OperationCanceledException)
        {
            var seconds = timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
            return (BackendReply.Failed(new BackendError(0, BackendErrorCode.Timeout, $"The backend did not answer {method} within {seconds} s.")), false, null);
        }
        catch (HttpRequestException e)
        {
            return (BackendReply.Failed(new BackendError(0, BackendErrorCode.ConnectionError, $"Cannot reach the backend for {method}: {e.Message}")), false, null);
        }
    }

    /// <summary>The envelope: {"code":200,"status":"OK","data":{…}} or {"code","status","error","errorCode","errorMessage","errorDetails"}.</summary>
    internal static BackendReply Read(string method, int httpCode, string text)
    {
        // Text that is empty, malformed or nested deeper than 32 levels throws JsonException, and
        // so becomes an error reply and not an exception for the caller.
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException)
        {
            return NotAnEnvelope(method, httpCode);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return NotAnEnvelope(method, httpCode);
            }
            // Success needs both a 2xx status and an object in "data". An answer of
            // {"code":200,"status":"OK"} falls through and ends as NotAnEnvelope.
            if (httpCode is >= 200 and < 300 && root.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object)
            {
                // Clone detaches the data from the document, which is disposed when this block
                // ends; without it the caller would read a disposed document.
                return new BackendReply(data.Clone(), null);
            }
            if (root.TryGetProperty("errorCode", out var code) && code.TryGetInt32(out var number))
            {
                // Takes the first of the three that is a string. An empty errorMessage still
                // counts, since ?? passes over null alone.
                var message = Text(root, "errorMessage") ?? Text(root, "error") ?? Text(root, "status") ?? "";
                return BackendReply.Failed(new BackendError(httpCode, (BackendErrorCode)number, message, Details(root)));
            }
            return NotAnEnvelope(method, httpCode);
        }
    }

    /// <summary>
    /// A 429 may arrive with a body that is no envelope, such as an HTML page. It keeps the
    /// rate-limit code, so the caller sees the same error as from a proper refusal.
    /// </summary>
    private static BackendReply NotAnEnvelope(string method, int httpCode)
        => BackendReply.Failed(httpCode == (int)HttpStatusCode.TooManyRequests
            ? new BackendError(httpCode, BackendErrorCode.APIClientRequestRateLimitExceeded, $"The backend refused {method}: too many requests.")
            : new BackendError(httpCode, BackendErrorCode.JsonParseError, $"The backend's answer to {method} (HTTP {httpCode}) is not one it sends."));

    private static string? Text(JsonElement o, string name)
        => o.TryGetProperty(name, out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;

    /// <summary>errorDetails: each field with its messages, in the order the backend gave them.</summary>
    private static List<KeyValuePair<string, IReadOnlyList<string>>> Details(JsonElement root)
    {
        var details = new List<KeyValuePair<string, IReadOnlyList<string>>>();
        if (!root.TryGetProperty("errorDetails", out var d) || d.ValueKind != JsonValueKind.Object)
        {
            return details;
        }
        foreach (var field in d.EnumerateObject())
        {
            // Values that are not strings are kept as their JSON text: {"Name":["too
            // short"],"Age":3} gives Name with "too short" and Age with "3".
            IReadOnlyList<string> messages = field.Value.ValueKind switch
            {
                JsonValueKind.Array => [.. field.Value.EnumerateArray().Select(m => m.ValueKind == JsonValueKind.String ? m.GetString()! : m.GetRawText())],
                JsonValueKind.String => [field.Value.GetString()!],
                _ => [field.Value.GetRawText()],
            };
            details.Add(new(field.Name, messages));
        }
        return details;
    }

    /// <summary>
    /// A date is turned into a wait by this machine's clock and may come out negative; PostAsync
    /// clamps it.
    /// </summary>
    private static TimeSpan? RetryAfter(RetryConditionHeaderValue? header) => header switch
    {
        { Delta: { } delta } => delta,
        { Date: { } date } => date - DateTimeOffset.UtcNow,
        _ => null,
    };
}

/// <summary>What a call came back with: the envelope's data, or the error.</summary>
internal sealed record BackendReply(JsonElement Data, BackendError? Error)
{
    /// <summary>
    /// Data is left as a default JsonElement, whose members throw when read, so check Error before
    /// touching Data.
    /// </summary>
    public static BackendReply Failed(BackendError error) => new(default, error);
}

using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Velorin.Tests.Social;

/// <summary>What the next matching request gets instead of its normal answer.</summary>
public enum Fault { None, ServerError, TooManyRequests, Timeout, MalformedJson, Slow, ExpiredCode }

/// <summary>
/// A small web server on 127.0.0.1 with a free port, started by the test and stopped with it. A
/// subclass maps the endpoints of the service it stands in for; faults are queued per path and
/// taken one request at a time, and every request is recorded (method, path, headers, body).
/// </summary>
public abstract class LoopbackServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, ConcurrentQueue<Fault>> faults = new();
    private WebApplication? app;

    public Uri Address { get; private set; } = new("http://127.0.0.1/");
    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();

    /// <summary>How long a <see cref="Fault.Slow"/> answer waits; a <see cref="Fault.Timeout"/> waits until the client gives up.</summary>
    public TimeSpan SlowDelay { get; set; } = TimeSpan.FromMilliseconds(300);

    /// <summary>Seconds sent in Retry-After with <see cref="Fault.TooManyRequests"/>.</summary>
    public int RetryAfterSeconds { get; set; } = 1;

    public async Task StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        app.Use(async (context, next) =>
        {
            context.Request.EnableBuffering();
            var body = await new StreamReader(context.Request.Body).ReadToEndAsync();
            context.Request.Body.Position = 0;
            Requests.Enqueue(new RecordedRequest(context.Request.Method, context.Request.Path + context.Request.QueryString,
                context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase), body));
            await next(context);
        });
        Map(app);
        await app.StartAsync();
        Address = new Uri(app.Urls.First().TrimEnd('/') + "/");
    }

    /// <summary>Queues <paramref name="fault"/> for the next request whose path starts with <paramref name="pathPrefix"/>.</summary>
    public void Inject(string pathPrefix, Fault fault, int times = 1)
    {
        var q = faults.GetOrAdd(pathPrefix, _ => new ConcurrentQueue<Fault>());
        for (var i = 0; i < times; i++)
        {
            q.Enqueue(fault);
        }
    }

    /// <summary>The fault queued for this path, if any; a subclass calls it first in every handler.</summary>
    protected Fault TakeFault(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        foreach (var (prefix, q) in faults)
        {
            if (path.StartsWith(prefix, StringComparison.Ordinal) && q.TryDequeue(out var f))
            {
                return f;
            }
        }
        return Fault.None;
    }

    /// <summary>
    /// Answers the generic faults (500, 429 with Retry-After, a timeout, malformed JSON) and waits
    /// out a slow answer. True when the fault has been answered and the handler should stop.
    /// </summary>
    protected async Task<bool> AnswerFault(HttpContext context, Fault fault)
    {
        switch (fault)
        {
            case Fault.ServerError:
                context.Response.StatusCode = 500;
                await context.Response.WriteAsync("{\"code\":500,\"status\":\"InternalServerError\",\"error\":\"InternalServerError\",\"errorCode\":1123,\"errorMessage\":\"server fault on demand\"}");
                return true;
            case Fault.TooManyRequests:
                context.Response.StatusCode = 429;
                context.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await context.Response.WriteAsync("{\"code\":429,\"status\":\"TooManyRequests\",\"error\":\"APIClientRequestRateLimitExceeded\",\"errorCode\":1199,\"errorMessage\":\"slow down\"}");
                return true;
            case Fault.Timeout:
                try
                {
                    await Task.Delay(TimeSpan.FromMinutes(2), context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                }
                return true;
            case Fault.MalformedJson:
                context.Response.ContentType = "application/json";
                await context.Response.WriteAsync("{\"code\":200,\"status\":\"OK\",\"data\":{");
                return true;
            case Fault.Slow:
                await Task.Delay(SlowDelay);
                return false;
            default:
                return false;
        }
    }

    protected abstract void Map(WebApplication app);

    public async ValueTask DisposeAsync()
    {
        if (app != null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
        GC.SuppressFinalize(this);
    }
}

public sealed record RecordedRequest(string Method, string PathAndQuery, IReadOnlyDictionary<string, string> Headers, string Body);

/*
 * Checks picture downloads end to end: WebTextures makes real HTTP requests to a PictureServer on
 * the loopback address, whose routes answer well, badly, endlessly or only when told to. Start
 * gives each test its own server and scene, and Get returns a request that runs in the background.
 * A downloaded result is published only when the scene steps, so tests alternate waiting with
 * stepping before they read Result, Error or Texture. Refused addresses and local pictures finish
 * inside Get itself. Tests also read the server's record of requests and the scene's log to see
 * what was sent and what was written down.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Velorin.Engine;
using Velorin.Social;

namespace Velorin.Tests.Social;

/// <summary>Serves pictures, and the ways a picture download goes wrong.</summary>
public sealed class PictureServer : LoopbackServer
{
    /// <summary>A 2 x 2 PNG: red, green on top; blue, half-clear white below.</summary>
    public static readonly byte[] SmallPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAE0lEQVR4nGP4z8DwHwyBNAg0AABJSQl4KKDbdwAAAABJRU5ErkJggg==");

    /// <summary>
    /// Runs continuations asynchronously so that ReleaseHeld, called on the test's thread, does not
    /// run the waiting handlers inline.
    /// </summary>
    private readonly TaskCompletionSource held = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Handlers change both counters concurrently while the test thread reads them, hence
    /// Interlocked for writes and Volatile for reads.
    /// </summary>
    private int inHeld;
    private int mostHeld;

    public int InHeld => Volatile.Read(ref inHeld);
    public int MostHeldAtOnce => Volatile.Read(ref mostHeld);

    /// <summary>
    /// Opens the gate for good: handlers already waiting continue, later requests to the held route
    /// pass straight through, and a second call does nothing.
    /// </summary>
    public void ReleaseHeld() => held.TrySetResult();

    protected override void Map(WebApplication app)
    {
        app.MapGet("/pictures/small.png", async context =>
        {
            // A fault queued with Inject takes the place of the picture. When AnswerFault returns
            // true the request has been dealt with, so nothing more may be written to the
            // response.
            if (await AnswerFault(context, TakeFault(context)))
            {
                return;
            }
            context.Response.ContentType = "image/png";
            await context.Response.Body.WriteAsync(SmallPng);
        });
        app.MapGet("/pictures/missing.png", context =>
        {
            context.Response.StatusCode = 404;
            return Task.CompletedTask;
        });
        // The status stays 200, so only the content can tell the downloader that this is no
        // picture.
        app.MapGet("/pictures/not-a-picture.png", context => context.Response.WriteAsync("<html>no picture here</html>"));
        // Says 3 MB up front, sends a little and then stalls: only a look at the header ends this quickly.
        app.MapGet("/pictures/declared-huge.png", async context =>
        {
            // 3,145,728 bytes are promised, above the 2 MB limit, though only the small picture is
            // ever sent.
            context.Response.ContentLength = 3 * 1024 * 1024;
            await context.Response.Body.WriteAsync(SmallPng);
            await context.Response.Body.FlushAsync();
            await Stall(context);
        });
        // No length given: 3 MB in chunks, counted by the reader.
        app.MapGet("/pictures/chunked-huge.png", async context =>
        {
            var chunk = new byte[64 * 1024];
            try
            {
                // Up to 48 chunks of 64 KB. Each is flushed so the reader sees the data grow, and
                // passing RequestAborted ends the loop once the reader hangs up, which is the
                // expected outcome and therefore swallowed below.
                for (var sent = 0; sent < 3 * 1024 * 1024; sent += chunk.Length)
                {
                    await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
                    await context.Response.Body.FlushAsync(context.RequestAborted);
                }
            }
            catch (OperationCanceledException)
            {
            }
        });
        app.MapGet("/pictures/moved.png", context =>
        {
            // The target is a path without a host, so the downloader has to resolve it against the
            // address it asked.
            context.Response.Redirect("/pictures/small.png");
            return Task.CompletedTask;
        });
        app.MapGet("/pictures/loop.png", context =>
        {
            context.Response.Redirect("/pictures/loop.png");
            return Task.CompletedTask;
        });
        app.MapGet("/pictures/to-ftp.png", context =>
        {
            context.Response.Redirect("ftp://127.0.0.1/pictures/small.png");
            return Task.CompletedTask;
        });
        app.MapGet("/pictures/held.png", async context =>
        {
            var now = Interlocked.Increment(ref inHeld);
            int seen;
            // Raises the peak without a lock. If another handler changes mostHeld between the read
            // and the exchange, the exchange returns something other than seen and the loop looks
            // again. With now = 3 and a stored peak of 4, 3 > 4 is false and the higher value
            // stays.
            while (now > (seen = Volatile.Read(ref mostHeld)) && Interlocked.CompareExchange(ref mostHeld, now, seen) != seen)
            {
            }
            await held.Task;
            // Counted down before the body is sent: the client cannot finish this download and
            // start a queued one while this one still counts, which could push the peak to seven.
            Interlocked.Decrement(ref inHeld);
            await context.Response.Body.WriteAsync(SmallPng);
        });
    }

    /// <summary>
    /// Holds the response open for two minutes, longer than the 30 seconds FrameUntilDone allows,
    /// so a downloader that waited for the whole body would fail its test. A client hanging up ends
    /// the delay early, and that cancellation is not an error here.
    /// </summary>
    private static async Task Stall(HttpContext context)
    {
        try
        {
            await Task.Delay(TimeSpan.FromMinutes(2), context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
        }
    }
}

public class WebTexturesTests
{
    /// <summary>
    /// The caller must dispose both the server and the pictures. Tests declare the server first, so
    /// at the end the pictures are disposed before the server they download from. The scene's own
    /// log is passed in, which lets tests read what WebTextures writes through scene.Log.
    /// </summary>
    private static async Task<(PictureServer Server, Scene Scene, WebTextures Pictures)> Start(Func<string, Texture?>? local = null)
    {
        var server = new PictureServer();
        await server.StartAsync();
        var scene = TestScenes.Empty();
        return (server, scene, new WebTextures(scene, scene.Log, local));
    }

    private static string At(PictureServer server, string path) => new Uri(server.Address, path).ToString();

    /// <summary>Steps frames until every request has finished; requests finish only in the scene's drain.</summary>
    private static void FrameUntilDone(Scene scene, params TextureRequest[] requests)
    {
        // The deadline turns a request that never ends into a failed assertion naming its address,
        // rather than a hung run. The short sleep gives the download time between frames.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (requests.Any(r => !r.IsDone) && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
            scene.Step(TestScenes.Frame);
        }
        Assert.All(requests, r => Assert.True(r.IsDone, $"{r.Url} still in progress"));
    }

    /// <summary>
    /// Unlike FrameUntilDone this never steps the scene, so a test can observe the state before
    /// results are drained. The condition is evaluated once more after the loop, so it must stay
    /// true once it has become true.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!condition() && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
        }
        Assert.True(condition(), what);
    }

    [Fact]
    public async Task A_picture_arrives_on_the_main_thread_as_a_transient_texture_of_its_pixels()
    {
        var (server, scene, pictures) = await Start();
        await using var _ = server;
        using var __ = pictures;
        var request = pictures.Get(At(server, "pictures/small.png"));
        Assert.False(request.IsDone);
        // Downloaded and decoded, it waits for the frame's drain.
        WaitFor(() => scene.MainThread.PendingCount > 0, "the download was handed to the main thread");
        // The work is already queued for the main thread, yet the request must stay unfinished
        // until the step below runs it.
        Assert.False(request.IsDone);
        scene.Step(TestScenes.Frame);

        Assert.Equal(TextureRequestResult.Success, request.Result);
        var t = request.Texture!;
        Assert.True(t.Transient);
        Assert.Equal((2, 2), (t.Width, t.Height));
        // Four bytes per pixel in the order red, green, blue, alpha, top row first: red, green,
        // then blue and white with alpha 128.
        Assert.Equal([255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128], t.Pixels);
        Assert.Null(request.Error);
    }

    [Theory]
    [InlineData("pictures/missing.png", TextureRequestResult.ProtocolError, "HTTP 404 Not Found")]
    [InlineData("pictures/not-a-picture.png", TextureRequestResult.ProtocolError, "not a picture")]
    [InlineData("pictures/declared-huge.png", TextureRequestResult.ProtocolError, "the picture is larger than 2 MB")]
    [InlineData("pictures/chunked-huge.png", TextureRequestResult.ProtocolError, "the picture is larger than 2 MB")]
    // A redirect is followed, but not round a loop for ever, nor to another scheme.
    [InlineData("pictures/moved.png", TextureRequestResult.Success, null)]
    [InlineData("pictures/loop.png", TextureRequestResult.ProtocolError, "too many redirects")]
    [InlineData("pictures/to-ftp.png", TextureRequestResult.ProtocolError, "redirected to an address that is not http or https")]
    public async Task Each_answer_ends_its_request_with_a_result_and_a_plain_reason(string path, TextureRequestResult result, string? error)
    {
        var (server, scene, pictures) = await Start();
        await using var _ = server;
        using var __ = pictures;
        var request = pictures.Get(At(server, path));
        FrameUntilDone(scene, request);
        Assert.Equal((result, error), (request.Result, request.Error));
        // A texture is present exactly when the result is Success.
        Assert.Equal(result == TextureRequestResult.Success, request.Texture != null);
        if (path == "pictures/loop.png")
        {
            // The first request plus one for each redirect followed. The redirect answering the
            // last of them is refused without another request.
            Assert.Equal(1 + WebTextures.MaxRedirects, server.Requests.Count);
        }
    }

    [Fact]
    public async Task A_server_that_never_answers_is_given_up_on_after_the_timeout()
    {
        var (server, scene, pictures) = await Start();
        await using var _ = server;
        using var __ = pictures;
        // Kept short so the test ends quickly; 300 ms appears as "0.3 s" in the reason.
        pictures.Timeout = TimeSpan.FromMilliseconds(300);
        server.Inject("/pictures/small.png", Fault.Timeout);
        var request = pictures.Get(At(server, "pictures/small.png"));
        FrameUntilDone(scene, request);
        Assert.Equal((TextureRequestResult.ConnectionError, "no answer within 0.3 s"), (request.Result, request.Error));
        Assert.True(scene.Log.Contains("picture 127.0.0.1/pictures/small.png: no answer within 0.3 s"));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/pictures/small.png")]
    [InlineData("javascript:alert(1)")]
    [InlineData("pictures/small.png")]
    // On this system a rooted path parses as a file address.
    [InlineData("/pictures/small.png")]
    [InlineData("")]
    public async Task Addresses_other_than_http_and_https_are_refused_at_once_without_a_request(string url)
    {
        var (server, scene, pictures) = await Start();
        await using var _ = server;
        using var __ = pictures;
        // Puts the server's real host and port into the ftp address, so a request wrongly sent
        // there would reach this server and show up in Requests. The other addresses are
        // unchanged.
        var refused = pictures.Get(url.Replace("127.0.0.1", server.Address.Authority));
        // No frame has been stepped yet, so the refusal has to happen inside Get.
        Assert.True(refused.IsDone);
        Assert.Equal((TextureRequestResult.ConnectionError, "only http and https pictures are downloaded"), (refused.Result, refused.Error));

        // A good download after it: the only request the server ever sees.
        var good = pictures.Get(At(server, "pictures/small.png"));
        FrameUntilDone(scene, good);
        Assert.Equal(["/pictures/small.png"], server.Requests.Select(r => r.PathAndQuery));
    }

    [Fact]
    public async Task Pictures_the_game_has_itself_are_used_at_once_and_others_are_downloaded()
    {
        var silhouette = new Texture("silhouette", 1, 1, () => [1, 2, 3, 4]);
        // The local lookup is asked by address; null means the game has no such picture and it is
        // downloaded.
        var (server, scene, pictures) = await Start(url => url == "builtin:silhouette" ? silhouette : null);
        await using var _ = server;
        using var __ = pictures;
        var local = pictures.Get("builtin:silhouette");
        Assert.Equal(TextureRequestResult.Success, local.Result);
        // The very same instance is expected, not a copy, and without stepping a frame.
        Assert.Same(silhouette, local.Texture);
        var web = pictures.Get(At(server, "pictures/small.png"));
        FrameUntilDone(scene, web);
        Assert.Equal(TextureRequestResult.Success, web.Result);
        Assert.Single(server.Requests);
    }

    [Fact]
    public async Task No_more_than_six_downloads_run_at_once_and_the_rest_follow()
    {
        var (server, scene, pictures) = await Start();
        await using var _ = server;
        using var __ = pictures;
        // ToArray starts all nine downloads now, once. Left lazy, nothing would start before the
        // wait below, and each later enumeration would start nine new ones.
        var requests = Enumerable.Range(0, 9).Select(i => pictures.Get(At(server, $"pictures/held.png?n={i}"))).ToArray();
        try
        {
            WaitFor(() => server.InHeld >= WebTextures.MaxInFlight, "six downloads reached the server");
            // Were the queue not kept, the rest would arrive in this while.
            Thread.Sleep(300);
            Assert.Equal(WebTextures.MaxInFlight, server.InHeld);
        }
        finally
        {
            // Released even when an assertion above fails, so that no handler is left waiting on
            // the gate while the server is disposed.
            server.ReleaseHeld();
        }
        FrameUntilDone(scene, requests);
        Assert.All(requests, r => Assert.Equal(TextureRequestResult.Success, r.Result));
        // The peak also covers the time after the release, when the remaining three took the freed
        // places.
        Assert.Equal(WebTextures.MaxInFlight, server.MostHeldAtOnce);
    }

    [Fact]
    public async Task Signed_parameters_of_an_address_are_never_logged_nor_given_as_the_reason()
    {
        var (server, scene, pictures) = await Start();
        await using var _ = server;
        using var __ = pictures;
        // Two paths that could leak the query: a download that fails at the server, and an address
        // refused before anything is sent.
        var failed = pictures.Get(At(server, "pictures/missing.png?sig=SECRET-SIG&oe=123"));
        var refused = pictures.Get("ftp://example.org/a.png?sig=SECRET-SIG");
        FrameUntilDone(scene, failed, refused);
        var lines = scene.Log.Lines.Select(l => l.Text).ToList();
        // The logged address keeps host and path but drops the query; the refused one below is
        // logged by its scheme alone.
        Assert.Contains("picture 127.0.0.1/pictures/missing.png: HTTP 404 Not Found", lines);
        Assert.Contains("picture not fetched (ftp:): only http and https pictures are downloaded", lines);
        Assert.DoesNotContain(lines, l => l.Contains("SECRET", StringComparison.Ordinal));
        Assert.DoesNotContain("SECRET", failed.Error + refused.Error, StringComparison.Ordinal);
    }
}

using System.Globalization;
using Velorin.Engine;

namespace Velorin.Social;

/// <summary>
/// Avatars from web addresses. Each download runs on the thread pool, a few at a time, capped in
/// time and in size, is decoded there into a transient texture and finishes its request on the main
/// thread through the scene's queue; no frame waits for one. Only http and https are fetched. Log
/// lines name the host and path, never the query: avatar addresses may carry signed parameters.
/// </summary>
public sealed class WebTextures : IWebTextures, IDisposable
{
    /// <summary>The most a picture may weigh: far more than any avatar needs.</summary>
    public const int MaxBytes = 2 * 1024 * 1024;

    /// <summary>Downloads in flight at once; the rest wait their turn, so a full leaderboard does not open fifty connections.</summary>
    public const int MaxInFlight = 6;

    /// <summary>Redirects followed (picture addresses often hop once to a content host), each only to http or https.</summary>
    public const int MaxRedirects = 3;

    private const string TooLarge = "the picture is larger than 2 MB";

    private readonly Scene scene;
    private readonly Log log;
    private readonly Func<string, Texture?>? localPictures;
    private readonly HttpClient client;
    private readonly SemaphoreSlim slots = new(MaxInFlight);

    /// <param name="localPictures">Pictures the game has itself, by address; asked first, and what it gives is used at once.</param>
    /// <param name="handler">The HTTP stack to use; by default one that leaves redirects to us.</param>
    public WebTextures(Scene scene, Log log, Func<string, Texture?>? localPictures = null, HttpMessageHandler? handler = null)
    {
        this.scene = scene;
        this.log = log;
        this.localPictures = localPictures;
        // The stack's own redirects would follow a Location of any scheme (it sends HTTP to an ftp host's port), so they are followed here.
        handler ??= new SocketsHttpHandler { AllowAutoRedirect = false };
        // The time limit is our own, around the whole download, body included.
        client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>How long one download may take from its start (not its wait for a turn) to its last byte.</summary>
    internal TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    public TextureRequest Get(string url)
    {
        var request = new TextureRequest(url);
        if (localPictures?.Invoke(url) is { } local)
        {
            request.Finish(TextureRequestResult.Success, local, null);
            return request;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !IsWeb(uri))
        {
            const string refused = "only http and https pictures are downloaded";
            log.Warning($"picture not fetched ({(uri == null ? "not an absolute address" : uri.Scheme + ":")}): {refused}");
            request.Finish(TextureRequestResult.ConnectionError, null, refused);
            return request;
        }
        _ = Task.Run(() => Fetch(request, uri));
        return request;
    }

    private async Task Fetch(TextureRequest request, Uri uri)
    {
        var where = uri.Host + uri.AbsolutePath;
        (TextureRequestResult Result, Texture? Texture, string? Error) done;
        await slots.WaitAsync().ConfigureAwait(false);
        try
        {
            done = await Download(uri, where).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever went wrong, the request must still finish; the message could quote the address.
            done = (TextureRequestResult.ConnectionError, null, "the picture could not be fetched (" + e.GetType().Name + ")");
        }
        finally
        {
            slots.Release();
        }
        if (done.Error != null)
        {
            log.Warning($"picture {where}: {done.Error}");
        }
        scene.MainThread.Post(null, () => request.Finish(done.Result, done.Texture, done.Error));
    }

    private async Task<(TextureRequestResult, Texture?, string?)> Download(Uri uri, string where)
    {
        using var cts = new CancellationTokenSource(Timeout);
        try
        {
            var (response, refused) = await Open(uri, cts.Token).ConfigureAwait(false);
            if (response == null)
            {
                return (TextureRequestResult.ProtocolError, null, refused);
            }
            using var _ = response;
            if (!response.IsSuccessStatusCode)
            {
                var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;
                return (TextureRequestResult.ProtocolError, null, $"HTTP {(int)response.StatusCode} {reason}");
            }
            var length = response.Content.Headers.ContentLength;
            if (length > MaxBytes)
            {
                return (TextureRequestResult.ProtocolError, null, TooLarge);
            }
            await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var bytes = await BoundedBody.ReadAtMostAsync(body, MaxBytes, length, cts.Token).ConfigureAwait(false);
            if (bytes == null)
            {
                return (TextureRequestResult.ProtocolError, null, TooLarge);
            }
            var texture = PictureDecoder.Decode(bytes, "picture " + where, out var error);
            return texture != null
                ? (TextureRequestResult.Success, texture, null)
                : (TextureRequestResult.ProtocolError, null, error);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return (TextureRequestResult.ConnectionError, null, $"no answer within {Timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s");
        }
        catch (HttpRequestException e)
        {
            return (TextureRequestResult.ConnectionError, null, Describe(e.HttpRequestError));
        }
        catch (IOException)
        {
            return (TextureRequestResult.ConnectionError, null, "the connection broke off");
        }
    }

    /// <summary>The answer's headers, after the redirects; or why a redirect was not followed.</summary>
    private async Task<(HttpResponseMessage?, string?)> Open(Uri uri, CancellationToken ct)
    {
        for (var hops = 0; ; hops++)
        {
            var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            if ((int)response.StatusCode is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location)
            {
                return (response, null);
            }
            response.Dispose();
            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            if (hops == MaxRedirects)
            {
                return (null, "too many redirects");
            }
            if (!IsWeb(next))
            {
                return (null, "redirected to an address that is not http or https");
            }
            if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
            {
                return (null, "redirected from https to plain http");
            }
            uri = next;
        }
    }

    private static bool IsWeb(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    private static string Describe(HttpRequestError error) => error switch
    {
        HttpRequestError.NameResolutionError => "the picture's host was not found",
        HttpRequestError.ConnectionError => "could not connect to the picture's host",
        HttpRequestError.SecureConnectionError => "the secure connection to the picture's host failed",
        HttpRequestError.ResponseEnded => "the connection broke off",
        _ => "the picture could not be fetched (" + error + ")",
    };

    public void Dispose()
    {
        // The slots stay: downloads still in flight hand theirs back.
        client.Dispose();
    }
}

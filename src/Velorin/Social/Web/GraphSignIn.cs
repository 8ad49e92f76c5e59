using Velorin.Engine;

namespace Velorin.Social.Web;

/// <summary>
/// The sign-in through the service's web API: the device login on <see cref="SignInCard"/>, the
/// token remembered owner-only in <see cref="WebSignInStore.FileName"/>, and Graph GETs with the
/// token in the header. State changes on the main thread only; the network runs on the pool and
/// hands its answers back through <see cref="Scene.MainThread"/>.
/// </summary>
public sealed class GraphSignIn : ISignIn, IDisposable
{
    private readonly Scene scene;
    private readonly SignInSettings settings;
    private readonly Log log;
    private readonly SignInCard card;
    private readonly HttpClient http;
    private readonly Func<TimeSpan, CancellationToken, Task> delay;
    private readonly WebSignInStore store;
    private readonly CancellationTokenSource lifetime = new();
    private Action<bool>? onHideGame;
    private RememberedSignIn? current;
    private Attempt? attempt;

    /// <param name="handler">Stands in for the network in tests; by default a handler that follows a few redirects.</param>
    /// <param name="delay">How the login waits between polls; tests record the intervals and return at once.</param>
    public GraphSignIn(Scene scene, SignInSettings settings, string dataDir, Log log, SignInCard card, HttpMessageHandler? handler = null, Func<TimeSpan, CancellationToken, Task>? delay = null)
    {
        this.scene = scene;
        this.settings = settings;
        this.log = log;
        this.card = card;
        this.delay = delay ?? Task.Delay;
        store = new WebSignInStore(dataDir, log);
        // Picture paths answer with a redirect to the image's host; the handler drops the
        // Authorization header on the way there, so the token stays with the service.
        http = new HttpClient(handler ?? new SocketsHttpHandler { MaxAutomaticRedirections = 5 }, disposeHandler: handler is null)
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>How long one request may take, its answer read whole.</summary>
    internal TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(15);

    public bool IsAvailable => true;

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => current is { } c && (c.Expires is null || c.Expires > DateTimeOffset.UtcNow);

    public AccessToken? CurrentAccessToken => IsLoggedIn ? new AccessToken(current!.Token, current.Permissions) : null;

    /// <summary>
    /// Ready on the next frame, as a service that starts in the background would be: until then it
    /// is neither initialised nor signed in, so the game asks for its remembered sign-in once, from
    /// the completion, and not also at once.
    /// </summary>
    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        this.onHideGame = onHideGame;
        // Both in one drain, in this order; the completion is dropped if its component has gone.
        scene.MainThread.Post(null, LoadRemembered);
        scene.MainThread.Post(onInitComplete.Target as Component, onInitComplete);
    }

    private void LoadRemembered()
    {
        if (IsInitialized)
        {
            return;
        }
        current = store.Load(DateTimeOffset.UtcNow);
        if (current is not null)
        {
            log.Info("Sign-in: still signed in from the last session");
        }
        IsInitialized = true;
    }

    public void ActivateApp() => log.Info("Sign-in: the game is active");

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SignInResult> callback)
    {
        if (attempt is not null)
        {
            Deliver(callback, new SignInResult(false, "a sign-in is already under way"));
            return;
        }
        var a = new Attempt([.. permissions], callback, onHideGame, CancellationTokenSource.CreateLinkedTokenSource(lifetime.Token));
        attempt = a;
        log.Info("Sign-in: asking for a code to sign in with");
        _ = Task.Run(() => RunAsync(a));
    }

    public void LogOut()
    {
        current = null;
        store.Forget();
        if (attempt is { } a)
        {
            Complete(a, new DeviceLoginEnd(DeviceLoginStatus.Cancelled));
        }
        log.Info("Sign-in: signed out");
    }

    public void GraphGet(string pathAndQuery, Action<GraphResult> callback)
    {
        if (!IsLoggedIn)
        {
            Deliver(callback, GraphResult.Failed($"Graph {pathAndQuery}: not signed in"));
            return;
        }
        if (Address(pathAndQuery) is not { } address)
        {
            var refused = GraphResult.Failed($"Graph {pathAndQuery}: not a Graph path");
            log.Warning("Sign-in: " + refused.Error);
            Deliver(callback, refused);
            return;
        }
        var token = current!.Token;
        _ = Task.Run(async () =>
        {
            var result = await GetAsync(address, pathAndQuery, token).ConfigureAwait(false);
            if (result is not null)
            {
                Deliver(callback, result);
            }
        });
    }

    public void Dispose()
    {
        lifetime.Cancel();
        http.Dispose();
    }

    /// <summary>
    /// The address of a Graph path under the configured version, or null when the path would
    /// leave it (dot segments, a fragment): the bearer token goes nowhere else.
    /// </summary>
    private Uri? Address(string pathAndQuery)
    {
        var prefix = settings.GraphUrl.AbsoluteUri + settings.ApiVersion;
        return pathAndQuery.StartsWith('/')
            && Uri.TryCreate(prefix + pathAndQuery, UriKind.Absolute, out var uri)
            && uri.AbsoluteUri.StartsWith(prefix + "/", StringComparison.Ordinal)
            && uri.Fragment.Length == 0
            ? uri
            : null;
    }

    /// <summary>The answer to hand back; null when the sign-in has been disposed meanwhile.</summary>
    private async Task<GraphResult?> GetAsync(Uri address, string pathAndQuery, string token)
    {
        GraphResult result;
        try
        {
            using var request = GraphHttp.Get(address, token);
            var answer = await GraphHttp.SendAsync(http, request, RequestTimeout, lifetime.Token).ConfigureAwait(false);
            if (!answer.IsSuccess)
            {
                result = GraphResult.Failed($"Graph {pathAndQuery}: {answer.Describe()}");
            }
            else if (answer.IsPicture)
            {
                var texture = PictureDecoder.Decode(answer.Body, "graph " + address.AbsolutePath, out var error);
                result = texture is null ? GraphResult.Failed($"Graph {pathAndQuery}: {error}") : new GraphResult { Texture = texture };
            }
            else
            {
                var text = answer.Text;
                result = Json.ParseObject(text) is null
                    ? new GraphResult { RawResult = text, Error = $"Graph {pathAndQuery}: the answer is not a JSON object" }
                    : GraphResult.FromJson(text);
            }
        }
        catch (GraphHttpException e)
        {
            result = GraphResult.Failed($"Graph {pathAndQuery}: {e.Message}");
        }
        catch (OperationCanceledException) when (lifetime.IsCancellationRequested)
        {
            return null;
        }
        catch (ObjectDisposedException) when (lifetime.IsCancellationRequested)
        {
            return null;
        }
        if (result.Error is not null)
        {
            log.Warning("Sign-in: " + result.Error);
        }
        return result;
    }

    private async Task RunAsync(Attempt a)
    {
        DeviceLoginEnd end;
        try
        {
            var login = new DeviceLogin(http, settings, log, delay, RequestTimeout);
            end = await login.RunAsync(a.Permissions, code => scene.MainThread.Post(null, () => ShowCode(a, code)), a.Cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only the kind: a message from deep inside could quote a request.
            log.Error($"Sign-in: the attempt broke off with {e.GetType().Name}");
            end = new DeviceLoginEnd(DeviceLoginStatus.Failed, "the sign-in broke off");
        }
        scene.MainThread.Post(null, () => Finish(a, end));
    }

    private void ShowCode(Attempt a, DeviceCode code)
    {
        if (a.Ended)
        {
            return;
        }
        a.Covered = true;
        Deliver(a.OnHideGame, false);
        card.ShowCode(code.UserCode, code.VerificationUri, () => CardClosed(a));
        // The user code is meant to be read by the player; the device code stays unsaid.
        log.Info($"Sign-in: enter {code.UserCode} at {code.VerificationUri}");
    }

    /// <summary>The polling has ended. A refusal stays on the card until the player closes it.</summary>
    private void Finish(Attempt a, DeviceLoginEnd end)
    {
        if (a.Ended)
        {
            return;
        }
        if (a.Covered && end.Status is DeviceLoginStatus.Expired or DeviceLoginStatus.Declined or DeviceLoginStatus.Failed)
        {
            a.Refusal = end;
            card.ShowMessage(Capitalised(end.Reason!) + ".");
            return;
        }
        Complete(a, end);
    }

    /// <summary>The player closed the card: giving up while it polls, or dismissing the reason it stopped.</summary>
    private void CardClosed(Attempt a) => Complete(a, a.Refusal ?? new DeviceLoginEnd(DeviceLoginStatus.Cancelled));

    private void Complete(Attempt a, DeviceLoginEnd end)
    {
        if (a.Ended)
        {
            return;
        }
        a.Ended = true;
        // Whatever is still in flight winds down on the pool, not in this frame.
        _ = a.Cancel.CancelAsync();
        if (attempt == a)
        {
            attempt = null;
        }
        SignInResult result;
        switch (end.Status)
        {
            case DeviceLoginStatus.Granted:
                current = new RememberedSignIn(end.Token!, DateTimeOffset.UtcNow + end.TokenLifetime, a.Permissions);
                store.Save(current);
                log.Info($"Sign-in: signed in, granted {string.Join(", ", a.Permissions)}");
                result = new SignInResult(false, null);
                break;
            case DeviceLoginStatus.Cancelled or DeviceLoginStatus.Declined:
                log.Info("Sign-in: " + (end.Reason ?? "cancelled"));
                result = new SignInResult(true, null);
                break;
            default:
                log.Warning("Sign-in: " + end.Reason);
                result = new SignInResult(false, end.Reason);
                break;
        }
        if (a.Covered)
        {
            card.Close();
            Deliver(a.OnHideGame, true);
        }
        Deliver(a.Callback, result);
    }

    /// <summary>Hands <paramref name="value"/> to the game; dropped when the callback's component has gone by then.</summary>
    private void Deliver<T>(Action<T>? callback, T value)
    {
        if (callback is not null)
        {
            scene.MainThread.Post(callback.Target as Component, () => callback(value));
        }
    }

    private static string Capitalised(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>One sign-in attempt; its flags are touched on the main thread only.</summary>
    private sealed class Attempt(List<string> permissions, Action<SignInResult> callback, Action<bool>? onHideGame, CancellationTokenSource cancel)
    {
        public List<string> Permissions { get; } = permissions;
        public Action<SignInResult> Callback { get; } = callback;
        public Action<bool>? OnHideGame { get; } = onHideGame;
        public CancellationTokenSource Cancel { get; } = cancel;
        /// <summary>The card is up and the game was told it is covered.</summary>
        public bool Covered { get; set; }
        /// <summary>Why the service stopped, shown on the card until the player closes it.</summary>
        public DeviceLoginEnd? Refusal { get; set; }
        public bool Ended { get; set; }
    }
}

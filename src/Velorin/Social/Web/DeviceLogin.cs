using System.Text.RegularExpressions;
using Velorin.Engine;

namespace Velorin.Social.Web;

/// <summary>What the player is shown: <see cref="UserCode"/> to enter at <see cref="VerificationUri"/>. <see cref="Code"/> is the program's secret.</summary>
internal sealed record DeviceCode(string Code, string UserCode, Uri VerificationUri, TimeSpan ExpiresIn, TimeSpan Interval)
{
    public override string ToString() => $"device code {UserCode}";
}

internal enum DeviceLoginStatus { Granted, Expired, Declined, Failed, Cancelled }

/// <summary>How one device login ended; <see cref="Reason"/> is fit to show the player, <see cref="Token"/> only on <see cref="DeviceLoginStatus.Granted"/>.</summary>
internal sealed record DeviceLoginEnd(DeviceLoginStatus Status, string? Reason = null, string? Token = null, TimeSpan? TokenLifetime = null)
{
    public override string ToString() => Reason is null ? Status.ToString() : $"{Status}: {Reason}";
}

/// <summary>
/// The device login over HTTP: ask for a code, let the player enter it in a browser elsewhere, and
/// poll until the service grants a token, refuses, or the code runs out. A desktop program cannot
/// keep an app secret, so this is its way to sign in.
/// </summary>
internal sealed partial class DeviceLogin(HttpClient http, SignInSettings settings, Log log, Func<TimeSpan, CancellationToken, Task> delay, TimeSpan requestTimeout)
{
    // The service's subcodes for a poll that did not grant a token.
    public const long Pending = 1349174, SlowDown = 1349172, CodeExpired = 1349152, Declined = 1349173;

    private string AppToken => settings.AppId + "|" + settings.ClientToken;

    private Uri Endpoint(string path) => new(settings.GraphUrl.AbsoluteUri + settings.ApiVersion + path);

    /// <summary>Tokens go into a header and a file: visible ASCII only, so neither can be bent by one, and no exception ever quotes one.</summary>
    public static bool IsWellFormedToken(string? token) => token is not null && TokenPattern().IsMatch(token);

    [GeneratedRegex(@"^[\x21-\x7E]{1,4096}$", RegexOptions.CultureInvariant)]
    private static partial Regex TokenPattern();

    /// <summary>
    /// Runs the whole login. <paramref name="showCode"/> is called once the code is there (from a
    /// worker thread). Ends as <see cref="DeviceLoginStatus.Cancelled"/> when <paramref name="cancel"/> fires.
    /// </summary>
    public async Task<DeviceLoginEnd> RunAsync(IReadOnlyList<string> permissions, Action<DeviceCode> showCode, CancellationToken cancel)
    {
        try
        {
            DeviceCode code;
            try
            {
                code = await StartAsync(permissions, cancel).ConfigureAwait(false);
            }
            catch (GraphHttpException e)
            {
                return new DeviceLoginEnd(DeviceLoginStatus.Failed, "the sign-in could not start: " + e.Message);
            }
            showCode(code);
            return await PollAsync(code, cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return new DeviceLoginEnd(DeviceLoginStatus.Cancelled);
        }
    }

    private async Task<DeviceCode> StartAsync(IReadOnlyList<string> permissions, CancellationToken cancel)
    {
        using var request = GraphHttp.Form(Endpoint("/device/login"), ("access_token", AppToken), ("scope", string.Join(",", permissions)));
        var answer = await GraphHttp.SendAsync(http, request, requestTimeout, cancel).ConfigureAwait(false);
        if (!answer.IsSuccess)
        {
            throw new GraphHttpException(answer.Describe());
        }
        var o = Json.ParseObject(answer.Text);
        if (o?.GetValueOrDefault("code") is not string { Length: > 0 } secret
            || o.GetValueOrDefault("user_code") is not string { Length: > 0 } userCode
            || o.GetValueOrDefault("verification_uri") is not string address
            || Seconds(o.GetValueOrDefault("expires_in")) is not { } expiresIn
            || Seconds(o.GetValueOrDefault("interval")) is not { } interval)
        {
            throw new GraphHttpException("the service's answer lacks the code, its address or its times");
        }
        // The card offers to open the address in the browser: nothing but a web page will do.
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            throw new GraphHttpException("the service gave an address to enter the code at that is not a web address");
        }
        return new DeviceCode(secret, userCode, uri, expiresIn, interval);
    }

    private async Task<DeviceLoginEnd> PollAsync(DeviceCode code, CancellationToken cancel)
    {
        var interval = code.Interval;
        var waited = TimeSpan.Zero;
        var failing = false;
        while (true)
        {
            if (waited + interval > code.ExpiresIn)
            {
                return new DeviceLoginEnd(DeviceLoginStatus.Expired, "the code has expired");
            }
            await delay(interval, cancel).ConfigureAwait(false);
            waited += interval;

            GraphAnswer answer;
            try
            {
                using var request = GraphHttp.Form(Endpoint("/device/login_status"), ("access_token", AppToken), ("code", code.Code));
                answer = await GraphHttp.SendAsync(http, request, requestTimeout, cancel).ConfigureAwait(false);
            }
            catch (GraphHttpException e)
            {
                // A lost poll is no answer: the code is still good, so keep asking.
                Transient(ref failing, e.Message);
                continue;
            }

            var o = Json.ParseObject(answer.Text);
            if (answer.IsSuccess && o?.GetValueOrDefault("access_token") is string token)
            {
                if (!IsWellFormedToken(token))
                {
                    return new DeviceLoginEnd(DeviceLoginStatus.Failed, "the service sent a token that cannot be used");
                }
                return new DeviceLoginEnd(DeviceLoginStatus.Granted, Token: token, TokenLifetime: Seconds(o.GetValueOrDefault("expires_in")));
            }
            var error = answer.ErrorObject;
            switch (error?.GetValueOrDefault("error_subcode"))
            {
                case Pending:
                    failing = false;
                    continue;
                case SlowDown:
                    failing = false;
                    interval *= 2;
                    log.Info($"Sign-in: asked to poll more slowly, now every {interval.TotalSeconds:0.#} s");
                    continue;
                case CodeExpired:
                    return new DeviceLoginEnd(DeviceLoginStatus.Expired, "the code has expired");
                case Declined:
                    return new DeviceLoginEnd(DeviceLoginStatus.Declined, "the sign-in was declined");
            }
            if (answer.Status >= 500 || (error is null && answer.IsSuccess))
            {
                Transient(ref failing, answer.IsSuccess ? "an answer that is not one" : answer.Describe());
                continue;
            }
            return new DeviceLoginEnd(DeviceLoginStatus.Failed, "the sign-in failed: " + answer.Describe());
        }
    }

    /// <summary>One warning for a run of failed polls, not one every few seconds.</summary>
    private void Transient(ref bool failing, string reason)
    {
        if (!failing)
        {
            log.Warning($"Sign-in: checking the code got {reason}; trying again");
        }
        failing = true;
    }

    /// <summary>A positive whole number of seconds, as the service writes its times.</summary>
    private static TimeSpan? Seconds(object? value) => value is long s && s > 0 ? TimeSpan.FromSeconds(s) : null;
}

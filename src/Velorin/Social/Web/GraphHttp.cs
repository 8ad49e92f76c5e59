using System.Net.Http.Headers;
using System.Text;
using Velorin.Engine;

namespace Velorin.Social.Web;

/// <summary>One answer of the sign-in service, read whole (within the bound).</summary>
internal sealed record GraphAnswer(int Status, string? MediaType, byte[] Body)
{
    public bool IsSuccess => Status is >= 200 and < 300;
    public bool IsPicture => MediaType?.StartsWith("image/", StringComparison.OrdinalIgnoreCase) == true;
    public string Text => Encoding.UTF8.GetString(Body);

    /// <summary>The answer's own "error" object, if it has one.</summary>
    public IReadOnlyDictionary<string, object?>? ErrorObject => Json.ParseObject(Text)?.GetValueOrDefault("error") as IReadOnlyDictionary<string, object?>;

    /// <summary>"HTTP 400: why", with the service's own error message when it gave one.</summary>
    public string Describe() => ErrorObject?.GetValueOrDefault("message") is string m && m.Length > 0 ? $"HTTP {Status}: {m}" : $"HTTP {Status}";
}

/// <summary>A request that got no answer: the reason is short and holds nothing secret.</summary>
internal sealed class GraphHttpException(string reason) : Exception(reason);

internal static class GraphHttp
{
    /// <summary>No answer of the service is larger than this; a picture is a few kilobytes.</summary>
    public const int MaxAnswerBytes = 2 * 1024 * 1024;

    /// <summary>
    /// Sends <paramref name="request"/> and reads the answer, giving up after <paramref name="timeout"/>.
    /// Throws <see cref="GraphHttpException"/> when there is no usable answer and
    /// <see cref="OperationCanceledException"/> when <paramref name="cancel"/> fires.
    /// </summary>
    public static async Task<GraphAnswer> SendAsync(HttpClient http, HttpRequestMessage request, TimeSpan timeout, CancellationToken cancel)
    {
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timer.CancelAfter(timeout);
        try
        {
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            if (response.Content.Headers.ContentLength > MaxAnswerBytes)
            {
                throw TooLarge();
            }
            await using var stream = await response.Content.ReadAsStreamAsync(timer.Token).ConfigureAwait(false);
            var body = await BoundedBody.ReadAtMostAsync(stream, MaxAnswerBytes, response.Content.Headers.ContentLength, timer.Token).ConfigureAwait(false)
                ?? throw TooLarge();
            return new GraphAnswer((int)response.StatusCode, response.Content.Headers.ContentType?.MediaType, body);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new GraphHttpException($"no answer within {timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            // The messages name the host and the socket's complaint; addresses carry no secret.
            throw new GraphHttpException("could not reach the service: " + e.Message);
        }
        catch (IOException e)
        {
            throw new GraphHttpException("the connection broke: " + e.Message);
        }
    }

    /// <summary>A form POST, as the device login takes it.</summary>
    public static HttpRequestMessage Form(Uri address, params (string Name, string Value)[] fields)
        => new(HttpMethod.Post, address) { Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))) };

    /// <summary>A GET carrying the token in its header, never in the address.</summary>
    public static HttpRequestMessage Get(Uri address, string token)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, address);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    private static GraphHttpException TooLarge() => new($"the answer is larger than {MaxAnswerBytes / (1024 * 1024)} MB");
}

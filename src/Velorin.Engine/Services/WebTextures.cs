namespace Velorin.Engine;

/// <summary>Downloads of pictures from web addresses, for avatars. Requests are started on the main thread.</summary>
public interface IWebTextures
{
    /// <summary>Starts a GET of the picture at <paramref name="url"/>; the request is finished on the main thread.</summary>
    TextureRequest Get(string url);
}

public enum TextureRequestResult { InProgress, Success, ConnectionError, ProtocolError }

/// <summary>
/// One picture download. It changes only on the main thread, during the scene's drain of
/// <see cref="Scene.MainThread"/>, so a timed routine can wait for <see cref="IsDone"/> frame by frame.
/// </summary>
public sealed class TextureRequest(string url)
{
    public string Url { get; } = url;
    public TextureRequestResult Result { get; private set; }
    public bool IsDone => Result != TextureRequestResult.InProgress;
    /// <summary>Why it failed; null on success and while in progress.</summary>
    public string? Error { get; private set; }
    public Texture? Texture { get; private set; }

    /// <summary>Ends the request once; later calls are ignored. Call on the main thread.</summary>
    public void Finish(TextureRequestResult result, Texture? texture, string? error)
    {
        if (IsDone || result == TextureRequestResult.InProgress)
        {
            return;
        }
        Result = result;
        Texture = result == TextureRequestResult.Success ? texture : null;
        Error = result == TextureRequestResult.Success ? null : error ?? result.ToString();
    }
}

/// <summary>No downloads: every request fails as a connection error at once.</summary>
internal sealed class NoWebTextures : IWebTextures
{
    public TextureRequest Get(string url)
    {
        var r = new TextureRequest(url);
        r.Finish(TextureRequestResult.ConnectionError, null, "no picture downloads here");
        return r;
    }
}

/*
 * Each method passes its own field to the platform's URL opener at the moment of the call, so an
 * address changed at run time takes effect on the next press.
 */
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>The actions of the link buttons.</summary>
public sealed class OpenURL : Component
{
    public string facebook = "";
    public string instagram = "";
    public string website = "";
    public string sozlesme = "";
    public string GPlay = "";

    public void GplayURL() => Platform.Urls.Open(GPlay);
    public void FacebookURL() => Platform.Urls.Open(facebook);
    public void instagramURL() => Platform.Urls.Open(instagram);
    public void WebSiteURL() => Platform.Urls.Open(website);
    public void SozlesmeURL() => Platform.Urls.Open(sozlesme);
}

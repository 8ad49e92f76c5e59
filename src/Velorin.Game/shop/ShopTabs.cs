using Velorin.Engine;

namespace Velorin.Game;

/// <summary>
/// The shop panel's two tabs: the catalogue's balls and the texture selector. Each tab's list is
/// rebuilt when it is shown and the other's is dropped (closing its popup), so a popup never
/// outlives its tab and neither list goes stale.
/// </summary>
public sealed class ShopTabs : Component
{
    public TopManager? catalogue;
    public TopSec? selector;
    public GameObject? ballsPage;
    public GameObject? texturesPage;
    public Button? ballsTab;
    public Button? texturesTab;
    public Color onColor = Color.White;
    public Color offColor = new(1, 1, 1, 0);
    public Color onText = Color.Black;
    public Color offText = Color.White;

    /// <summary>Whether the texture tab is the one shown.</summary>
    public bool TexturesShown => texturesPage?.ActiveSelf == true;

    /// <summary>The shop opens on its first tab; the caller has just listed the catalogue.</summary>
    public void Opened()
    {
        selector?.ListeKontrol();
        Show(textures: false);
    }

    /// <summary>The first tab's control.</summary>
    public void ShowBalls()
    {
        selector?.ListeKontrol();
        catalogue?.TopListele();
        Show(textures: false);
    }

    /// <summary>The second tab's control.</summary>
    public void ShowTextures()
    {
        catalogue?.ListeKontrol();
        selector?.TopListele();
        Show(textures: true);
    }

    /// <summary>Leaving the shop: the texture rows go, and its popup with them.</summary>
    public void Left() => selector?.ListeKontrol();

    private void Show(bool textures)
    {
        ballsPage?.SetActive(!textures);
        texturesPage?.SetActive(textures);
        Mark(ballsTab, !textures);
        Mark(texturesTab, textures);
    }

    private void Mark(Button? tab, bool on)
    {
        if (tab == null)
        {
            return;
        }
        if (tab.GameObject.GetComponent<Image>() is { } back)
        {
            back.Color = on ? onColor : offColor;
        }
        if (tab.GameObject.GetComponentInChildren<Label>() is { } caption)
        {
            caption.Color = on ? onText : offText;
        }
    }
}

using System.Globalization;
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>
/// The texture selector, the shop's second tab: a default ball that is always owned and a list of
/// textures at one price, each bought once and then chosen. Ownership lives under "Toplar-" + index;
/// the choice shares "TopKullanimda" with the catalogue (999 is the default ball), told apart by
/// <see cref="BallInUse"/>'s marker.
/// </summary>
public sealed class TopSec : Component
{
    public Texture[] Toplar = [];
    public Texture? anaTop;
    public GameObject? TopGuiPrefab;
    public Transform? Parent;
    public GameObject? Top;
    public Player? player;
    private readonly string shaderTexure = Material.MainTexture;
    public GameObject? popup;

    /// <summary>The ball inside the purchase popup: a preview picture.</summary>
    public Image? popupTop;
    public GuiManager? guimanager;
    public AyarlarUi? ayarlarui;
    public int test;

    private readonly List<TopSecAyarlar> rows = [];
    private bool listed;
    private int listedGems;
    private bool hidWatchButton;

    /// <summary>The rows of the latest listing: the default ball first, then texture i at i + 1.</summary>
    public IReadOnlyList<TopSecAyarlar> Rows => rows;

    public override void Start()
    {
        PrefsKaydet();
        if (!BallInUse.IsTexture(Settings))
        {
            // The catalogue's choice: it dresses the ball itself.
            return;
        }
        var i = BallInUse.Value(Settings);
        if (i != BallInUse.DefaultBall && (i < 0 || i >= Toplar.Length))
        {
            Log.Warning($"texture ball in use {i} is not in the list of {Toplar.Length}; showing the default ball");
        }
        Paint(Top, Texture(i));
    }

    /// <summary>Gems that land while the list shows (a video watched in the shop) relist it, so a buy button that became affordable works.</summary>
    public override void Update()
    {
        if (listed && Parent != null && Parent.GameObject.ActiveInHierarchy && Settings.GetInt(Keys.Elmas) != listedGems)
        {
            TopListele();
        }
    }

    /// <summary>Rebuilds the rows: the default ball, then every texture.</summary>
    public void TopListele()
    {
        ClearRows();
        if (Parent == null || TopGuiPrefab == null)
        {
            Log.Warning("the texture selector has no row template or row container; nothing listed");
            return;
        }
        listed = true;
        listedGems = Settings.GetInt(Keys.Elmas);
        var own = BallInUse.IsTexture(Settings);
        var inUse = BallInUse.Value(Settings);

        var first = NewRow();
        if (anaTop != null)
        {
            first.ShowSkin(anaTop);
        }
        SetActive(first.onizleme?.GameObject, true);
        SetActive(first.SatinAl?.GameObject, false);
        if (own && inUse == BallInUse.DefaultBall)
        {
            SetActive(first.SelectedGui, true);
            SetActive(first.SelectGui, false);
            first.Enabled = false;
            SetInteractable(first.button, false);
        }
        else
        {
            first.Enabled = true;
            SetInteractable(first.button, true);
            SetActive(first.SelectGui, true);
            SetActive(first.SelectedGui, false);
        }
        first.TopSec?.AddListener(VarsayilaniSec);

        for (var i = 0; i < Toplar.Length; i++)
        {
            var row = NewRow();
            row.ShowSkin(Toplar[i]);
            if (row.fiyatText != null)
            {
                row.fiyatText.Text = row.fiyat.ToString(CultureInfo.InvariantCulture);
            }
            var owned = Settings.GetInt(Keys.Texture(i)) == 1;
            SetActive(row.kapali, !owned);
            SetActive(row.onizleme?.GameObject, owned);
            SetActive(row.SatinAl?.GameObject, !owned);
            SetActive(row.SelectGui, owned);
            if (row.fiyat > listedGems && !owned)
            {
                SetInteractable(row.TopSec, false);
                SetInteractable(row.SatinAl, false);
                if (row.GameObject.GetComponent<Image>() is { } back)
                {
                    back.Color = TopManager.LockedColor;
                    back.Sprite = row.lockedTile ?? back.Sprite;
                }
            }
            if (!owned)
            {
                SetInteractable(row.TopSec, false);
            }
            if (own && inUse == i)
            {
                SetActive(row.SelectGui, false);
                SetActive(row.SelectedGui, true);
                SetInteractable(row.button, false);
                row.dondurme = true;
            }
            var index = i;
            var price = row.fiyat;
            row.SatinAl?.AddListener(() => Satin(index, price));
            row.TopSec?.AddListener(() => Sec(index));
        }
        Parent.GameObject.GetComponent<GridLayout>()?.Arrange();
    }

    /// <summary>Destroys every row; leaving the shop with the purchase popup up closes it first.</summary>
    public void ListeKontrol()
    {
        if (popup != null && popup.ActiveSelf)
        {
            popupKapat();
        }
        ClearRows();
    }

    /// <summary>Closes the purchase popup: the rows and the watch button come back.</summary>
    public void popupKapat()
    {
        popup?.SetActive(false);
        if (hidWatchButton)
        {
            // Only if the popup hid it: without a ready video it stays hidden.
            guimanager?.TopSecRevardedButon?.GameObject.SetActive(true);
            hidWatchButton = false;
        }
        Parent?.GameObject.SetActive(true);
    }

    /// <summary>The default ball's choose action.</summary>
    private void VarsayilaniSec()
    {
        BallInUse.ChooseTexture(Settings, BallInUse.DefaultBall);
        Paint(Top, anaTop);
        SatinAl();
    }

    /// <summary>Buys texture i; it is not put in use. An owned texture is never charged again.</summary>
    private void Satin(int i, int price)
    {
        if (Settings.GetInt(Keys.Texture(i)) == 1)
        {
            Log.Info($"texture ball {i} is already owned");
        }
        else if (Settings.GetInt(Keys.Elmas) < price)
        {
            Log.Info("Elmas 200 altında.");
        }
        else
        {
            Settings.SetInt(Keys.Texture(i), 1);
            Gems.Add(Settings, -price);
            ayarlarui?.Sfx_Ses(4);
            popup?.SetActive(true);
            if (guimanager?.TopSecRevardedButon is { } watch && watch.GameObject.ActiveSelf)
            {
                watch.GameObject.SetActive(false);
                hidWatchButton = true;
            }
            Parent?.GameObject.SetActive(false);
            if (popupTop != null)
            {
                popupTop.Sprite = BallPreview.For(Toplar[i], false);
            }
        }
        SatinAl();
    }

    /// <summary>Puts texture i on the ball.</summary>
    private void Sec(int i)
    {
        ayarlarui?.Sfx_Ses(2);
        BallInUse.ChooseTexture(Settings, i);
        Paint(Top, Toplar[i]);
        SatinAl();
    }

    /// <summary>After every change: the heads-up display, the rows and the ball's turn.</summary>
    private void SatinAl()
    {
        player?.ui_update();
        TopListele();
        Orient();
    }

    /// <summary>First start seeds the flags and leaves the default ball in use; then the ball is turned for the choice.</summary>
    private void PrefsKaydet()
    {
        if (!Settings.HasKey(Keys.Texture(0)))
        {
            for (var i = 0; i < Toplar.Length; i++)
            {
                // Only absent flags: a store that lost "Toplar-0" to damage keeps the textures bought.
                Settings.SeedInt(Keys.Texture(i), 0);
            }
            Settings.SeedInt(Keys.Texture(0), 0);
            if (!Settings.HasKey(Keys.TopKullanimda))
            {
                BallInUse.ChooseTexture(Settings, BallInUse.DefaultBall);
            }
        }
        Orient();
    }

    private void Orient()
    {
        if (Top != null)
        {
            Top.Transform.EulerAngles = BallInUse.Orientation(Settings);
        }
    }

    /// <summary>The texture for a stored choice of ours; 999 and anything outside the list is the default ball.</summary>
    private Texture? Texture(int i) => i >= 0 && i < Toplar.Length ? Toplar[i] : anaTop;

    private TopSecAyarlar NewRow()
    {
        var obj = Instantiate(TopGuiPrefab!, Parent);
        var row = obj.GetComponentInChildren<TopSecAyarlar>(true)!;
        rows.Add(row);
        return row;
    }

    private void ClearRows()
    {
        listed = false;
        rows.Clear();
        if (Parent == null)
        {
            return;
        }
        foreach (var child in Parent.Children.ToArray())
        {
            Destroy(child.GameObject);
        }
    }

    private void Paint(GameObject? ball, Texture? texture)
    {
        if (ball?.GetComponent<MeshRenderer>() is { } renderer && texture != null)
        {
            renderer.Material.SetTexture(shaderTexure, texture);
        }
    }

    private static void SetInteractable(Button? b, bool value)
    {
        if (b != null)
        {
            b.Interactable = value;
        }
    }

    private static void SetActive(GameObject? obj, bool value) => obj?.SetActive(value);
}

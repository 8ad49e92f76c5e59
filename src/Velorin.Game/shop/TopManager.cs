using System.Globalization;
using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>
/// The ball catalogue: the shop's rows, purchases, and the skin in use painted on the main ball.
/// Ownership and the skin in use live in the settings store ("top" + index, "TopKullanimda").
/// </summary>
public sealed partial class TopManager : Component
{
    /// <summary>One catalogue entry: its skin, its price in gems and the level number from which it can be had.</summary>
    [Serializable]
    public sealed record Top(Texture texture, int fiyat, int acilacakLevel);

    public static readonly Color LockedColor = new(1, 0, 0, 1);
    public static readonly Color ForSaleColor = Color.FromBytes(146, 255, 108, 255);
    public static readonly Color InUseColor = Color.FromBytes(255, 212, 108, 255);

    public const float NoticeSeconds = 2.5f;

    private int levelPref;
    private int[] topPrefs = [];
    private int aktifTopPref;
    private int gold;
    public Transform? topParentCanvas;
    public TopShop? prefab;
    public MeshRenderer? AnaTop;
    public string shaderTexure = Material.MainTexture;
    public Top[] toplar = [];
    private TopShop?[] spawnEdilenToplar = [];
    public GameObject? popup;

    /// <summary>The ball inside the purchase popup: a preview picture, as widgets cannot hold a 3D ball.</summary>
    public Image? popupMesh;
    public GameObject? yetersizElmasUi;
    public GuiManager? guimanager;
    public AyarlarUi? ayarlarui;
    public Player? player;
    public int goldTest;
    public int levelTest;

    /// <summary>The rows of the latest listing, by catalogue index (null where none was made).</summary>
    public IReadOnlyList<TopShop?> Rows => spawnEdilenToplar;

    /// <summary>Skins 11 to 15 are painted to roll about the model's z axis.</summary>
    public static bool RollsSideways(int index) => index is >= 11 and <= 15;

    public override void Start()
    {
        if (Settings.HasKey(Keys.Top(0)))
        {
            TopYonKontrol();
            if (BallInUse.IsTexture(Settings))
            {
                // The texture selector's choice: it dresses the ball itself.
                return;
            }
            Paint(AnaTop, InUse());
            return;
        }
        for (var i = 0; i < toplar.Length; i++)
        {
            // Only absent flags: a store that lost "top0" to damage keeps the skins the player bought.
            Settings.SeedInt(Keys.Top(i), 0);
        }
        Settings.SetInt(Keys.Top(0), 1);
        // The texture selector seeds first and leaves its default ball in use; the catalogue's
        // starter takes over unless a valid catalogue choice survived the loss of "top0".
        if (!HoldsOwnChoice())
        {
            BallInUse.ChooseCatalogue(Settings, 0);
        }
        TopYonKontrol();
        Paint(AnaTop, InUse());
    }

    /// <summary>Rebuilds the shop's rows from the catalogue and the stored state.</summary>
    public void TopListele()
    {
        ListeKontrol();
        levelPref = Settings.GetInt(Keys.Level) + 1;
        gold = Settings.GetInt(Keys.Elmas);
        // The texture selector's choice is no row of ours: nothing shows in use.
        aktifTopPref = BallInUse.IsTexture(Settings) ? -1 : BallInUse.Value(Settings);
        spawnEdilenToplar = new TopShop?[toplar.Length];
        topPrefs = new int[toplar.Length];
        for (var i = 0; i < toplar.Length; i++)
        {
            topPrefs[i] = Settings.GetInt(Keys.Top(i));
        }
        if (topParentCanvas == null || prefab == null)
        {
            Log.Warning("the ball shop has no row template or row container; nothing listed");
            return;
        }
        for (var i = 0; i < toplar.Length; i++)
        {
            var row = Instantiate(prefab, topParentCanvas);
            spawnEdilenToplar[i] = row;
            SetUp(row, i);
        }
        topParentCanvas.GameObject.GetComponent<GridLayout>()?.Arrange();
    }

    /// <summary>Destroys every row.</summary>
    public void ListeKontrol()
    {
        // Leaving the shop with the purchase popup up must not leave the list hidden for the next visit.
        if (popup != null && popup.ActiveSelf)
        {
            PopupKapat();
        }
        if (topParentCanvas == null)
        {
            return;
        }
        foreach (var child in topParentCanvas.Children.ToArray())
        {
            Destroy(child.GameObject);
        }
    }

    /// <summary>Buys skin i if it is not owned, then puts it in use if it is owned and not in use already.</summary>
    public void TopuDegistirVeyaSatinAl(int i)
    {
        if (i < 0 || i >= toplar.Length || i >= topPrefs.Length)
        {
            Log.Warning($"ball {i} is not in the listed catalogue");
            return;
        }
        if (topPrefs[i] == 0)
        {
            // Re-read so gems earned or spent elsewhere since the listing are neither lost nor made up.
            gold = Settings.GetInt(Keys.Elmas);
            if (gold < toplar[i].fiyat)
            {
                CancelInvoke(nameof(yetersizElmasKontrol));
                if (yetersizElmasUi != null)
                {
                    yetersizElmasUi.SetActive(false);
                    yetersizElmasUi.SetActive(true);
                    // Hiding and showing again restarts its appearance: a small pop.
                    yetersizElmasUi.Transform.LocalScale = new Vector3(0.85f);
                    Tweens.ScaleTo(yetersizElmasUi.Transform, Vector3.One, 0.15f);
                }
                Invoke(yetersizElmasKontrol, NoticeSeconds);
                ayarlarui?.Sfx_Ses(6);
                Log.Info("ELMAS YETERSİZ");
                return;
            }
            gold -= toplar[i].fiyat;
            Settings.SetInt(Keys.Elmas, gold);
            topPrefs[i] = 1;
            Settings.SetInt(Keys.Top(i), 1);
            if (RowAt(i) is { } bought)
            {
                SetActive(bought.price?.GameObject, false);
                SetActive(bought.price_ikon, false);
                SetActive(bought.selected_ikon, false);
                SetActive(bought.select, true);
                bought.dondurme = false;
            }
            SatinAlinaniGoster(i);
        }
        if (topPrefs[i] == 1 && i != aktifTopPref)
        {
            if (RowAt(aktifTopPref) is { } previous)
            {
                SetActive(previous.selected, false);
                SetActive(previous.selected_ikon, false);
                previous.dondurme = false;
                SetActive(previous.select, true);
                SetInteractable(previous, true);
                // Back to the owned look, so only one row ever wears the in-use colour.
                SetBackground(previous, BackgroundOf(prefab));
            }
            aktifTopPref = i;
            BallInUse.ChooseCatalogue(Settings, i);
            Paint(AnaTop, toplar[i]);
            if (RowAt(i) is { } row)
            {
                MarkInUse(row);
            }
            TopYonKontrol();
        }
    }

    /// <summary>Closes the purchase popup and shows the rows again.</summary>
    public void PopupKapat()
    {
        popup?.SetActive(false);
        topParentCanvas?.GameObject.SetActive(true);
    }

    /// <summary>Hides the not-enough-gems notice.</summary>
    public void yetersizElmasKontrol() => yetersizElmasUi?.SetActive(false);

    private void SatinAlinaniGoster(int i)
    {
        ayarlarui?.Sfx_Ses(4);
        player?.ui_update();
        if (popupMesh != null)
        {
            popupMesh.Sprite = BallPreview.For(toplar[i].texture, RollsSideways(i));
        }
        Paint(AnaTop, toplar[i]);
        TopYonKontrol();
        topParentCanvas?.GameObject.SetActive(false);
        popup?.SetActive(true);
    }

    /// <summary>Turns the main ball so the skin in use rolls the way it was painted to.</summary>
    private void TopYonKontrol()
    {
        if (AnaTop == null)
        {
            return;
        }
        AnaTop.Transform.EulerAngles = BallInUse.Orientation(Settings);
    }

    private void SetUp(TopShop row, int i)
    {
        var top = toplar[i];
        if (levelPref < top.acilacakLevel)
        {
            SetActive(row.soruIsareti, true);
            if (row.Level_text != null)
            {
                row.Level_text.Text = "LEVEL " + top.acilacakLevel.ToString(CultureInfo.InvariantCulture);
                row.Level_text.GameObject.SetActive(true);
            }
            SetBackground(row, LockedColor);
            if (row.lockedTile != null && row.GameObject.GetComponent<Image>() is { } tile)
            {
                tile.Sprite = row.lockedTile;
            }
            SetInteractable(row, false);
            return;
        }
        row.ShowSkin(top.texture, RollsSideways(i));
        if (topPrefs[i] == 0)
        {
            if (row.price != null)
            {
                row.price.Text = top.fiyat.ToString(CultureInfo.InvariantCulture);
                row.price.GameObject.SetActive(true);
            }
            SetActive(row.price_ikon, true);
            SetBackground(row, ForSaleColor);
        }
        else if (i == aktifTopPref)
        {
            MarkInUse(row);
        }
        else
        {
            SetActive(row.select, true);
            SetActive(row.selected_ikon, false);
            SetInteractable(row, true);
            row.dondurme = false;
        }
        row.button?.AddListener(() =>
        {
            ayarlarui?.Sfx_Ses(2);
            TopuDegistirVeyaSatinAl(i);
        });
    }

    private static void MarkInUse(TopShop row)
    {
        SetActive(row.selected, true);
        SetActive(row.selected_ikon, true);
        row.dondurme = true;
        SetActive(row.select, false);
        SetInteractable(row, false);
        SetBackground(row, InUseColor);
    }

    /// <summary>Whether the stored choice is the catalogue's and names one of its skins.</summary>
    private bool HoldsOwnChoice()
        => Settings.HasKey(Keys.TopKullanimda) && !BallInUse.IsTexture(Settings) && BallInUse.Value(Settings) is var i && i >= 0 && i < toplar.Length;

    /// <summary>The catalogue's skin in use; an index outside the catalogue shows the starter.</summary>
    private Top? InUse()
    {
        if (toplar.Length == 0)
        {
            return null;
        }
        var i = BallInUse.Value(Settings);
        if (i >= 0 && i < toplar.Length)
        {
            return toplar[i];
        }
        Log.Warning($"ball in use {i} is not in the catalogue of {toplar.Length}; showing the starter ball");
        return toplar[0];
    }

    private TopShop? RowAt(int i)
        => i >= 0 && i < spawnEdilenToplar.Length && spawnEdilenToplar[i] is { } row && !row.GameObject.IsDestroyed ? row : null;

    private static void Paint(MeshRenderer? renderer, Top? top)
    {
        if (renderer != null && top != null)
        {
            renderer.Material.MainTex = top.texture;
        }
    }

    private static Color BackgroundOf(TopShop? row) => row?.GameObject.GetComponent<Image>()?.Color ?? Color.White;

    private static void SetBackground(TopShop row, Color c)
    {
        if (row.GameObject.GetComponent<Image>() is { } image)
        {
            image.Color = c;
        }
    }

    private static void SetInteractable(TopShop row, bool value)
    {
        if (row.button != null)
        {
            row.button.Interactable = value;
        }
    }

    private static void SetActive(GameObject? obj, bool value) => obj?.SetActive(value);
}

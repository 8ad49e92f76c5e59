using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

public static partial class SceneBuilder
{
    /// <summary>Price in gems and unlock level of each skin of <see cref="BallSkins.Catalogue"/>, in the same order.</summary>
    private static readonly (int Price, int Level)[] ShopTerms =
    [
        (0, 1), (50, 1), (75, 1), (100, 2), (150, 3), (200, 4), (250, 5), (300, 6), (350, 7), (400, 8), (450, 9),
        (500, 10), (600, 11), (700, 12), (800, 13), (900, 15),
        (1000, 17), (1200, 20), (1350, 22), (1500, 25),
    ];

    /// <summary>Price in gems of every texture of the texture selector.</summary>
    private const int TexturePrice = 200;

    /// <summary>The shop's card behind the tiles, opaque so the 3D scene never shows between them.</summary>
    private static readonly Color CardColor = new(0.12f, 0.15f, 0.26f, 1f);

    private static readonly Vector2 BallCell = new(236, 236);
    private static readonly Vector2 TextureCell = new(316, 292);

    /// <summary>
    /// The shop panel: a card (y 226 to 1630) with two tabs at its top, the ball catalogue's list
    /// in the first and the texture selector's in the second, each with its purchase popup, and the
    /// not-enough-gems notice. The texture selector is made first: its first frame must run before
    /// the catalogue's, so that the catalogue's first start has the last word on a fresh install.
    /// </summary>
    private static TopManager BuildShop(Scene scene, Screens screens, Player player, AyarlarUi ayarlar, MeshRenderer ball)
    {
        var selector = scene.CreateObject("TopSec").AddComponent<TopSec>();
        selector.Toplar = BallSkins.Textures;
        selector.anaTop = BallSkins.Starter;
        selector.Top = ball.GameObject;
        selector.player = player;
        selector.guimanager = screens.Gui;
        selector.ayarlarui = ayarlar;

        var obj = scene.CreateObject("TopManager");
        var m = obj.AddComponent<TopManager>();
        m.toplar = new TopManager.Top[BallSkins.Catalogue.Length];
        for (var i = 0; i < m.toplar.Length; i++)
        {
            m.toplar[i] = new TopManager.Top(BallSkins.Catalogue[i], ShopTerms[i].Price, ShopTerms[i].Level);
        }
        m.AnaTop = ball;
        m.ayarlarui = ayarlar;
        m.player = player;
        m.guimanager = screens.Gui;

        var t = screens.Panel(GuiManager.Shop);
        UiKit.Box(scene, t, "Card", new(540, 928, 1040, 1404), CardColor, 56).BlocksPointer = true;
        var tabs = t.GameObject.AddComponent<ShopTabs>();
        tabs.catalogue = m;
        tabs.selector = selector;
        BuildTabs(scene, t, tabs);

        var balls = UiKit.Group(scene, t, "Balls Page");
        var list = UiKit.Node(scene, balls.Transform, "topParentCanvas", 540, 995);
        var grid = list.AddComponent<GridLayout>();
        grid.columns = 4;
        grid.cell = BallCell;
        grid.spacing = new Vector2(16, 16);
        m.topParentCanvas = list.Transform;
        m.prefab = BuildShopRow(scene, grid.cell);
        tabs.ballsPage = balls;

        var textures = UiKit.Group(scene, t, "Textures Page");
        var rows = UiKit.Node(scene, textures.Transform, "Parent", 540, 995);
        var rowGrid = rows.AddComponent<GridLayout>();
        rowGrid.columns = 3;
        rowGrid.cell = TextureCell;
        rowGrid.spacing = new Vector2(18, 18);
        selector.Parent = rows.Transform;
        selector.TopGuiPrefab = BuildTextureRow(scene, rowGrid.cell);
        tabs.texturesPage = textures;
        textures.SetActive(false);

        (m.popup, m.popupMesh) = BuildPurchasePopup(scene, t, "NEW BALL!", m.PopupKapat);
        (selector.popup, selector.popupTop) = BuildPurchasePopup(scene, t, "NEW TEXTURE!", selector.popupKapat);
        BuildNotEnoughGems(scene, t, m);
        return m;
    }

    /// <summary>A segmented control: the tab shown is a white pill, the other a caption on the strip.</summary>
    private static void BuildTabs(Scene scene, Transform t, ShopTabs tabs)
    {
        UiKit.Box(scene, t, "Tab Strip", new(540, 306, 980, 112), new Color(0, 0, 0, 0.3f), 56);
        tabs.onColor = UiKit.Paper;
        tabs.offColor = new Color(1, 1, 1, 0);
        tabs.onText = UiKit.Ink;
        tabs.offText = UiKit.Paper.WithAlpha(0.75f);
        tabs.ballsTab = UiKit.Button(scene, t, "Balls Tab", new(297, 306, 478, 92), "BALLS", UiKit.Paper, tabs.ShowBalls, 44);
        tabs.texturesTab = UiKit.Button(scene, t, "Textures Tab", new(783, 306, 478, 92), "TEXTURES", tabs.offColor, tabs.ShowTextures, 44);
    }

    /// <summary>The catalogue's row template: a rounded tile with the preview ball and the markers of every state, all hidden.</summary>
    private static TopShop BuildShopRow(Scene scene, Vector2 size)
    {
        var (root, _, hit) = ShopTile(scene, "TopShop Row", size);
        var row = root.AddComponent<TopShop>();
        row.lockedTile = ShopIcons.LockedTile("locked ball tile", (int)size.X, (int)size.Y, 40, -22);
        var t = root.Transform;
        row.button = hit;

        // A soft floor shadow under the ball keeps it from floating on the tile.
        var shadow = UiKit.Icon(scene, t, "Shadow", 0, 44, 140, ShopIcons.Shadow, new Color(0, 0, 0, 0.22f));
        shadow.Size = new Vector2(140, 36);
        row.mesh = UiKit.Icon(scene, t, "Preview", 0, -24, 164, BallPreview.For(BallSkins.Starter, false));
        row.mesh.GameObject.SetActive(false);

        // The tile's own picture carries the padlock; the question mark sits in its body.
        var question = UiKit.Group(scene, t, "Question");
        UiKit.Text(scene, question.Transform, "Mark", new(0, -8, 60, 60), "?", 44, UiKit.Paper.WithAlpha(0.9f), bold: true);
        row.soruIsareti = question;
        question.SetActive(false);

        row.Level_text = UiKit.Text(scene, t, "Level", new(0, 86, 220, 56), "LEVEL 1", 36, UiKit.Paper, bold: true);
        row.Level_text.GameObject.SetActive(false);

        var gem = UiKit.Icon(scene, t, "Gem", -56, 88, 44, Art.Gem);
        row.price_ikon = gem.GameObject;
        gem.GameObject.SetActive(false);
        row.price = UiKit.Text(scene, t, "Price", new(22, 88, 130, 56), "0", 42, UiKit.Ink, bold: true);
        row.price.GameObject.SetActive(false);

        row.select = StatePill(scene, t, "Select", new(0, 88, 176, 52), UiKit.Ink, "SELECT", 30);
        row.selected = StatePill(scene, t, "Selected", new(0, 88, 176, 52), UiKit.Good, "IN USE", 30);

        var badge = UiKit.Box(scene, t, "Selected Icon", new(86, -88, 56, 56), UiKit.Good, 28);
        UiKit.Icon(scene, badge.Transform, "Check", 0, 0, 36, ShopIcons.Check);
        row.selected_ikon = badge.GameObject;
        badge.GameObject.SetActive(false);
        return row;
    }

    /// <summary>
    /// The texture selector's row template: the preview ball, or while the texture is not owned a
    /// padlocked cover; under it the buy button (price and gem), or the SELECT / IN USE marks. The
    /// whole tile is the choose button; the buy button sits above it.
    /// </summary>
    private static GameObject BuildTextureRow(Scene scene, Vector2 size)
    {
        var (root, back, hit) = ShopTile(scene, "TopSecAyarlar Row", size);
        var row = root.AddComponent<TopSecAyarlar>();
        row.fiyat = TexturePrice;
        row.arkaplan_img = back;
        row.lockedTile = ShopIcons.LockedTile("locked texture tile", (int)size.X, (int)size.Y, 40, -34, padlock: false);
        var t = root.Transform;
        row.button = hit;
        var choose = scene.CreateObject("TopSec", t).AddComponent<Button>();
        choose.Size = size;
        row.TopSec = choose;

        var shadow = UiKit.Icon(scene, t, "Shadow", 0, 54, 160, ShopIcons.Shadow, new Color(0, 0, 0, 0.22f));
        shadow.Size = new Vector2(160, 40);
        row.onizleme = UiKit.Icon(scene, t, "Preview", 0, -34, 188, BallPreview.For(BallSkins.Starter, false));
        row.onizleme.GameObject.SetActive(false);

        var cover = UiKit.Group(scene, t, "kapali");
        UiKit.Icon(scene, cover.Transform, "Ball", 0, -34, 176, Art.Dot, new Color(0.09f, 0.11f, 0.2f, 0.55f));
        UiKit.Icon(scene, cover.Transform, "Lock", 0, -34, 84, ShopIcons.Padlock, UiKit.Paper.WithAlpha(0.9f));
        row.kapali = cover;
        cover.SetActive(false);

        var buy = UiKit.Button(scene, t, "SatinAl", new(0, 108, 220, 64), "", UiKit.Sky);
        UiKit.Icon(scene, buy.Transform, "Gem", -54, 0, 44, Art.Gem);
        row.fiyatText = UiKit.Text(scene, buy.Transform, "fiyatText", new(24, 0, 130, 64), TexturePrice.ToString(System.Globalization.CultureInfo.InvariantCulture), 40, UiKit.Paper, bold: true);
        row.SatinAl = buy;
        buy.GameObject.SetActive(false);

        row.SelectGui = StatePill(scene, t, "SelectGui", new(0, 108, 220, 64), UiKit.Ink, "SELECT", 34);
        row.SelectedGui = StatePill(scene, t, "SelectedGui", new(0, 108, 220, 64), UiKit.Good, "IN USE", 34);
        var badge = UiKit.Box(scene, row.SelectedGui.Transform, "Check Badge", new(118, -204, 60, 60), UiKit.Good, 30);
        UiKit.Icon(scene, badge.Transform, "Check", 0, 0, 38, ShopIcons.Check);
        return root;
    }

    /// <summary>
    /// A shop tile template: the rounded white picture and, on a child, the row's own button, so a
    /// row that cannot be clicked (locked, in use) keeps the exact colour of its state instead of
    /// the host's dimmed look of a disabled button.
    /// </summary>
    private static (GameObject Root, Image Back, Button Hit) ShopTile(Scene scene, string name, Vector2 size)
    {
        var root = scene.CreateTemplate(name);
        var back = root.AddComponent<Image>();
        back.Size = size;
        back.Color = UiKit.Paper;
        back.CornerRadius = 40;
        var hit = scene.CreateObject("Hit", root.Transform).AddComponent<Button>();
        hit.Size = size;
        return (root, back, hit);
    }

    /// <summary>A tile's state mark (SELECT, IN USE): a pill with its caption, built hidden.</summary>
    private static GameObject StatePill(Scene scene, Transform parent, string name, UiRect r, Color color, string caption, float fontSize)
    {
        var pill = UiKit.Box(scene, parent, name, r, color, r.H / 2);
        UiKit.Text(scene, pill.Transform, "Text", new(0, 0, r.W - 8, r.H), caption, fontSize, UiKit.Paper, bold: true);
        pill.GameObject.SetActive(false);
        return pill.GameObject;
    }

    /// <summary>A purchase popup: a white card with the bought ball on a burst of light, closed by its button.</summary>
    private static (GameObject Card, Image Ball) BuildPurchasePopup(Scene scene, Transform parent, string title, Action close)
    {
        var card = UiKit.Box(scene, parent, "Purchase Popup " + title, new(540, 960, 820, 1000), UiKit.Paper, 60);
        card.BlocksPointer = true;
        var t = card.Transform;
        UiKit.Text(scene, t, "Title", new(0, -380, 760, 130), title, 88, UiKit.Ink, bold: true);
        UiKit.Icon(scene, t, "Burst", 0, -20, 600, ShopIcons.Burst, UiKit.Accent.WithAlpha(0.28f));
        var preview = UiKit.Icon(scene, t, "Ball", 0, -20, 400, BallPreview.For(BallSkins.Starter, false));
        UiKit.Button(scene, t, "Close", new(0, 370, 460, 130), "GREAT!", UiKit.Good, close, 60);
        card.GameObject.SetActive(false);
        return (card.GameObject, preview);
    }

    private static void BuildNotEnoughGems(Scene scene, Transform parent, TopManager m)
    {
        var pill = UiKit.Box(scene, parent, "yetersizElmasUi", new(540, 960, 760, 140), Color.FromHex("#E5484D"), 70);
        UiKit.Icon(scene, pill.Transform, "Gem", -290, 0, 76, Art.Gem);
        UiKit.Text(scene, pill.Transform, "Text", new(40, 0, 600, 140), "NOT ENOUGH GEMS", 56, UiKit.Paper, bold: true);
        m.yetersizElmasUi = pill.GameObject;
        pill.GameObject.SetActive(false);
    }

    /// <summary>The shop's icons, drawn as signed-distance shapes.</summary>
    private static class ShopIcons
    {
        public static readonly Texture Check = Art.Icon("check", 96, static (u, v) =>
            MathF.Min(Art.Capsule(u, v, -0.5f, 0.02f, -0.14f, -0.36f, 0.13f), Art.Capsule(u, v, -0.14f, -0.36f, 0.55f, 0.42f, 0.13f)), Color.White);

        public static readonly Texture Padlock = Art.Icon("padlock", 96, static (u, v) => PadlockShape(u, v, 1f), Color.White);

        /// <summary>A padlock in strokes of about a tenth of its size, centred on (0, 0) in −1..1 units of <paramref name="s"/>.</summary>
        private static float PadlockShape(float u, float v, float s)
        {
            u /= s;
            v /= s;
            var body = MathF.Abs(Art.Box(u, v, 0, -0.28f, 0.62f, 0.46f, 0.14f)) - 0.08f;
            var arc = MathF.Abs(Art.Circle(u, v, 0, 0.2f, 0.38f)) - 0.08f;
            var shackle = MathF.Max(arc, Art.Box(u, v, 0, 0.62f, 0.6f, 0.45f));
            var dot = Art.Circle(u, v, 0, -0.18f, 0.11f);
            var slot = Art.Capsule(u, v, 0, -0.2f, 0, -0.45f, 0.05f);
            return MathF.Min(MathF.Min(body, shackle), MathF.Min(dot, slot)) * s;
        }

        /// <summary>
        /// A locked tile: dark and nearly grey, so the red state colour multiplied on it reads as a
        /// deep locked tone rather than an alarm, with soft hatching and a padlock in light strokes.
        /// </summary>
        public static Texture LockedTile(string name, int w, int h, float radius, float lockY, bool padlock = true) => new(name, w, h, () =>
        {
            var px = new byte[w * h * 4];
            var lockSize = MathF.Min(w, h) * 0.3f;
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    float cx = x + 0.5f - w / 2f, cy = y + 0.5f - h / 2f;
                    var edge = Art.Box(cx, cy, 0, 0, w / 2f, h / 2f, radius);
                    var a = Math.Clamp(0.5f - edge, 0f, 1f);
                    var c = Color.Lerp(Color.FromHex("#5A5660"), Color.FromHex("#3C3842"), (y + 0.5f) / h);
                    var hatch = MathF.Abs(((x + y) % 28) - 14f) - 11f;
                    c = Color.Lerp(c, Color.FromHex("#66626C"), Math.Clamp(0.5f - hatch, 0f, 1f) * 0.6f);
                    if (padlock)
                    {
                        var d = PadlockShape(cx / lockSize, -(cy - lockY) / lockSize, 1f) * lockSize;
                        c = Color.Lerp(c, Color.FromHex("#B4B0BA"), Math.Clamp(0.5f - d, 0f, 1f));
                    }
                    Art.Put(px, (y * w + x) * 4, c.WithAlpha(a));
                }
            }
            return px;
        });

        public static readonly Texture Shadow = Art.Icon("ball shadow", 64, static (u, v) => Art.Circle(u, v, 0, 0, 0.95f), Color.White);

        /// <summary>Twelve soft rays from the centre.</summary>
        public static readonly Texture Burst = Art.Icon("burst", 256, static (u, v) =>
        {
            var r = MathF.Sqrt(u * u + v * v);
            var a = MathF.Atan2(v, u) / (2 * MathF.PI) * 12;
            var off = MathF.Abs(a - MathF.Round(a));
            var ray = off * 2 * MathF.PI / 12 * r - (0.03f + 0.09f * r);
            return MathF.Max(ray, r - 0.98f);
        }, Color.White);
    }
}

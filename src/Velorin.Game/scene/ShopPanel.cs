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

    /// <summary>The ball catalogue and the shop panel's list, purchase popup and not-enough-gems notice (inside y 230 to 1700).</summary>
    private static TopManager BuildShop(Scene scene, Screens screens, Player player, AyarlarUi ayarlar, MeshRenderer ball)
    {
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

        var list = UiKit.Node(scene, t, "topParentCanvas", 540, 945);
        var grid = list.AddComponent<GridLayout>();
        grid.columns = 4;
        grid.cell = new Vector2(236, 250);
        grid.spacing = new Vector2(16, 16);
        m.topParentCanvas = list.Transform;
        m.prefab = BuildShopRow(scene, grid.cell);

        BuildPurchasePopup(scene, t, m);
        BuildNotEnoughGems(scene, t, m);
        return m;
    }

    /// <summary>The row template: a rounded tile with the preview ball and the markers of every state, all hidden.</summary>
    private static TopShop BuildShopRow(Scene scene, Vector2 size)
    {
        var root = scene.CreateTemplate("TopShop Row");
        var back = root.AddComponent<Image>();
        back.Size = size;
        back.Color = UiKit.Paper;
        back.CornerRadius = 40;
        var row = root.AddComponent<TopShop>();
        var t = root.Transform;
        // The row's button sits on a child of the tile, so a row that cannot be clicked (locked, in use)
        // keeps the exact colour of its state instead of the host's dimmed look of a disabled button.
        var hit = scene.CreateObject("Hit", t).AddComponent<Button>();
        hit.Size = size;
        row.button = hit;

        // A soft floor shadow under the ball keeps it from floating on the tile.
        var shadow = UiKit.Icon(scene, t, "Shadow", 0, 52, 150, ShopIcons.Shadow, new Color(0, 0, 0, 0.22f));
        shadow.Size = new Vector2(150, 40);
        row.mesh = UiKit.Icon(scene, t, "Preview", 0, -26, 176, BallPreview.For(BallSkins.Starter, false));
        row.mesh.GameObject.SetActive(false);

        // The question mark comes with a veil that darkens the whole locked tile.
        var question = UiKit.Group(scene, t, "Question");
        UiKit.Box(scene, question.Transform, "Veil", new(0, 0, size.X, size.Y), new Color(0.1f, 0, 0.05f, 0.4f), 40);
        UiKit.Box(scene, question.Transform, "Disc", new(0, -26, 150, 150), new Color(1, 1, 1, 0.2f), 75);
        UiKit.Text(scene, question.Transform, "Mark", new(0, -22, 150, 150), "?", 110, UiKit.Paper, bold: true);
        row.soruIsareti = question;
        question.SetActive(false);

        row.Level_text = UiKit.Text(scene, t, "Level", new(0, 96, 220, 60), "LEVEL 1", 38, UiKit.Paper, bold: true);
        row.Level_text.GameObject.SetActive(false);

        var gem = UiKit.Icon(scene, t, "Gem", -56, 98, 46, Art.Gem);
        row.price_ikon = gem.GameObject;
        gem.GameObject.SetActive(false);
        row.price = UiKit.Text(scene, t, "Price", new(22, 98, 130, 60), "0", 44, UiKit.Ink, bold: true);
        row.price.GameObject.SetActive(false);

        var select = UiKit.Box(scene, t, "Select", new(0, 98, 176, 56), UiKit.Ink, 28);
        UiKit.Text(scene, select.Transform, "Text", new(0, 0, 170, 56), "SELECT", 32, UiKit.Paper, bold: true);
        row.select = select.GameObject;
        select.GameObject.SetActive(false);

        var selected = UiKit.Box(scene, t, "Selected", new(0, 98, 176, 56), UiKit.Good, 28);
        UiKit.Text(scene, selected.Transform, "Text", new(0, 0, 170, 56), "IN USE", 32, UiKit.Paper, bold: true);
        row.selected = selected.GameObject;
        selected.GameObject.SetActive(false);

        var badge = UiKit.Box(scene, t, "Selected Icon", new(86, -94, 60, 60), UiKit.Good, 30);
        UiKit.Icon(scene, badge.Transform, "Check", 0, 0, 40, ShopIcons.Check);
        row.selected_ikon = badge.GameObject;
        badge.GameObject.SetActive(false);
        return row;
    }

    /// <summary>"NEW BALL!": a white card with the bought ball on a burst of light, closed by its button.</summary>
    private static void BuildPurchasePopup(Scene scene, Transform parent, TopManager m)
    {
        var card = UiKit.Box(scene, parent, "Purchase Popup", new(540, 930, 820, 1000), UiKit.Paper, 60);
        card.BlocksPointer = true;
        var t = card.Transform;
        UiKit.Text(scene, t, "Title", new(0, -380, 760, 130), "NEW BALL!", 96, UiKit.Ink, bold: true);
        UiKit.Icon(scene, t, "Burst", 0, -20, 600, ShopIcons.Burst, UiKit.Accent.WithAlpha(0.28f));
        var preview = UiKit.Icon(scene, t, "Ball", 0, -20, 400, BallPreview.For(BallSkins.Starter, false));
        m.popupMesh = preview;
        UiKit.Button(scene, t, "Close", new(0, 370, 460, 130), "GREAT!", UiKit.Good, m.PopupKapat, 60);
        m.popup = card.GameObject;
        card.GameObject.SetActive(false);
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

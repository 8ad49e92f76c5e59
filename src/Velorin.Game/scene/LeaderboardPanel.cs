using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

// The social layer's widgets: the main menu's leaderboard button in its two looks, the ranking
// panel with its row template, and the profile widget's template in the bottom bar.
public static partial class SceneBuilder
{
    private static readonly Color RowPlate = Color.FromHex("#F1F4FB");
    private static readonly Color AvatarBack = Color.FromHex("#C9D7F5");
    // The bars' plate made opaque, for the profile's bar: the ranking's rows go under it, and the
    // widget's own plate covers the "signed out" line.
    private static readonly Color BarSolid = UiKit.Plate.WithAlpha(1f);

    /// <summary>The leaderboard button's faces, [0] signed in, [1] signed out (with a sign-in badge); round like the shop's and the settings'.</summary>
    public static readonly Texture RankingSignedIn = new("ranking signed in", 192, 192, () => PaintRankingFace(192, badge: false));
    public static readonly Texture RankingSignedOut = new("ranking signed out", 192, 192, () => PaintRankingFace(192, badge: true));

    private static readonly Texture SpinnerIcon = Art.Icon("spinner", 96, static (u, v) => Arc(u, v, 0.72f, 0.13f, -MathF.PI / 2, 0.85f), Color.White);

    private static readonly Texture ErrorIcon = Art.Icon("error", 128, static (u, v) =>
        MathF.Min(MathF.Abs(Art.Circle(u, v, 0, 0, 0.78f)) - 0.09f,
            MathF.Min(Art.Capsule(u, v, 0, 0.4f, 0, -0.06f, 0.1f), Art.Circle(u, v, 0, -0.36f, 0.11f))), Color.White);

    private static readonly Texture SignOutIcon = Art.Icon("sign out", 96, static (u, v) =>
    {
        var door = MathF.Min(Art.Capsule(u, v, -0.15f, 0.62f, -0.68f, 0.62f, 0.09f),
            MathF.Min(Art.Capsule(u, v, -0.68f, 0.62f, -0.68f, -0.62f, 0.09f), Art.Capsule(u, v, -0.68f, -0.62f, -0.15f, -0.62f, 0.09f)));
        var arrow = MathF.Min(Art.Capsule(u, v, -0.3f, 0, 0.66f, 0, 0.09f),
            MathF.Min(Art.Capsule(u, v, 0.66f, 0, 0.36f, 0.3f, 0.09f), Art.Capsule(u, v, 0.66f, 0, 0.36f, -0.3f, 0.09f)));
        return MathF.Min(door, arrow);
    }, Color.White);

    /// <summary>The picture an avatar shows until its own arrives: a person on a pale square, made round by the mask over it.</summary>
    private static readonly Texture AvatarPlaceholder = new("avatar placeholder", 128, 128, () =>
    {
        const int size = 128;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size * 2 - 1;
                var v = 1 - (y + 0.5f) / size * 2;
                Art.Put(px, (y * size + x) * 4, Over(AvatarBack, Color.White, Cover(Art.Person(u / 0.72f, (v + 0.12f) / 0.72f) * 0.72f, size)));
            }
        }
        return px;
    });

    // Opaque outside a circle, clear inside: laid over a square picture on a plate of that colour, it shows a round one.
    private static readonly Texture RowAvatarMask = Art.Icon("row avatar mask", 128, static (u, v) => -Art.Circle(u, v, 0, 0, 0.94f), RowPlate);
    private static readonly Texture BarAvatarMask = Art.Icon("bar avatar mask", 128, static (u, v) => -Art.Circle(u, v, 0, 0, 0.94f), BarSolid);

    private static float Trophy(float u, float v)
    {
        var bowl = MathF.Max(Art.Circle(u, v, 0, 0.66f, 0.46f), v - 0.66f);
        var rim = Art.Box(u, v, 0, 0.66f, 0.48f, 0.06f, 0.03f);
        var au = MathF.Abs(u);
        var handles = au >= 0.4f ? MathF.Abs(Art.Circle(au, v, 0.44f, 0.46f, 0.18f)) - 0.06f : 1f;
        var stem = Art.Box(u, v, 0, 0.06f, 0.08f, 0.18f);
        var foot = Art.Box(u, v, 0, -0.2f, 0.28f, 0.08f, 0.03f);
        var plinth = Art.Box(u, v, 0, -0.38f, 0.38f, 0.09f, 0.04f);
        return MathF.Min(MathF.Min(MathF.Min(bowl, rim), MathF.Min(handles, stem)), MathF.Min(foot, plinth));
    }

    private static byte[] PaintRankingFace(int size, bool badge)
    {
        var px = new byte[size * size * 4];
        const float badgeX = 0.6f, badgeY = -0.6f, badgeR = 0.36f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size * 2 - 1;
                var v = 1 - (y + 0.5f) / size * 2;
                var c = Over(Color.Clear, UiKit.Ink, Cover(Art.Circle(u, v, 0, 0, 0.99f), size));
                c = Over(c, Gold, Cover(Trophy(u / 0.56f, (v + 0.08f) / 0.56f) * 0.56f, size));
                if (badge)
                {
                    // A ring of the button's own colour parts the badge from the trophy.
                    c = Over(c, UiKit.Ink, Cover(Art.Circle(u, v, badgeX, badgeY, badgeR + 0.07f), size));
                    c = Over(c, UiKit.Sky, Cover(Art.Circle(u, v, badgeX, badgeY, badgeR), size));
                    const float k = 0.23f;
                    c = Over(c, Color.White, Cover(Art.Person((u - badgeX) / k, (v - badgeY + 0.02f) / k) * k, size));
                }
                Art.Put(px, (y * size + x) * 4, c);
            }
        }
        return px;
    }

    /// <summary>
    /// The social layer: its manager, the leaderboard button in the main menu's slot between the
    /// shop and the settings, the ranking panel and the profile widget's place in the bottom bar.
    /// </summary>
    private static FacebookManager BuildSocial(Scene scene, Screens screens, Player player)
    {
        var gui = screens.Gui;
        var face = scene.CreateObject("FacebookManager").AddComponent<FacebookManager>();
        face.gmanager = gui;
        player.face_manager = face;
        face.leaderBoard_ikon = [RankingSignedIn, RankingSignedOut];

        var menu = screens.Panel(GuiManager.MainMenu);
        var button = UiKit.Button(scene, menu, "leaderBoard", new(540, 1755, 150, 150), "", Color.White, face.FaceLogin);
        button.GameObject.GetComponent<Image>()!.Sprite = RankingSignedOut;
        Caption(scene, button.Transform, "Caption", 0, 110, "RANKING");
        face.leaderBoard = button;

        BuildRankingPanel(scene, screens.Panel(GuiManager.Leaderboard), face);
        BuildProfileTemplate(scene, face);
        return face;
    }

    /// <summary>
    /// The ranking card under the top bar: the two categories, the list's node (rows go down from
    /// its place at a fixed pitch, under the bottom bar where they run past it), the spinner while
    /// a list is on its way and the error picture for one that could not be loaded.
    /// </summary>
    private const float ListTop = 500, ListBottom = 1745;

    private static void BuildRankingPanel(Scene scene, Transform t, FacebookManager face)
    {
        // Its foot runs on under the bottom bar, so rows past the bar's edge go under it.
        UiKit.Box(scene, t, "Card", new(540, 1020, 1000, 1560), UiKit.Paper, 56);
        UiKit.Icon(scene, t, "Crown", 330, 315, 64, CrownIcon, Gold);
        UiKit.Text(scene, t, "Heading", new(560, 315, 500, 70), "TOP PLAYERS", 52, UiKit.Ink, bold: true);

        var track = UiKit.Box(scene, t, "Categories", new(540, 425, 860, 116), RowPlate, 58);
        face.kategoriButonlari =
        [
            CategoryButton(scene, track.Transform, "Level Category", -214, "LEVEL", () => face.KategoriButonKontrol(1)),
            CategoryButton(scene, track.Transform, "Score Category", 214, "SCORE", () => face.KategoriButonKontrol(2)),
        ];

        // The rows scroll between the categories and the bottom bar, and are cut off at both edges.
        var view = UiKit.Node(scene, t, "Ranking View", 540, (ListTop + ListBottom) / 2).AddComponent<ScrollView>();
        view.Size = new Vector2(940, ListBottom - ListTop);
        var list = UiKit.Node(scene, view.Transform, "Ranking List", 0, 0).Transform;
        view.Content = list;
        face.SiralamaParent = list;
        face.rankingView = view;
        face.FacebookSiralamaPrefab = BuildRankingRow(scene);

        var loading = UiKit.Icon(scene, t, "LoadingGui", 540, 900, 130, SpinnerIcon, UiKit.Sky);
        loading.GameObject.AddComponent<Rotate_z>().hiz = -300f;
        loading.GameObject.SetActive(false);
        face.LoadingGui = loading.GameObject;

        var error = UiKit.Group(scene, t, "hataResmi");
        UiKit.Icon(scene, error.Transform, "Picture", 540, 860, 170, ErrorIcon, UiKit.Accent);
        UiKit.Text(scene, error.Transform, "Text", new(540, 1010, 860, 70), "Could not load the ranking", 50, UiKit.Ink, bold: true);
        UiKit.Text(scene, error.Transform, "Hint", new(540, 1080, 860, 56), "Check the connection and choose a category again", 34, UiKit.Ink.WithAlpha(0.55f));
        error.SetActive(false);
        face.hataResmi = error;
    }

    /// <summary>A category: clear itself (so the host's dimming of a control switched off never shows), with a face its look paints.</summary>
    private static Button CategoryButton(Scene scene, Transform parent, string name, float x, string caption, Action onClick)
    {
        var b = UiKit.Button(scene, parent, name, new(x, 0, 412, 92), "", Color.Clear, onClick);
        var face = UiKit.Box(scene, b.Transform, "Face", new(0, 0, 412, 92), RowPlate, 46);
        var text = UiKit.Text(scene, b.Transform, "Text", new(0, 0, 380, 92), caption, 44, UiKit.Ink, bold: true);
        var look = b.GameObject.AddComponent<SelectedLook>();
        look.button = b;
        look.face = face;
        look.caption = text;
        look.selected = UiKit.Sky;
        look.normal = RowPlate;
        look.selectedText = UiKit.Paper;
        look.normalText = UiKit.Ink.WithAlpha(0.6f);
        return b;
    }

    /// <summary>The row template, 920 x 104: rank, round avatar with its spinner, name, value.</summary>
    private static FacebookSiralamaPrefab BuildRankingRow(Scene scene)
    {
        var root = scene.CreateTemplate("FacebookSiralamaPrefab");
        // The first row's top meets the list's top edge; each next one comes a pitch lower.
        root.Transform.LocalPosition = new Vector3(0, 60, 0);
        var plate = root.AddComponent<Image>();
        plate.Size = new Vector2(920, 104);
        plate.Color = RowPlate;
        plate.CornerRadius = 52;
        var row = root.AddComponent<FacebookSiralamaPrefab>();
        var t = root.Transform;
        row.sayar = UiKit.Text(scene, t, "sayar", new(-400, 0, 90, 104), "1", 44, UiKit.Ink, bold: true);
        row.sayar.ShrinkToFit = true;
        var avatar = UiKit.Node(scene, t, "profil_resim", -305, 0).AddComponent<RawImage>();
        avatar.Size = new Vector2(84, 84);
        avatar.Texture = AvatarPlaceholder;
        row.profil_resim = avatar;
        UiKit.Icon(scene, t, "Avatar Mask", -305, 0, 86, RowAvatarMask);
        var spinner = UiKit.Icon(scene, t, "prof_loading", -305, 0, 56, SpinnerIcon, UiKit.Sky);
        spinner.GameObject.AddComponent<Rotate_z>().hiz = -300f;
        row.prof_loading = spinner.GameObject;
        row.isim = UiKit.Text(scene, t, "isim", new(-15, 0, 460, 104), "", 40, UiKit.Ink, bold: true, align: HAlign.Left);
        row.isim.ShrinkToFit = true;
        row.skor = UiKit.Text(scene, t, "skor", new(320, 0, 220, 104), "", 36, UiKit.Sky, bold: true, align: HAlign.Right);
        row.skor.ShrinkToFit = true;
        return row;
    }

    /// <summary>
    /// The profile widget's template, instantiated into <c>FaceProfilGui</c> inside the bottom bar's
    /// <c>faceprofil</c>: picture, greeting and the sign-out, on a plate of its own over the line
    /// the bar shows while no one is signed in.
    /// </summary>
    private static void BuildProfileTemplate(Scene scene, FacebookManager face)
    {
        var profile = face.gmanager!.faceprofil!.Transform;
        face.FaceProfilGui = UiKit.Node(scene, profile, "FaceProfilGui", 0, 0).Transform;

        var root = scene.CreateTemplate("FaceProfilPrefab");
        var plate = root.AddComponent<Image>();
        plate.Size = new Vector2(1030, 160);
        plate.Color = BarSolid;
        plate.CornerRadius = 56;
        plate.BlocksPointer = true;
        var widget = root.AddComponent<FacebookProfilPrefab>();
        var t = root.Transform;
        widget.profil_image = UiKit.Icon(scene, t, "profil_image", -420, 0, 112, AvatarPlaceholder);
        UiKit.Icon(scene, t, "Avatar Mask", -420, 0, 114, BarAvatarMask);
        widget.face_isim = UiKit.Text(scene, t, "face_isim", new(-60, 0, 540, 140), "Welcome, \n", 42, UiKit.Paper, bold: true, align: HAlign.Left);
        widget.button_Logout = IconPill(scene, t, "button_Logout", new(355, 0, 270, 96), SignOutIcon, "SIGN OUT", UiKit.Paper, null, 38, textColor: UiKit.Ink);
        face.FaceProfilPrefab = root;
    }
}

/*
 * Checks the look of the screens by geometry and colour instead of by comparing pictures.
 * StartWithPreset runs a game with a stored camera preset, Project maps world points to canvas
 * pixels through its camera, and RingSet and Crossing turn the rings and the ball's path into
 * boxes. These are held against the rectangles of the widgets that Under finds in a panel. The
 * remaining tests look at the preset buttons, the bottom bar and the frame time overlay.
 */
using System.Globalization;
using System.Numerics;
using Velorin.Engine;
using Velorin.Game;

namespace Velorin.Tests.Game;

/// <summary>
/// What the screens show where: the ring set of the ball's part projected through each camera
/// preset as the window host projects it, against the widgets laid over it.
/// </summary>
public class LookTests
{
    /// <summary>
    /// In world units. The boxes are worked out from these numbers and not from the ring objects,
    /// so they have to follow a change in the size of the rings or the ball.
    /// </summary>
    private const float OuterRing = 8.15f, WallHeight = 1f, BallRadius = 0.5f;

    public static TheoryData<int> Presets => [0, 1, 2];

    private static GameScene StartWithPreset(int preset)
    {
        // The preset must be in the store before the game is built on it.
        var store = new SettingsStore(null, new Log());
        store.SetInt("KameraKaydet", preset);
        var g = TestScenes.Game(store);
        // Long enough for the rig to settle on the ball.
        g.Scene.Seconds(2f);
        return g;
    }

    /// <summary>A world point on the 1080 x 1920 canvas, through the main camera (the desktop renderer's perspective).</summary>
    private static Vector2 Project(Camera cam, Vector3 world)
    {
        var t = cam.Transform;
        // The point must lie in front of the camera: the depth is divided by below, and a negative
        // one would mirror the point.
        var d = world - t.Position;
        var depth = Vector3.Dot(d, t.Forward);
        var right = Vector3.Cross(t.Up, t.Forward);
        // Dividing by 360 halves the angle and turns degrees into radians in one go: a field of
        // view of 60 gives tan 30 degrees and a factor of about 1.73.
        var f = 1f / MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        var aspect = UiSystem.CanvasWidth / UiSystem.CanvasHeight;
        var x = Vector3.Dot(d, right) * f / aspect / depth;
        var y = Vector3.Dot(d, t.Up) * f / depth;
        // From -1..1 to pixels, with y growing downwards: the middle of the view lands on (540,
        // 960), and the top edge on y = 0.
        return new Vector2(UiSystem.CanvasWidth / 2 * (1 + x), UiSystem.CanvasHeight / 2 * (1 - y));
    }

    private static RectF Bounds(Camera cam, IEnumerable<Vector3> points)
    {
        var p = points.Select(w => Project(cam, w)).ToList();
        float x0 = p.Min(v => v.X), x1 = p.Max(v => v.X), y0 = p.Min(v => v.Y), y1 = p.Max(v => v.Y);
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The ball's way through the five rings of its part, walls included, as the player watches it.</summary>
    private static RectF Crossing(GameScene g)
    {
        // Samples 21 steps from the ball's centre out to the outer ring, one ball wide and from
        // the floor to the top of the walls.
        var c = g.Player.Transform.Position;
        var points = from z in Enumerable.Range(0, 21)
                     from x in new[] { -BallRadius, BallRadius }
                     from y in new[] { 0f, WallHeight }
                     select new Vector3(x, y, c.Z + OuterRing * z / 20f);
        return Bounds(g.Camera, points);
    }

    private static RectF RingSet(GameScene g)
    {
        // A point every 5 degrees, at the floor and at the wall top. Between two points the circle
        // bulges by less than 0.01 units, so the box is close enough.
        var c = g.Player.Transform.Position;
        var points = from a in Enumerable.Range(0, 72)
                     from y in new[] { 0f, WallHeight }
                     select new Vector3(OuterRing * MathF.Sin(a * 5 * MathF.PI / 180), y, c.Z + OuterRing * MathF.Cos(a * 5 * MathF.PI / 180));
        return Bounds(g.Camera, points);
    }

    /// <summary>
    /// Boxes that only share an edge do not overlap.
    /// </summary>
    private static bool Overlap(RectF a, RectF b)
        => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// Walks depth first and leaves out t itself. An inactive child is skipped with all that lies
    /// below it, but t is not tested, so a hidden panel can still be searched.
    /// </summary>
    private static IEnumerable<T> Under<T>(Transform t, bool includeInactive = false) where T : class
    {
        foreach (var child in t.Children)
        {
            if (!includeInactive && !child.GameObject.ActiveSelf)
            {
                continue;
            }
            if (child.GameObject.GetComponent<T>() is { } w)
            {
                yield return w;
            }
            foreach (var w2 in Under<T>(child, includeInactive))
            {
                yield return w2;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Presets))]
    public void Every_preset_shows_the_whole_ring_set_and_the_main_menu_stays_off_it(int preset)
    {
        var g = StartWithPreset(preset);
        var rings = RingSet(g);
        // Comes first because a widget check against rings that are partly off the canvas would
        // prove little.
        Assert.True(rings.X >= 0 && rings.X + rings.Width <= UiSystem.CanvasWidth && rings.Y >= 0 && rings.Y + rings.Height <= UiSystem.CanvasHeight,
            $"preset {preset}: the rings reach {rings}, off the canvas");

        var menu = g.Gui.Paneller[GuiManager.MainMenu].Transform;
        var onRings = Under<Widget>(menu).Where(w => Overlap(w.CanvasRect, rings)).Select(w => w.GameObject.Name).ToList();
        Assert.True(onRings.Count == 0, $"preset {preset}: on the rings {rings}: {string.Join(", ", onRings)}");
    }

    [Theory]
    [MemberData(nameof(Presets))]
    public void No_heads_up_text_lies_on_the_balls_way_through_the_rings(int preset)
    {
        var g = StartWithPreset(preset);
        g.Gui.PlayButonuKontrol(false);
        g.Scene.Frames(1);
        // Taken after the frame, so that the ball's position and the label rectangles belong to
        // the same moment.
        var crossing = Crossing(g);

        // The combo shows while the player is timing the next ring, so it counts although hidden now.
        var game = g.Gui.Paneller[GuiManager.Game].Transform;
        // Under skips hidden labels, so the combo is added by hand; Distinct drops the double if
        // it is showing.
        var labels = Under<Label>(game).Append(g.Player.comboText!).Distinct();
        var onWay = labels.Where(l => Overlap(l.CanvasRect, crossing)).Select(l => l.GameObject.Name).ToList();
        Assert.True(onWay.Count == 0, $"preset {preset}: on the crossing {crossing}: {string.Join(", ", onWay)}");
    }

    [Theory]
    [MemberData(nameof(Presets))]
    public void The_chosen_preset_is_a_tinted_rim_round_a_white_face(int preset)
    {
        var a = StartWithPreset(preset).Ayarlar;
        var image = a.kameraButonlari[preset].GameObject.GetComponent<Image>()!;
        Assert.Equal(AyarlarUi.PresetOn, image.Color);
        Assert.All(a.kameraButonlari.Where((_, i) => i != preset), b => Assert.Equal(AyarlarUi.PresetOff, b.GameObject.GetComponent<Image>()!.Color));

        // The tint colours only the rim: the sprite is clear in the middle and solid at the edge.
        var rim = image.Sprite!;
        // Sprite and image have the same size, so the pixel positions tested below are also
        // distances on the canvas.
        Assert.Equal(((int)image.Size.X, (int)image.Size.Y), (rim.Width, rim.Height));
        // Pixels lie row by row with four bytes each, the alpha last: x = 4, y = 0 is byte 19.
        byte Alpha(int x, int y) => rim.Pixels[(y * rim.Width + x) * 4 + 3];
        Assert.Equal(0, Alpha(rim.Width / 2, rim.Height / 2));
        Assert.Equal(255, Alpha(4, rim.Height / 2));
        Assert.Equal(255, Alpha(rim.Width / 2, 4));
        var face = Assert.Single(Under<Image>(image.Transform), i => i.GameObject.Name == "Face");
        Assert.Equal(UiKit.Paper, face.Color);
    }

    /// <summary>The bottom bar never shows an empty plate: with the settings it is bare, and elsewhere its plate comes only with a control on it.</summary>
    [Fact]
    public void The_bottom_bar_shows_no_plate_without_a_control()
    {
        var g = StartWithPreset(0);
        g.Gui.AyarlarAc();
        Assert.True(g.Gui.altPanel!.ActiveInHierarchy);
        // The bar itself is active, so this holds only if its widgets are all hidden.
        Assert.Empty(Under<Widget>(g.Gui.altPanel.Transform));

        // The steps run in this order on one scene, each starting from the screen the last one
        // left.
        foreach (var open in new Action[] { g.Gui.TopSecmeAc, g.Gui.AyarlarKapat, () => g.Gui.PlayButonuKontrol(false) })
        {
            open();
            var shown = Under<Widget>(g.Gui.altPanel.Transform).ToList();
            Assert.True(shown.Count == 0 || Under<Button>(g.Gui.altPanel.Transform).Any(), string.Join(", ", shown.Select(w => w.GameObject.Name)));
        }
    }

    [Fact]
    public void The_frame_time_overlay_sits_on_a_plate_and_reads_real_frames_while_paused()
    {
        // The expected text has a decimal point, which the machine's own culture might print as a
        // comma.
        using var restore = TestCulture.Use(CultureInfo.InvariantCulture);
        var scene = TestScenes.Empty();
        // With game time stopped, a display fed by scaled time could not arrive at 16.7 ms.
        scene.Time.TimeScale = 0;
        scene.CreateObject("fps").AddComponent<FPSDisplay>();
        scene.Frames(3);
        var gui = new RecordingGui(540, 960);
        scene.RunGui(gui);

        var label = Assert.Single(gui.Entries);
        Assert.Equal("16.7 ms (60 fps)", label.Text);
        var plate = Assert.Single(gui.Fills);
        Assert.Equal(FPSDisplay.PlateColor, plate.Color);
        // The plate must start at or beyond the screen corner and allow half a font size per
        // character: 16 characters need 8 font sizes.
        Assert.True(plate.Area.X <= 0 && plate.Area.Y <= 0 && plate.Area.Height >= label.FontSize && plate.Area.Width >= label.Text.Length * label.FontSize * 0.5f,
            $"plate {plate.Area} does not hold the text");
        Assert.True(plate.Area.Width < gui.ScreenWidth, "the plate spans the whole screen");
    }
}

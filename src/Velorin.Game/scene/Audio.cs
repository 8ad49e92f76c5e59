/*
 * Creates the audio sources and fills the settings panel with its sound toggles and camera preset
 * tiles. BuildAudio puts one AyarlarUi component on a new object, gives it its sources, clips and
 * buttons, and returns it; the button handlers call back into that same component. The sources
 * come first because every handler captures the click source. The icons come from small shape
 * functions that return a signed distance, negative inside: a minimum joins shapes, a maximum
 * intersects them, and Art.Icon turns the result into smooth coverage.
 */
using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

public static partial class SceneBuilder
{
    /// <summary>The audio sources, clips and the settings panel's controls (inside the panel's area y 230 to 1700).</summary>
    private static AyarlarUi BuildAudio(Scene scene, Screens screens, Transform camera)
    {
        var obj = scene.CreateObject("AyarlarUi");
        var a = obj.AddComponent<AyarlarUi>();
        // Each source sits on its own child object, so its clip, volume and looping are set
        // without touching the others.
        AudioSource Source(string name, AudioClip? clip, float volume)
        {
            var s = scene.CreateObject(name, obj.Transform).AddComponent<AudioSource>();
            s.Clip = clip;
            s.Volume = volume;
            return s;
        }
        a.MuzikaudioSurce = Source("Music", Sounds.MenuMusic, 0.07f);
        a.MuzikaudioSurce.Loop = true;
        a.SfxaudioSource = Source("Cues", Sounds.Click, 1f);
        a.Gorev_SfxaudioSource = Source("Success", Sounds.Success, 1f);
        a.butonSource = Source("Buttons", Sounds.Click, 1f);
        a.timerSource = Source("Timer", Sounds.Timer, 1f);
        a.kutuSource = Source("Box", Sounds.Box[0], 1f);
        // The order matters to code that picks a track by index: menu music is 0, game music 1.
        a.anamenu_ve_oyun.AddRange([Sounds.MenuMusic, Sounds.GameMusic]);
        a.sfx_sesler.AddRange(Sounds.Cues);
        a.sfx_basardin = Sounds.Success;
        a.GameOver_timerClip = Sounds.Timer;
        a.konfetiClip = Sounds.Confetti;
        a.Kamera = camera;

        var t = screens.Panel(GuiManager.SettingsPanel);
        var click = a.butonSource;
        // The settings sit over the live scene: a dim keeps the rings from showing through the tiles.
        UiKit.Box(scene, t, "Dim", new(540, 960, 1080, 1920), Dim);
        SettingsHeading(scene, t, "Audio Heading", 330, "AUDIO");
        // With rects given by their centre, the 440-wide toggles at 295 and 785 span 75 to 515 and
        // 565 to 1005, which leaves equal side margins on the 1080 canvas.
        a.MuzikButonu = SettingsToggle(scene, t, "Music Toggle", 295, a.muzik_ikonlar, SettingsIcons.MusicOn, SettingsIcons.MusicOff, "Music\nOn", () =>
        {
            click.PlayOneShot(Sounds.Click);
            a.MuzikKontrol_Buton();
        });
        a.SfxButonu = SettingsToggle(scene, t, "Sound Toggle", 785, a.sfx_ikonlar, SettingsIcons.SoundOn, SettingsIcons.SoundOff, "Sound\nOn", () =>
        {
            click.PlayOneShot(Sounds.Click);
            a.SfxKontrol_Buton();
        });

        SettingsHeading(scene, t, "Camera Heading", 1000, "CAMERA");
        UiKit.Box(scene, t, "Camera Card", new(540, 1300, 1000, 480), UiKit.Shade, 56);
        for (var i = 0; i < AyarlarUi.PresetPositions.Length; i++)
        {
            // The handler needs its own copy: closures share a for loop's variable, so each tile
            // would otherwise pass the value i has after the loop ends.
            var preset = i;
            // Centres fall at 220, 540 and 860, so tiles 290 wide stand 30 apart. CameraPictograms
            // is indexed by the same i, so a preset added to AyarlarUi needs a pictogram there
            // too.
            var b = UiKit.Button(scene, t, "Camera " + (i + 1), PresetTile with { X = 220 + i * 320 }, "", AyarlarUi.PresetOff, () =>
            {
                click.PlayOneShot(Sounds.Click);
                a.KameraKontrol(preset);
            });
            // The button's image is only the tile's rim: the settings tint it white, or green for the
            // preset in use, so the choice shows as a coloured frame round a white face.
            b.GameObject.GetComponent<Image>()!.Sprite = SettingsIcons.PresetRim;
            // Taking PresetFace off the radius as well (44 - 14 = 30) keeps the face's corners
            // concentric with the rim's.
            UiKit.Box(scene, b.Transform, "Face", new(0, 0, PresetTile.W - 2 * PresetFace, PresetTile.H - 2 * PresetFace), UiKit.Paper, PresetRadius - PresetFace);
            UiKit.Icon(scene, b.Transform, "View", 0, -40, 230, SettingsIcons.CameraPictograms[i], UiKit.Ink);
            UiKit.Text(scene, b.Transform, "Number", new(0, 135, 200, 90), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 64, UiKit.Ink, bold: true);
            // Added in loop order, so a button's index in this list is its preset number.
            a.kameraButonlari.Add(b);
        }
        return a;
    }

    /// <summary>
    /// X is only a placeholder that each tile replaces; the width and height also set the pixel
    /// size of the rim texture.
    /// </summary>
    private static readonly UiRect PresetTile = new(0, 1300, 290, 400);
    private const float PresetRadius = 44, RimWidth = 16;
    // The face reaches a little under the rim, so no seam shows between them.
    private const float PresetFace = RimWidth - 2;

    private static void SettingsHeading(Scene scene, Transform parent, string name, float y, string text)
    {
        var l = UiKit.Text(scene, parent, name, new(540, y, 900, 80), text, 50, UiKit.Paper, bold: true);
        l.Shadow = true;
    }

    /// <summary>A big rounded tile: the on and off icons (one shown at a time) over a two-line caption.</summary>
    private static Button SettingsToggle(Scene scene, Transform parent, string name, float x, List<Image> icons, Texture on, Texture off, string caption, Action onClick)
    {
        var b = UiKit.Button(scene, parent, name, new(x, 640, 440, 500), "", UiKit.Shade, onClick);
        b.GameObject.GetComponent<Image>()!.CornerRadius = 56;
        // The on icon must go in before the off icon: the list's order is the only thing that
        // tells them apart.
        icons.Add(UiKit.Icon(scene, b.Transform, "On", 0, -70, 240, on));
        var offIcon = UiKit.Icon(scene, b.Transform, "Off", 0, -70, 240, off, new Color(1, 1, 1, 0.6f));
        // Starts hidden to agree with the captions, which begin as "On".
        offIcon.GameObject.SetActive(false);
        icons.Add(offIcon);
        UiKit.Text(scene, b.Transform, "Caption", new(0, 150, 400, 150), caption, 56, UiKit.Paper, bold: true);
        return b;
    }

    /// <summary>The settings panel's icons, drawn as signed-distance shapes.</summary>
    private static class SettingsIcons
    {
        public static readonly Texture MusicOn = Art.Icon("music on", 256, static (u, v) => Note(u, v), Color.White);
        public static readonly Texture MusicOff = Art.Icon("music off", 256, static (u, v) => Slashed(Note(u, v), u, v), Color.White);
        public static readonly Texture SoundOn = Art.Icon("sound on", 256, static (u, v) => Speaker(u, v, waves: true), Color.White);
        public static readonly Texture SoundOff = Art.Icon("sound off", 256, static (u, v) => Slashed(Speaker(u, v, waves: false), u, v), Color.White);

        /// <summary>The camera preset tile's rim: a white rounded frame, clear inside, drawn at the tile's own size.</summary>
        public static readonly Texture PresetRim = new("preset rim", (int)PresetTile.W, (int)PresetTile.H, () =>
        {
            // One pixel is one canvas unit here, so the distances below are already in pixels and
            // need no scaling before they become alpha.
            int w = (int)PresetTile.W, h = (int)PresetTile.H;
            var px = new byte[w * h * 4];
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    // Signed distance to the tile's rounded outline, in canvas units, negative inside.
                    var dx = MathF.Abs(x + 0.5f - w / 2f) - (w / 2f - PresetRadius);
                    var dy = MathF.Abs(y + 0.5f - h / 2f) - (h / 2f - PresetRadius);
                    var outside = MathF.Sqrt(MathF.Max(dx, 0) * MathF.Max(dx, 0) + MathF.Max(dy, 0) * MathF.Max(dy, 0));
                    var d = outside + MathF.Min(MathF.Max(dx, dy), 0) - PresetRadius;
                    // Folds the distance round the middle of the band, so only depths from 0 to 16
                    // inside the outline are covered. Halfway down the left edge, x = 15 gives d =
                    // -15.5 and rim = -0.5, opaque; x = 16 gives d = -16.5 and rim = 0.5, clear.
                    var rim = MathF.Abs(d + RimWidth / 2) - RimWidth / 2;
                    Art.Put(px, (y * w + x) * 4, Color.White.WithAlpha(Math.Clamp(0.5f - rim, 0f, 1f)));
                }
            }
            return px;
        });

        public static readonly Texture[] CameraPictograms =
            [Pictogram(0), Pictogram(1), Pictogram(2)];

        /// <summary>Two beamed eighth notes.</summary>
        private static float Note(float u, float v)
        {
            var head1 = Ellipse(u, v, -0.38f, -0.52f, 0.24f, 0.17f, -0.35f);
            // The second note is the first moved by (0.8, 0.16), head and stem alike; the beam
            // climbs at nearly the same slope to meet both stems.
            var head2 = Ellipse(u, v, 0.42f, -0.36f, 0.24f, 0.17f, -0.35f);
            var stem1 = Art.Capsule(u, v, -0.17f, -0.45f, -0.17f, 0.5f, 0.055f);
            var stem2 = Art.Capsule(u, v, 0.63f, -0.29f, 0.63f, 0.66f, 0.055f);
            var beam = Art.Polygon(u, v, [-0.22f, 0.38f, 0.68f, 0.54f, 0.68f, 0.78f, -0.22f, 0.62f]);
            return MathF.Min(MathF.Min(MathF.Min(head1, head2), MathF.Min(stem1, stem2)), beam);
        }

        private static float Speaker(float u, float v, bool waves)
        {
            var body = Art.Box(u, v, -0.52f, 0, 0.16f, 0.2f, 0.05f);
            // Corners run counter-clockwise, as Art.Polygon requires; the other order would make
            // the inside count as outside.
            var cone = Art.Polygon(u, v, [-0.46f, -0.2f, -0.06f, -0.56f, -0.06f, 0.56f, -0.46f, 0.2f]);
            var d = MathF.Min(body, cone);
            if (waves)
            {
                d = MathF.Min(d, Arc(u, v, -0.02f, 0, 0.34f, 0.06f));
                d = MathF.Min(d, Arc(u, v, -0.02f, 0, 0.62f, 0.06f));
            }
            return d;
        }

        /// <summary>The shape with a diagonal stroke across it and a clear gap either side of the stroke.</summary>
        private static float Slashed(float shape, float u, float v)
        {
            var slash = Art.Capsule(u, v, -0.78f, 0.78f, 0.78f, -0.78f, 0.065f);
            // The maximum cuts away whatever lies within 0.08 of the stroke's edge, then the
            // minimum adds the stroke itself. Joining the stroke first would let the cut remove
            // it.
            return MathF.Min(MathF.Max(shape, -(slash - 0.08f)), slash);
        }

        private static float Ellipse(float u, float v, float cx, float cy, float rx, float ry, float angle)
        {
            var (s, c) = MathF.SinCos(angle);
            var x = (u - cx) * c + (v - cy) * s;
            var y = -(u - cx) * s + (v - cy) * c;
            // k is 1 on the outline, so the zero line is exact. Scaling by the smaller radius only
            // approximates the distance elsewhere and understates it past the long ends, where the
            // edge comes out softer.
            var k = MathF.Sqrt(x * x / (rx * rx) + y * y / (ry * ry));
            return (k - 1) * MathF.Min(rx, ry);
        }

        /// <summary>A sound wave: part of a ring opening to the right.</summary>
        private static float Arc(float u, float v, float cx, float cy, float r, float w)
        {
            var dx = u - cx;
            var dy = v - cy;
            var len = MathF.Sqrt(dx * dx + dy * dy);
            var ring = MathF.Abs(len - r) - w;
            // The angle beyond 0.85 radians either side of rightwards, times the radius, becomes a
            // length comparable with the ring's distance.
            var outside = (MathF.Abs(MathF.Atan2(dy, dx)) - 0.85f) * len;
            return MathF.Max(ring, outside);
        }

        /// <summary>Side view of a preset: ground, ball, and the camera where the preset puts it, looking along its line of sight.</summary>
        private static Texture Pictogram(int preset)
        {
            var p = AyarlarUi.PresetPositions[preset];
            var pitch = AyarlarUi.PresetRotations[preset] * MathF.PI / 180f;
            var ball = new Vector2(0.2f, -0.44f);
            const float scale = 0.025f;
            // The side view maps the preset's Z to the right and Y upwards, measured from the
            // ball; 40 scene units make one icon unit.
            var cam = ball + new Vector2(p.Z, p.Y) * scale;
            // A positive pitch looks down: 30 degrees gives a direction of about (0.87, -0.5),
            // with up at right angles to it.
            var dir = new Vector2(MathF.Cos(pitch), -MathF.Sin(pitch));
            var up = new Vector2(MathF.Sin(pitch), MathF.Cos(pitch));
            const float ground = -0.6f;
            // Height over the sine of the pitch is the length of the sight line down to the
            // ground, less 0.1 to stop short of it. The 0.2 floor keeps a level or upward pitch
            // from dividing by zero or turning negative.
            var reach = (cam.Y - ground) / MathF.Max(MathF.Sin(pitch), 0.2f) - 0.1f;
            return Art.Icon("camera preset " + (preset + 1), 192, (u, v) =>
            {
                var q = new Vector2(u, v) - cam;
                // In the camera's own axes the body and lens can be drawn pointing right, whatever
                // the pitch.
                var local = new Vector2(Vector2.Dot(q, dir), Vector2.Dot(q, up));
                var body = Art.Box(local.X, local.Y, -0.03f, 0, 0.17f, 0.12f, 0.04f);
                var lens = Art.Polygon(local.X, local.Y, [0.12f, -0.05f, 0.27f, -0.12f, 0.27f, 0.12f, 0.12f, 0.05f]);
                var d = MathF.Min(body, lens);
                d = MathF.Min(d, Art.Capsule(u, v, -0.85f, ground, 0.85f, ground, 0.04f));
                d = MathF.Min(d, Art.Circle(u, v, ball.X, ball.Y, 0.16f));
                // Dashed line of sight.
                var along = local.X - 0.34f;
                if (along > 0 && local.X < reach)
                {
                    // The pattern repeats every 0.12: remainders from 0.01 to 0.07 are inside a
                    // dash, so dashes and gaps are each 0.06 long. The check for a positive value
                    // matters because a negative remainder would shift the pattern.
                    var dash = MathF.Abs(along % 0.12f - 0.04f) - 0.03f;
                    d = MathF.Min(d, MathF.Max(MathF.Abs(local.Y) - 0.024f, dash));
                }
                return d;
            }, Color.White);
        }
    }
}

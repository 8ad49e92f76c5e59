/*
 * Tests the desktop window, from the letterbox arithmetic to what really appears on screen. The
 * drawing tests build a small scene, let DesktopHost run it for a fraction of a second with a path
 * for a screenshot, leave the using block to close the window, then read the PNG and measure how
 * much of it has an expected colour. Backdrop and Tile supply the coloured shapes and Share does
 * the counting. The others look at sound, at glyph lookup and text measurement through FontSet,
 * and at a host whose scene is still being built on another thread.
 */
using System.Globalization;
using System.Numerics;
using Velorin.Desktop;
using Velorin.Engine;
using Velorin.Tests.EndToEnd;

namespace Velorin.Tests.Desktop;

public class LetterboxTests
{
    [Fact]
    public void The_canvas_fills_a_portrait_window_of_its_own_shape()
    {
        // Both ratios are one half (540 / 1080 and 960 / 1920), so there are no bars and the
        // canvas centre lands on the window centre.
        var box = Letterbox.Fit(540, 960);
        Assert.Equal(0.5f, box.Scale);
        Assert.Equal(new Vector2(270, 480), box.ToWindow(new Vector2(540, 960)));
    }

    [Fact]
    public void A_wide_window_puts_bars_at_the_sides_and_maps_clicks_back_to_the_canvas()
    {
        // The smaller ratio wins: 700 / 1920 is about 0.365 against 1000 / 1080, about 0.926. The
        // canvas is then 393.75 pixels wide, which leaves 303.125 on each side and nothing above
        // or below.
        var box = Letterbox.Fit(1000, 700);
        Assert.Equal(700f / 1920f, box.Scale, 5);
        Assert.Equal((1000 - 1080 * box.Scale) / 2, box.OffsetX, 3);
        Assert.Equal(0f, box.OffsetY);
        var p = new Vector2(123, 1500);
        var back = box.ToCanvas(box.ToWindow(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }
}

/// <summary>raylib has one window per process, so every test that opens one lives in this class and runs in turn.</summary>
public partial class DesktopHostTests
{
    [WindowFact]
    public void Draws_the_world_with_plus_x_on_the_right_and_saves_the_last_frame()
    {
        var scene = TestScenes.Empty();
        var cam = scene.CreateObject("cam");
        // From height 12, looking 60 degrees down, the view axis meets the ground at about z =
        // -1.1, which keeps both tiles in the picture.
        cam.Transform.LocalPosition = new Vector3(0, 12, -8);
        cam.Transform.LocalEulerAngles = new Vector3(60, 0, 0);
        cam.AddComponent<Camera>().BackgroundColor = new Color(0.9f, 0.9f, 0.9f);
        // Red goes to plus x and blue to minus x, so a mirrored picture would swap the colours and
        // fail both checks.
        Tile(scene, new Vector3(3, 0, 0), new Color(1, 0, 0));
        Tile(scene, new Vector3(-3, 0, 0), new Color(0, 0, 1));
        var shot = Path.Combine(Executable.TempDir(), "shot.png");

        using (var host = new DesktopHost(scene, scene.Log, "test"))
        {
            Assert.True(host.Run(0.3, shot));
            Assert.True(host.FramesDrawn > 0);
        }

        var png = Png.Read(shot);
        Assert.Equal(540, png.Width);
        // The window is 540 pixels wide, so column 270 parts the halves. Each colour must fill
        // over 2 % of its own half and under 0.1 % of the other.
        double Red(int x0, int x1) => Share(png, x0, x1, (r, g, b) => r > 120 && g < 80 && b < 80);
        double Blue(int x0, int x1) => Share(png, x0, x1, (r, g, b) => b > 120 && r < 80 && g < 80);
        Assert.True(Red(270, 540) > 0.02 && Red(0, 270) < 0.001, $"red right {Red(270, 540)}, left {Red(0, 270)}");
        Assert.True(Blue(0, 270) > 0.02 && Blue(270, 540) < 0.001, $"blue left {Blue(0, 270)}, right {Blue(270, 540)}");
    }

    [WindowFact]
    public void Sound_requests_play_when_a_device_opens_and_are_ignored_when_none_does()
    {
        var scene = TestScenes.Empty();
        // 0.05 s at 22050 samples a second is 1102.5, hence 1102 samples of silence.
        var clip = new AudioClip("beep", 22050, 0.05f, () => new float[1102]);
        var source = scene.CreateObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        var played = false;
        using var host = new DesktopHost(scene, scene.Log, "test");
        // The device opens on a worker; on a loaded machine that can take longer than the run, so
        // the probe is waited for first (the requests of frames before it are kept, not dropped).
        var open = host.Audio.IsOpen;
        // The hook is called for each frame, so the flag limits the requests to the first one. One
        // Play and two PlayOneShot calls make the three starts expected below.
        host.BeforeUpdate = _ =>
        {
            if (!played)
            {
                played = true;
                source.Play();
                source.PlayOneShot(clip);
                source.PlayOneShot(clip);
                source.Volume = 0.5f;
            }
        };
        host.Run(0.3, null);
        if (open)
        {
            Assert.True(host.Audio.Started >= 3, $"started {host.Audio.Started}");
        }
        else
        {
            Assert.Equal(0, host.Audio.Started);
            Assert.True(scene.Log.Contains("no sound device; running silent"));
        }
    }

    [WindowFact]
    public void The_overlay_layer_is_painted_over_canvases_of_any_sort_order()
    {
        var scene = TestScenes.Empty();
        // The screen has the higher sort order on purpose: ordering by that number alone would
        // paint red over the blue overlay.
        Backdrop(scene, "screen", sortOrder: 100, overlay: false, new Color(1, 0, 0));
        Backdrop(scene, "reward", sortOrder: 0, overlay: true, new Color(0, 0, 1));
        var shot = Path.Combine(Executable.TempDir(), "overlay.png");
        using (var host = new DesktopHost(scene, scene.Log, "test"))
        {
            Assert.True(host.Run(0.2, shot));
        }
        var png = Png.Read(shot);
        Assert.True(png.Share((r, g, b) => b > 200 && r < 60) > 0.9, "the overlay's blue covers the window");
    }

    /// <summary>A number too wide for its pill is drawn smaller, inside the label; without the flag it would spill out.</summary>
    [WindowFact]
    public void A_label_that_shrinks_to_fit_keeps_a_long_number_inside_its_width()
    {
        var scene = TestScenes.Empty();
        // A black backdrop under the text canvas means that any bright pixel in the picture
        // belongs to the label.
        Backdrop(scene, "back", sortOrder: 0, overlay: false, new Color(0, 0, 0));
        var root = scene.CreateObject("text");
        root.AddComponent<Canvas>().SortOrder = 1;
        var holder = scene.CreateObject("label", root.Transform);
        holder.Transform.LocalPosition = new Vector3(540, 960, 0);
        var label = holder.AddComponent<Label>();
        label.Size = new Vector2(200, 100);
        // The digits are grouped with narrow no-break spaces, as some cultures write them, so the
        // text has no ordinary space in it.
        label.Text = "1\u202F234\u202F567\u202F890";
        label.FontSize = 52;
        label.Bold = true;
        label.ShrinkToFit = true;
        var shot = Path.Combine(Executable.TempDir(), "fit.png");
        using (var host = new DesktopHost(scene, scene.Log, "test"))
        {
            Assert.True(host.Run(0.2, shot));
        }
        var png = Png.Read(shot);
        // The label spans canvas x 440 to 640: window pixels 220 to 320 at this size.
        int Lit(int x0, int x1)
        {
            // Counts the pixels in columns x0 up to but not including x1 whose first channel is
            // above 128; each pixel takes four bytes.
            var n = 0;
            for (var y = 0; y < png.Height; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    n += png.Pixels[(y * png.Width + x) * 4] > 128 ? 1 : 0;
                }
            }
            return n;
        }
        Assert.True(Lit(222, 318) > 50, "the number is drawn");
        // Columns 219 and 320, one on each side of the label, are left out so that a smoothed edge
        // does not count as spilling.
        Assert.Equal(0, Lit(0, 219) + Lit(321, png.Width));
    }

    private static void Backdrop(Scene scene, string name, int sortOrder, bool overlay, Color color)
    {
        var root = scene.CreateObject(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.Overlay = overlay;
        // An image is centred on its object, so it needs the middle of the canvas as its position
        // for the full-size rectangle to cover everything.
        root.Transform.LocalPosition = new Vector3(UiSystem.CanvasWidth / 2, UiSystem.CanvasHeight / 2, 0);
        var image = root.AddComponent<Image>();
        image.Size = new Vector2(UiSystem.CanvasWidth, UiSystem.CanvasHeight);
        image.Color = color;
    }

    /// <summary>The fonts CI installs (see .ci/run) against the characters our number formats produce.</summary>
    [WindowFact]
    public void Every_character_of_a_localised_number_has_a_glyph_and_an_unknown_one_is_a_box()
    {
        var scene = TestScenes.Empty();
        // The host is not run here. It is opened because raylib can make font textures only while
        // a window exists.
        using var host = new DesktopHost(scene, scene.Log, "test");
        using var fonts = new FontSet(scene.Log);
        var seen = new HashSet<int>();
        // ToString writes ASCII digits whatever the culture, so what these cultures add to the set
        // is their group separators.
        foreach (var culture in new[] { "fr-FR", "ar-SA", "de-CH", "ru-RU", "hi-IN", "tr-TR" })
        {
            foreach (var r in 1234567.ToString("N0", CultureInfo.GetCultureInfo(culture)).EnumerateRunes())
            {
                seen.Add(r.Value);
            }
        }
        // This is Unicode's last private-use code point, which fonts normally leave without a
        // glyph, so the lookup should end in a box.
        const int Unassigned = 0x10FFFD;
        // Asks again every 5 ms until the lookup has settled. After ten seconds it gives up and
        // returns "pending", which the checks below reject just like a wrong answer, so a stuck
        // lookup fails the test instead of hanging it.
        string Settled(int cp)
        {
            // The lookup runs off the frame: drawn as a box until it has answered.
            var until = DateTime.UtcNow.AddSeconds(10);
            var s = fonts.Source(cp, 30f);
            while (s == "pending" && DateTime.UtcNow < until)
            {
                Thread.Sleep(5);
                s = fonts.Source(cp, 30f);
            }
            return s;
        }
        Assert.All(seen, cp => Assert.DoesNotContain(Settled(cp), new[] { "box", "pending" }));
        Assert.Equal("box", Settled(Unassigned));
        Assert.Equal("built-in", fonts.Source('?', 30f));
        // A narrow no-break space keeps the groups of digits apart.
        Assert.True(fonts.Measure("1\u202F2", 30f, false).X > fonts.Measure("12", 30f, false).X + 2f);
        // The Arabic thousands separator must also take up room: if it were drawn with no width,
        // "1" and "2" would measure the same as "12".
        Assert.True(fonts.Measure("1\u066C2", 30f, false).X > fonts.Measure("12", 30f, false).X + 2f);
    }

    [WindowFact]
    public void Atlases_rasterised_ahead_lay_text_out_as_those_made_on_the_frame()
    {
        var scene = TestScenes.Empty();
        using var host = new DesktopHost(scene, scene.Log, "test");
        // Only one set is told the sizes beforehand; the other makes each atlas when first asked.
        // Equal measurements show that text does not shift depending on which way its atlas was
        // made.
        using var ahead = new FontSet(scene.Log);
        using var plain = new FontSet(scene.Log);
        (float Size, bool Bold)[] wanted = [(15f, true), (24f, false), (76f, true), (75f, true)];
        ahead.Prefetch(wanted);
        const string text = "Velorin 1234 ÇĞış";
        foreach (var (size, bold) in wanted.Append((48f, false)))
        {
            Assert.Equal(plain.Measure(text, size, bold), ahead.Measure(text, size, bold));
        }
        // 76 and 75 share an atlas; 48 was not asked for and is made on the frame.
        Assert.Equal(plain.FakeBold(true) ? 2 : 3, ahead.AtlasesMadeAhead);
    }

    [WindowFact]
    public void A_scene_built_on_a_worker_while_the_window_opens_is_drawn_from_the_first_frame()
    {
        // With this option, code waiting on the task does not run inside SetResult on the worker's
        // own thread.
        var built = new TaskCompletionSource<Scene>(TaskCreationOptions.RunContinuationsAsynchronously);
        var log = new Log();
        Scene? scene = null;
        var worker = new Thread(() =>
        {
            // Done only once the window is open, so the host has to wait for it.
            var until = DateTime.UtcNow.AddSeconds(10);
            // The time limit lets the worker go on and deliver its scene even if no window ever
            // opens, so the host's wait for the task can end.
            while (!Raylib_cs.Raylib.IsWindowReady() && DateTime.UtcNow < until)
            {
                Thread.Sleep(1);
            }
            // The variable is assigned before SetResult, so once the host has the task's result
            // the main thread sees the same scene in it.
            scene = TestScenes.Empty();
            Backdrop(scene, "screen", sortOrder: 0, overlay: false, new Color(1, 0, 0));
            built.SetResult(scene);
        });
        worker.Start();
        var shot = Path.Combine(Executable.TempDir(), "worker.png");
        using (var host = new DesktopHost(built.Task, log, "test", DesktopHost.StartPlatform()))
        {
            Assert.Same(scene, host.Scene);
            // The run is very short, so the backdrop has to be there almost at once to fill the
            // saved picture.
            Assert.True(host.Run(0.05, shot));
        }
        Assert.True(Png.Read(shot).Share((r, g, b) => r > 200 && g < 60 && b < 60) > 0.9, "the worker's red backdrop fills the first frames");

        // A build that fails ends the start with its own fault and closes the window it opened.
        var failed = Task.FromException<Scene>(new InvalidOperationException("bad scene"));
        // Assert.Throws accepts only this exact type, so an AggregateException wrapped around the
        // fault by the task would fail the test.
        Assert.Equal("bad scene", Assert.Throws<InvalidOperationException>(() => new DesktopHost(failed, log, "test", DesktopHost.StartPlatform())).Message);
        var next = TestScenes.Empty();
        // Opening and running another host here works only if the failed start let go of its
        // window.
        using var again = new DesktopHost(next, next.Log, "test");
        Assert.True(again.Run(0.02, null));
    }

    /// <summary>
    /// Adds a flat square, three units a side, lying on the ground and facing up. It is unlit so
    /// that shading cannot push its colour outside the limits the pixel checks use.
    /// </summary>
    private static void Tile(Scene scene, Vector3 at, Color color)
    {
        var go = scene.CreateObject("tile");
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Material.Color = color;
        r.Material.Unlit = true;
        r.Mesh = new Mesh
        {
            Name = "tile",
            Vertices = [new(-1.5f, 0, -1.5f), new(1.5f, 0, -1.5f), new(1.5f, 0, 1.5f), new(-1.5f, 0, 1.5f)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            Uvs = [Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY],
            Indices = [0, 1, 2, 0, 2, 3],
        };
    }

    /// <summary>
    /// Gives the matching fraction of a strip of full height, columns x0 up to but not including
    /// x1. Dividing by the strip's own area lets halves and whole pictures use the same limits; x1
    /// must be greater than x0, or there is no area to divide by.
    /// </summary>
    private static double Share(Png png, int x0, int x1, Func<byte, byte, byte, bool> match)
    {
        var n = 0;
        for (var y = 0; y < png.Height; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                // Pixels lie row after row with four bytes each; the match looks at the first
                // three and ignores the fourth.
                var i = (y * png.Width + x) * 4;
                if (match(png.Pixels[i], png.Pixels[i + 1], png.Pixels[i + 2]))
                {
                    n++;
                }
            }
        }
        return (double)n / ((x1 - x0) * png.Height);
    }
}

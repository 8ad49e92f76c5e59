using System.Numerics;
using System.Runtime.CompilerServices;
using Velorin.Desktop;
using Velorin.Engine;
using Velorin.Tests.EndToEnd;

namespace Velorin.Tests.Desktop;

/// <summary>A scroll view in the window: what it cuts off, and the GPU copies of pictures scrolled away.</summary>
public partial class DesktopHostTests
{
    /// <summary>A full-canvas backdrop and a view over canvas y 660 to 1260, its content one tall picture or image.</summary>
    private static (ScrollView View, Transform Content) ListOver(Scene scene, Color backdrop)
    {
        Backdrop(scene, "back", sortOrder: 0, overlay: false, backdrop);
        var root = scene.CreateObject("list screen");
        root.AddComponent<Canvas>().SortOrder = 1;
        var viewObject = scene.CreateObject("list", root.Transform);
        viewObject.Transform.LocalPosition = new Vector3(540, 960, 0);
        var view = viewObject.AddComponent<ScrollView>();
        view.Size = new Vector2(1080, 600);
        var content = scene.CreateObject("rows", viewObject.Transform);
        view.Content = content.Transform;
        return (view, content.Transform);
    }

    private static T Row<T>(Scene scene, Transform content, float top, float height) where T : Widget, new()
    {
        var row = scene.CreateObject("row", content);
        row.Transform.LocalPosition = new Vector3(0, top + height / 2, 0);
        var w = row.AddComponent<T>();
        w.Size = new Vector2(1080, height);
        return w;
    }

    [WindowFact]
    public void Rows_under_a_scroll_view_are_drawn_only_inside_its_viewport()
    {
        var scene = TestScenes.Empty();
        var (view, content) = ListOver(scene, new Color(0, 0, 1));
        // Scrolled into the middle of a 3000 tall red column: uncut, it would cover the whole window.
        Row<Image>(scene, content, 0, 3000).Color = new Color(1, 0, 0);
        view.ContentHeight = 3000;
        view.ScrollTo(1000);
        var shot = Path.Combine(Executable.TempDir(), "scrolled.png");
        using (var host = new DesktopHost(scene, scene.Log, "test"))
        {
            Assert.True(host.Run(0.2, shot));
        }
        var png = Png.Read(shot);
        static bool Red(byte r, byte g, byte b) => r > 200 && g < 60 && b < 60;
        // The viewport is window rows 330 to 630 at this size; a row either side is left for rounding.
        Assert.True(RowShare(png, 331, 629, Red) > 0.99, "the rows show inside the viewport");
        Assert.Equal(0.0, RowShare(png, 0, 329, Red));
        Assert.Equal(0.0, RowShare(png, 631, png.Height, Red));
        Assert.True(RowShare(png, 0, 329, (r, g, b) => b > 200 && r < 60) > 0.99, "what lies behind shows above it");
    }

    [WindowFact]
    public void A_transient_picture_scrolled_out_of_sight_leaves_the_gpu_and_comes_back_when_shown_again()
    {
        var scene = TestScenes.Empty();
        var (view, content) = ListOver(scene, new Color(0, 0, 0));
        var avatar = Row<RawImage>(scene, content, 0, 100);
        avatar.Texture = Picture("avatar", transient: true);
        var art = Row<RawImage>(scene, content, 100, 100);
        art.Texture = Picture("art", transient: false);
        var gone = Dropped(scene, content);
        Row<Image>(scene, content, 2800, 200);
        view.ContentHeight = 3000;

        using var host = new DesktopHost(scene, scene.Log, "test");
        host.Gpu.TransientKeepFrames = 10;
        var frames = 0;
        var seen = new List<string>();
        host.BeforeUpdate = _ =>
        {
            frames++;
            var state = $"{avatar.Texture.HostData != null} {art.Texture!.HostData != null} {host.Gpu.TransientCount}";
            switch (frames)
            {
                case 5:
                    // Everything drawn once; the dropped row goes.
                    seen.Add(state);
                    scene.Destroy(scene.Find("dropped")!);
                    view.ScrollTo(2000);
                    break;
                case 30:
                    // Twenty-odd frames out of sight.
                    seen.Add(state);
                    view.ScrollTo(0);
                    break;
                case 32:
                    seen.Add(state);
                    host.StopRequested = true;
                    break;
            }
        };
        host.Run(null, null);
        Assert.Equal(["True True 2", "False True 0", "True True 1"], seen);

        // Nothing holds the dropped picture now that the cache has let it go.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(gone.TryGetTarget(out _), "the dropped row's picture was collected");
    }

    /// <summary>A row with a transient picture that only the row holds; the reference given back does not keep it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Texture> Dropped(Scene scene, Transform content)
    {
        var row = Row<RawImage>(scene, content, 200, 100);
        row.GameObject.Name = "dropped";
        row.Texture = Picture("dropped", transient: true);
        return new WeakReference<Texture>(row.Texture);
    }

    private static Texture Picture(string name, bool transient)
    {
        var pixels = Enumerable.Repeat((byte)200, 4 * 4 * 4).ToArray();
        return new Texture(name, 4, 4, () => pixels) { Transient = transient };
    }

    private static double RowShare(Png png, int y0, int y1, Func<byte, byte, byte, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = 0; x < png.Width; x++)
            {
                var i = (y * png.Width + x) * 4;
                n += match(png.Pixels[i], png.Pixels[i + 1], png.Pixels[i + 2]) ? 1 : 0;
            }
        }
        return (double)n / ((y1 - y0) * png.Width);
    }
}

using System.Text.Json;
using Velorin.Engine;
using Velorin.Game;

namespace Velorin.Tests.EndToEnd;

public class WindowTests
{
    /// <summary>The colour of a widget's own fill, as the scene holds it.</summary>
    private static (RectF Rect, Color Fill) Widget(GameScene g, string name)
    {
        var image = g.Scene.Find(name)!.GetComponent<Image>()!;
        return (image.CanvasRect, image.Color);
    }

    [WindowFact]
    public void Window_host_runs_and_leaves_a_picture_of_the_main_menu_over_the_rings()
    {
        var dir = Executable.TempDir();
        var shot = Path.Combine(dir, "shot.png");
        var r = Executable.Run(TimeSpan.FromMinutes(2), "--seconds", "3", "--data-dir", dir, "--screenshot", shot);
        Assert.True(r.ExitCode == 0, r.Stderr);
        using (var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json"))))
        {
            Assert.Equal(0, doc.RootElement.GetProperty("int").GetProperty("level").GetInt32());
        }
        var png = Png.Read(shot);
        Assert.True(png.Width >= 200 && png.Height >= 300, $"{png.Width}x{png.Height}");

        // The same scene, built here: where its controls stand on the canvas and what colour they are.
        var g = TestScenes.Game();
        g.Scene.Frames(1);
        var play = Widget(g, "Play Button");
        var settings = Widget(g, "Settings Button");
        var level = Widget(g, "Level Pill");

        // The canvas fills the window's height or width, centred.
        var scale = MathF.Min(png.Width / 1080f, png.Height / 1920f);
        var (left, top) = ((png.Width - 1080 * scale) / 2, (png.Height - 1920 * scale) / 2);
        (int R, int G, int B) At(float x, float y)
        {
            var i = ((int)(top + y * scale) * png.Width + (int)(left + x * scale)) * 4;
            return (png.Pixels[i], png.Pixels[i + 1], png.Pixels[i + 2]);
        }
        void AssertFill((RectF Rect, Color Fill) w, float fx, string what)
        {
            var got = At(w.Rect.X + w.Rect.Width * fx, w.Rect.Y + w.Rect.Height / 2);
            var want = ((int)MathF.Round(w.Fill.R * 255), (int)MathF.Round(w.Fill.G * 255), (int)MathF.Round(w.Fill.B * 255));
            Assert.True(Math.Abs(got.R - want.Item1) <= 8 && Math.Abs(got.G - want.Item2) <= 8 && Math.Abs(got.B - want.Item3) <= 8,
                $"{what}: {got} where the scene has {want}");
        }
        // Beside the caption and icon, on both ends of PLAY, and off the gear of the settings button.
        AssertFill(play, 0.12f, "PLAY, left");
        AssertFill(play, 0.88f, "PLAY, right");
        AssertFill(settings, 0.15f, "settings button");

        // The first part's rings lie between the level badge and PLAY: strongly coloured walls.
        var coloured = 0;
        var total = 0;
        for (var y = level.Rect.Y + level.Rect.Height; y < play.Rect.Y; y += 4)
        {
            for (var x = 0f; x < 1080; x += 4)
            {
                var (rr, gg, bb) = At(x, y);
                total++;
                if (Math.Max(rr, Math.Max(gg, bb)) - Math.Min(rr, Math.Min(gg, bb)) > 90)
                {
                    coloured++;
                }
            }
        }
        Assert.True(coloured > total / 10, $"only {coloured} of {total} samples under the level badge look like rings");
    }
}

public class WindowAutoplayTests
{
    [WindowFact]
    public void Autoplay_in_the_window_shows_rings()
    {
        var dir = Executable.TempDir();
        var shot = Path.Combine(dir, "play.png");
        var r = Executable.Run(TimeSpan.FromMinutes(2), "--autoplay", "--seconds", "6", "--data-dir", dir, "--screenshot", shot, "--seed", "2");
        Assert.True(r.ExitCode == 0, r.Stderr);
        var png = Png.Read(shot);
        // The rings are the only strongly coloured things in the middle of the play screen.
        var middle = 0;
        var total = 0;
        for (var y = png.Height * 35 / 100; y < png.Height * 85 / 100; y++)
        {
            for (var x = 0; x < png.Width; x++)
            {
                var i = (y * png.Width + x) * 4;
                int rr = png.Pixels[i], g = png.Pixels[i + 1], b = png.Pixels[i + 2];
                total++;
                if (Math.Max(rr, Math.Max(g, b)) - Math.Min(rr, Math.Min(g, b)) > 90)
                {
                    middle++;
                }
            }
        }
        Assert.True(middle > total / 30, $"only {middle} of {total} pixels look like rings");
    }
}

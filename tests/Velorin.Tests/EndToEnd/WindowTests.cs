using System.Text.Json;

namespace Velorin.Tests.EndToEnd;

public class WindowTests
{
    [WindowFact]
    public void Window_host_runs_and_leaves_a_picture_of_the_start_scene()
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
        Assert.True(png.DistinctColours() > 50, "the picture is (nearly) blank");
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

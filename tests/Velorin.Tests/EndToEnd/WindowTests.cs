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

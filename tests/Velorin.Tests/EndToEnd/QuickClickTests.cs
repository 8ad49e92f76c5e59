using System.Collections.Concurrent;
using System.Diagnostics;

namespace Velorin.Tests.EndToEnd;

/// <summary>
/// Runs alone, after the parallel tests: a window another test opens appears at the top left for a
/// moment before it is centred, and there it would take the clicks meant for the probe.
/// </summary>
[CollectionDefinition(nameof(QuickClickTests), DisableParallelization = true)]
[Collection(nameof(QuickClickTests))]
public class QuickClickTests
{
    /// <summary>
    /// Real clicks through the X server into a window whose frames last 125 ms: xdotool presses and
    /// releases within about 12 ms, so each click falls inside one frame, and four of them come
    /// within one or two frames. Every click on the canvas must reach the scene as a began and an
    /// ended touch, in order; the clicks on the bar beside the canvas must not.
    /// </summary>
    [WindowFact(Tool = "xdotool")]
    public void Every_quick_click_on_the_canvas_reaches_the_scene_and_none_on_the_bars()
    {
        var title = "velorin-clickprobe-" + Guid.NewGuid().ToString("N")[..8];
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velorin.ClickProbe.dll"));
        psi.ArgumentList.Add(title);
        using var probe = Process.Start(psi)!;
        var lines = new BlockingCollection<string>();
        probe.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lines.Add(e.Data);
            }
        };
        probe.BeginOutputReadLine();
        var stderr = probe.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(lines.TryTake(out var first, TimeSpan.FromMinutes(1)), "the probe never drew a frame");
            Assert.Equal("ready", first);

            // The probe sits at the top left; no other test window is open while this runs.
            var xdo = Executable.RunTool("xdotool",
                "search", "--sync", "--name", $"^{title}$",
                "windowraise", "%1",
                "mousemove", "--window", "%1", "200", "200",
                "click", "--repeat", "3", "--delay", "400", "1",
                "click", "--repeat", "4", "--delay", "15", "1",
                "mousemove", "--window", "%1", "40", "200",
                "click", "--repeat", "2", "--delay", "300", "1",
                "mousemove", "--window", "%1", "200", "200",
                "sleep", "0.3",
                "click", "1");
            Assert.True(xdo.ExitCode == 0, xdo.Stderr);

            var seen = new List<string>();
            while (seen.Count < 16 && lines.TryTake(out var line, TimeSpan.FromSeconds(10)))
            {
                seen.Add(line);
            }
            // Anything late, such as a touch from a bar click, shows up in this time too.
            while (lines.TryTake(out var late, TimeSpan.FromSeconds(1)))
            {
                seen.Add(late);
            }
            var expected = Enumerable.Repeat(new[] { "began 540 960", "ended" }, 8).SelectMany(p => p);
            Assert.Equal(string.Join("\n", expected), string.Join("\n", seen));
        }
        finally
        {
            probe.StandardInput.Close();
            if (!probe.WaitForExit(TimeSpan.FromSeconds(30)))
            {
                probe.Kill(entireProcessTree: true);
            }
        }
        Assert.True(probe.ExitCode == 0, stderr.Result);
    }
}

namespace Velorin.Tests.EndToEnd;

public class TerminalOutputTests
{
    /// <summary>
    /// A window run that plays, hits and spawns prints nothing on the terminal: raylib's lines and the
    /// game's diagnostic lines go to the log file. With --verbose the info lines, raylib's among them,
    /// come to stderr too.
    /// </summary>
    [WindowFact]
    public void A_window_run_keeps_the_terminal_quiet_unless_verbose()
    {
        var dir = Executable.TempDir();
        var quiet = Executable.Run(TimeSpan.FromMinutes(2), "--autoplay", "--seconds", "4", "--seed", "3", "--data-dir", dir);
        Assert.True(quiet.ExitCode == 0, quiet.Stderr);
        Assert.Equal("", quiet.Stdout);
        Assert.Equal("", quiet.Stderr);
        var log = File.ReadAllText(Path.Combine(dir, "velorin.log"));
        Assert.Contains(" info velorin starting", log);
        Assert.Contains(" info SetDetails = kontrol", log);

        var verbose = Executable.Run(TimeSpan.FromMinutes(2), "--autoplay", "--seconds", "1", "--seed", "3", "--data-dir", dir, "--verbose");
        Assert.True(verbose.ExitCode == 0, verbose.Stderr);
        Assert.Equal("", verbose.Stdout);
        Assert.Contains(" info raylib: Initializing raylib", verbose.Stderr);
        Assert.Contains(" info SetDetails = kontrol", verbose.Stderr);
    }
}

using System.Diagnostics;

namespace Velorin.Tests.EndToEnd;

/// <summary>Runs the built game executable as a child process.</summary>
public static class Executable
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "velorin.dll");

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(TimeSpan timeout, params string[] args)
    {
        using var p = Start(args);
        return Finish(p, timeout);
    }

    /// <summary>Starts the game with its output redirected; end it with <see cref="Finish"/>.</summary>
    public static Process Start(params string[] args) => Start(null, args);

    /// <summary>Starts the game with these environment variables set on top of the test's own.</summary>
    public static Process Start(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            psi.Environment[name] = value;
        }
        return Process.Start(psi)!;
    }

    /// <summary>Waits for a started game to end and collects what it printed.</summary>
    public static Result Finish(Process p, TimeSpan timeout)
    {
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"velorin {string.Join(' ', p.StartInfo.ArgumentList.Skip(1))} did not finish in {timeout}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Runs a program from PATH to its end and collects what it printed.</summary>
    public static Result RunTool(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        return Finish(p, TimeSpan.FromMinutes(1));
    }

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "velorin-test-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }
}

/// <summary>
/// A test that needs a display. Without one it is skipped with the reason, except under CI
/// (CI=true), where a missing display is a failure.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    private string? tool;

    public WindowFactAttribute()
    {
        if (!HasDisplay && !UnderCi)
        {
            Skip = "no display (set DISPLAY, or run under xvfb-run)";
        }
    }

    /// <summary>A program the test runs: without it on PATH the test is skipped, except under CI.</summary>
    public string? Tool
    {
        get => tool;
        set
        {
            tool = value;
            if (Skip == null && value != null && !UnderCi && !OnPath(value))
            {
                Skip = $"{value} is not installed";
            }
        }
    }

    private static bool UnderCi => Environment.GetEnvironmentVariable("CI") == "true";

    private static bool OnPath(string program)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));

    public static bool HasDisplay => !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}

/*
 * Checks how the program opens its window when the X server drops connections. FlakyDisplay takes
 * a free display number, closes the connections its predicate picks and relays the others in both
 * directions to the real server's socket. Each test points a child process at it through DISPLAY
 * and judges the exit code, stderr and the connection count. Accepting starts in the constructor
 * and is stopped by Dispose, so the display has to outlive the child.
 */
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Velorin.Tests.EndToEnd;

/// <summary>
/// A display in front of the real one that refuses chosen connections at once, as a loaded X
/// server now and then does. It listens on Linux's abstract socket name for display N, which
/// Xlib tries first, so nothing is made in /tmp/.X11-unix.
/// </summary>
internal sealed class FlakyDisplay : IDisposable
{
    private readonly Socket listener;
    private readonly string real;
    /// <summary>
    /// Gets the connection's number, counted from 1, and returns true to drop it.
    /// </summary>
    private readonly Func<int, bool> refuse;
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Written by the accept loop and read by the test's thread, hence the Interlocked and Volatile
    /// access.
    /// </summary>
    private int connections;

    public FlakyDisplay(Func<int, bool> refuse)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        // Accepts ':1' or ':1.0', both giving socket X1; a display with a host name fails here,
        // since it has no such local socket.
        var m = Regex.Match(display, @"^:(\d+)(\.\d+)?$");
        Assert.True(m.Success, $"DISPLAY '{display}' is not a local display ':N'");
        real = "/tmp/.X11-unix/X" + m.Groups[1].Value;
        this.refuse = refuse;
        // A random start keeps simultaneous runs mostly apart. A taken number makes Bind throw and
        // the loop tries the next one; from 1000 on the filter no longer matches and the exception
        // leaves the constructor.
        for (var n = Random.Shared.Next(600, 900); ; n++)
        {
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                // The leading NUL selects the abstract namespace, where a name has no file and
                // goes away with its socket.
                s.Bind(new UnixDomainSocketEndPoint("\0/tmp/.X11-unix/X" + n));
            }
            catch (SocketException) when (n < 1000)
            {
                s.Dispose();
                continue;
            }
            // Listening starts before Display is handed out, so a child that connects early waits
            // in the backlog and is not turned away.
            s.Listen(64);
            listener = s;
            Display = ":" + n;
            break;
        }
        _ = Accept();
    }

    /// <summary>What to set DISPLAY to.</summary>
    public string Display { get; }

    /// <summary>
    /// DISPLAY for a child, and where the real display wants a cookie (as under xvfb-run) an
    /// authority file that gives this display the same one.
    /// </summary>
    public Dictionary<string, string> ChildEnvironment(string dir)
    {
        var env = new Dictionary<string, string> { ["DISPLAY"] = Display };
        var authority = Environment.GetEnvironmentVariable("XAUTHORITY");
        if (string.IsNullOrEmpty(authority) || !File.Exists(authority))
        {
            return env;
        }
        var list = Executable.RunTool("xauth", "-f", authority, "list", Environment.GetEnvironmentVariable("DISPLAY")!);
        // An xauth entry has three fields: display name, protocol and key. The last two of the
        // first entry are reused under this display's name.
        var entry = list.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (list.ExitCode != 0 || entry is not { Length: 3 })
        {
            return env;
        }
        // The copy goes into the run's own folder, which leaves the user's authority file
        // unchanged.
        var own = Path.Combine(dir, "Xauthority");
        var add = Executable.RunTool("xauth", "-f", own, "add", Display, entry[1], entry[2]);
        Assert.True(add.ExitCode == 0, add.Stderr);
        env["XAUTHORITY"] = own;
        return env;
    }

    public int Connections => Volatile.Read(ref connections);

    private async Task Accept()
    {
        try
        {
            while (true)
            {
                var client = await listener.AcceptAsync(stop.Token);
                // Counted before the decision, so refused connections are included in Connections.
                var n = Interlocked.Increment(ref connections);
                if (refuse(n))
                {
                    client.Dispose();
                    continue;
                }
                var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                await server.ConnectAsync(new UnixDomainSocketEndPoint(real));
                // One pump for each direction, neither awaited, so the loop can accept the next
                // connection while this one is relayed.
                _ = Pump(client, server);
                _ = Pump(server, client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private static async Task Pump(Socket from, Socket to)
    {
        var buffer = new byte[65536];
        try
        {
            int n;
            // Zero bytes means the sender has closed. The finally block then disposes both
            // sockets, which ends the opposite pump as well.
            while ((n = await from.ReceiveAsync(buffer)) > 0)
            {
                await to.SendAsync(buffer.AsMemory(0, n));
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        finally
        {
            from.Dispose();
            to.Dispose();
        }
    }

    public void Dispose()
    {
        // Ends the pending accept with a cancellation that Accept swallows.
        stop.Cancel();
        listener.Dispose();
    }
}

public class WindowStartTests
{
    private static Executable.Result Start(FlakyDisplay display)
    {
        var dir = Executable.TempDir();
        using var p = Executable.Start(display.ChildEnvironment(dir), "--seconds", "0.3", "--data-dir", dir);
        return Executable.Finish(p, TimeSpan.FromMinutes(2));
    }

    [WindowFact]
    public void A_display_that_refuses_the_first_connection_gets_a_second_try()
    {
        // Only connection 1 is dropped; 2 and later reach the real server.
        using var display = new FlakyDisplay(n => n == 1);
        var r = Start(display);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Equal("", r.Stderr);
        // A lower bound, because a client may open more connections than the one retry needs.
        Assert.True(display.Connections >= 2);
    }

    [WindowFact]
    public void A_display_that_refuses_every_connection_ends_the_run_with_one_line()
    {
        using var display = new FlakyDisplay(_ => true);
        var r = Start(display);
        Assert.Equal(1, r.ExitCode);
        Assert.Equal("", r.Stdout);
        // Single fails on no line as well as on two, so repeated complaints from several tries
        // would show.
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("velorin: cannot open a window: ", line);
        Assert.Contains(display.Display, line);
    }
}

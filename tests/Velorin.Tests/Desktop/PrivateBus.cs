using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;
using Velorin.Reminders;

namespace Velorin.Tests.Desktop;

/// <summary>
/// A session bus of the test's own: a dbus-daemon on a socket in a temporary folder, with no
/// activatable services, so nothing of the machine's desktop answers on it.
/// </summary>
public sealed class PrivateBus : IDisposable
{
    private readonly Process daemon;

    public PrivateBus()
    {
        Dir = Path.Combine(Path.GetTempPath(), "velorin-bus-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Dir);
        var config = Path.Combine(Dir, "bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={Dir}/bus</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var psi = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("--config-file=" + config);
        psi.ArgumentList.Add("--nofork");
        psi.ArgumentList.Add("--print-address");
        daemon = Process.Start(psi)!;
        Address = daemon.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon printed no address");
    }

    public string Dir { get; }
    public string Address { get; }

    public void Dispose()
    {
        if (!daemon.HasExited)
        {
            daemon.Kill();
            daemon.WaitForExit();
        }
        daemon.Dispose();
        Directory.Delete(Dir, recursive: true);
    }
}

/// <summary>One Notify call as the service received it.</summary>
public sealed record NotifyCall(uint Id, string AppName, string Icon, string Summary, string Body, string[] Actions, Dictionary<string, string> Hints);

/// <summary>
/// A notification service of the test's own on a <see cref="PrivateBus"/>: records every Notify and
/// CloseNotification, and sends the signals a desktop sends when a notice is clicked or closed.
/// </summary>
public sealed class FakeNotificationService : IPathMethodHandler, IDisposable
{
    private readonly DBusConnection connection;
    private uint lastId = 40;

    private FakeNotificationService(DBusConnection connection) => this.connection = connection;

    public BlockingCollection<NotifyCall> Notified { get; } = [];
    public BlockingCollection<uint> CloseRequests { get; } = [];

    /// <summary>Runs after a Notify is answered, as a desktop's user would (click it, close it).</summary>
    public Action<FakeNotificationService, NotifyCall>? AfterNotify { get; set; }

    /// <summary>Runs before a Notify is answered: its signals overtake the answer.</summary>
    public Action<FakeNotificationService, NotifyCall>? BeforeAnswer { get; set; }

    public string Path => NotificationBus.ObjectPath;
    public bool HandlesChildPaths => false;

    public static async Task<FakeNotificationService> StartAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var service = new FakeNotificationService(connection);
        connection.AddMethodHandler(service);
        await connection.RequestNameAsync(NotificationBus.Service, RequestNameOptions.Default);
        return service;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        var r = request.GetBodyReader();
        switch (request.MemberAsString)
        {
            case "Notify":
                var app = r.ReadString();
                Assert.Equal(0u, r.ReadUInt32()); // replaces no earlier notice
                var icon = r.ReadString();
                var summary = r.ReadString();
                var body = r.ReadString();
                var actions = r.ReadArrayOfString();
                var hints = r.ReadDictionaryOfStringToVariantValue().ToDictionary(kv => kv.Key, kv => kv.Value.ToString(false));
                var call = new NotifyCall(++lastId, app, icon, summary, body, actions, hints);
                BeforeAnswer?.Invoke(this, call);
                using (var w = context.CreateReplyWriter("u"))
                {
                    w.WriteUInt32(call.Id);
                    context.Reply(w.CreateMessage());
                }
                Notified.Add(call);
                AfterNotify?.Invoke(this, call);
                break;
            case "CloseNotification":
                var id = r.ReadUInt32();
                CloseRequests.Add(id);
                // Disposing the context sends the empty answer.
                Closed(id, 3);
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>The user clicked the notice's action <paramref name="action"/>.</summary>
    public void Click(uint id, string action = NotificationBus.DefaultAction)
    {
        using var w = connection.GetMessageWriter();
        w.WriteSignalHeader(null, NotificationBus.ObjectPath, NotificationBus.Interface, "ActionInvoked", "us");
        w.WriteUInt32(id);
        w.WriteString(action);
        connection.TrySendMessage(w.CreateMessage());
    }

    /// <summary>The notice went away; reason 1 expired, 2 dismissed, 3 closed by a call.</summary>
    public void Closed(uint id, uint reason = 2)
    {
        using var w = connection.GetMessageWriter();
        w.WriteSignalHeader(null, NotificationBus.ObjectPath, NotificationBus.Interface, "NotificationClosed", "uu");
        w.WriteUInt32(id);
        w.WriteUInt32(reason);
        connection.TrySendMessage(w.CreateMessage());
    }

    public NotifyCall NextNotify() => Notified.TryTake(out var call, TimeSpan.FromSeconds(20)) ? call : throw new TimeoutException("no Notify arrived");

    public void Dispose() => connection.Dispose();
}

/// <summary>A clock the test sets.</summary>
public sealed class ManualClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now;
}

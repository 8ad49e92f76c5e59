using Tmds.DBus.Protocol;

namespace Velorin.Reminders;

/// <summary>What a desktop notification shows.</summary>
internal sealed record DesktopNotice(string Summary, string Body, string IconUri, bool Sound);

/// <summary>
/// The freedesktop notification service (org.freedesktop.Notifications on the session bus): shows a
/// notice with one default action and reports its click and its closing. Answers and signals arrive
/// on the connection's threads.
/// </summary>
internal sealed class NotificationBus : IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string Interface = "org.freedesktop.Notifications";
    public const string DefaultAction = "default";
    public const string AppName = "Velorin";

    // A bus that takes the connection but never answers must not hold a check (or --remind) for ever.
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(10);

    private readonly DBusConnection connection;

    private NotificationBus(DBusConnection connection) => this.connection = connection;

    /// <summary>Runs when the default action of a notice is clicked, with the id <see cref="ShowAsync"/> returned.</summary>
    public Action<uint>? Invoked { get; set; }

    /// <summary>Runs when a notice is closed, by the user, by expiry or by the service.</summary>
    public Action<uint>? Closed { get; set; }

    /// <summary>Connects and listens for clicks and closings; throws <see cref="UnavailableException"/> with the reason when there is no bus.</summary>
    public static async Task<NotificationBus> ConnectAsync(string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            throw new UnavailableException("there is no session bus (DBUS_SESSION_BUS_ADDRESS is not set)");
        }
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().AsTask().WaitAsync(CallTimeout).ConfigureAwait(false);
            var bus = new NotificationBus(connection);
            // Listening starts before the first notice, so a quick click is not missed.
            MessageValueReader<(uint Id, string Action)> readAction = static (m, _) =>
            {
                var r = m.GetBodyReader();
                return (r.ReadUInt32(), r.ReadString());
            };
            await connection.WatchSignalAsync(null, ObjectPath, Interface, "ActionInvoked", readAction,
                (Notification<(uint Id, string Action)> n) =>
                {
                    if (n.HasValue && n.Value.Action == DefaultAction)
                    {
                        bus.Invoked?.Invoke(n.Value.Id);
                    }
                }, ObserverFlags.None, emitOnCapturedContext: false).AsTask().WaitAsync(CallTimeout).ConfigureAwait(false);
            MessageValueReader<uint> readId = static (m, _) => m.GetBodyReader().ReadUInt32();
            await connection.WatchSignalAsync(null, ObjectPath, Interface, "NotificationClosed", readId,
                (Notification<uint> n) =>
                {
                    if (n.HasValue)
                    {
                        bus.Closed?.Invoke(n.Value);
                    }
                }, ObserverFlags.None, emitOnCapturedContext: false).AsTask().WaitAsync(CallTimeout).ConfigureAwait(false);
            return bus;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or TimeoutException or ArgumentException or NotSupportedException or System.Net.Sockets.SocketException)
        {
            connection.Dispose();
            throw new UnavailableException($"the session bus at {address} cannot be reached ({e.Message})");
        }
    }

    /// <summary>Shows the notice; its id. Throws <see cref="UnavailableException"/> when no service answers.</summary>
    public async Task<uint> ShowAsync(DesktopNotice notice)
    {
        MessageBuffer message;
        using (var w = connection.GetMessageWriter())
        {
            w.WriteMethodCallHeader(Service, ObjectPath, Interface, "Notify", "susssasa{sv}i", MessageFlags.None);
            w.WriteString(AppName);
            w.WriteUInt32(0);
            w.WriteString(notice.IconUri);
            w.WriteString(notice.Summary);
            w.WriteString(notice.Body);
            w.WriteArray(new[] { DefaultAction, "Open Velorin" });
            var hints = w.WriteDictionaryStart();
            w.WriteDictionaryEntryStart();
            if (notice.Sound)
            {
                w.WriteString("sound-name");
                w.WriteVariantString("message-new-instant");
            }
            else
            {
                w.WriteString("suppress-sound");
                w.WriteVariantBool(true);
            }
            w.WriteDictionaryEnd(hints);
            w.WriteInt32(-1); // the service's own expiry
            message = w.CreateMessage();
        }
        try
        {
            return await connection.CallMethodAsync(message, static (m, _) => m.GetBodyReader().ReadUInt32())
                .WaitAsync(CallTimeout).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusExceptionBase or TimeoutException)
        {
            throw new UnavailableException(e is DBusErrorReplyException { ErrorName: "org.freedesktop.DBus.Error.ServiceUnknown" or "org.freedesktop.DBus.Error.NameHasNoOwner" }
                ? "there is no notification service on the session bus"
                : $"the notification service did not show it ({e.Message})");
        }
    }

    /// <summary>Takes a notice down; a failure only means it is gone already.</summary>
    public async Task CloseAsync(uint id)
    {
        MessageBuffer message;
        using (var w = connection.GetMessageWriter())
        {
            w.WriteMethodCallHeader(Service, ObjectPath, Interface, "CloseNotification", "u", MessageFlags.None);
            w.WriteUInt32(id);
            message = w.CreateMessage();
        }
        try
        {
            await connection.CallMethodAsync(message).WaitAsync(CallTimeout).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusExceptionBase or TimeoutException)
        {
            // Nothing to take down.
        }
    }

    public void Dispose() => connection.Dispose();

    /// <summary>No bus, or no notification service on it; the message says which.</summary>
    public sealed class UnavailableException(string message) : Exception(message);
}

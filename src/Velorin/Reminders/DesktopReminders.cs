using Velorin.Engine;

namespace Velorin.Reminders;

/// <summary>
/// The reminders service of the desktop: the schedule is DIR/reminders.json, and a due reminder is
/// shown as a desktop notification through the session bus. The running game checks for due ones
/// now and then (<see cref="Attach"/>); while it is closed, <c>velorin --remind</c> from a timer does.
/// </summary>
/// <remarks>
/// Every change reads the file afresh and writes it whole, because <c>--remind</c> may move a due
/// time on in another process while the game runs. Without a session bus or a notification service
/// nothing is shown, one info line says why, and the schedule stays as it was.
/// </remarks>
public sealed class DesktopReminders : IReminders, IDisposable
{
    private const string LogContext = "Reminders";

    private readonly Lock gate = new();
    private readonly ReminderFile file;
    private readonly string dataDir;
    private readonly Log log;
    private readonly TimeProvider clock;
    private readonly string? busAddress;
    private readonly int? openedId;
    // Notices on the desktop now, by the service's id, with the reminder each is for; under noticeGate.
    private readonly Lock noticeGate = new();
    private readonly Dictionary<uint, int> showing = [];
    // A click or a closing can overtake the answer that names its notice: kept (true for a click)
    // while a Notify is on its way, and matched when the answer comes.
    private readonly Dictionary<uint, bool> early = [];
    private int notifying;
    private readonly SemaphoreSlim connecting = new(1, 1);
    private NotificationBus? bus;
    private string? lastUnavailable;
    private volatile Action<OpenedReminder>? opened;

    /// <param name="busAddress">The session bus (DBUS_SESSION_BUS_ADDRESS); null or empty for none.</param>
    /// <param name="openedId">The reminder named by <c>--notification</c>, if any.</param>
    public DesktopReminders(string dataDir, Log log, TimeProvider clock, string? busAddress, int? openedId = null)
    {
        // Whole, so the icon's address and a game started from a click do not hang on the working folder.
        this.dataDir = Path.GetFullPath(dataDir);
        this.log = log;
        this.clock = clock;
        this.busAddress = busAddress;
        this.openedId = openedId;
        file = new ReminderFile(Path.Combine(this.dataDir, ReminderFile.FileName), log, clock);
    }

    public Action<OpenedReminder>? Opened
    {
        get => opened;
        set => opened = value;
    }

    /// <summary>The default action of a shown notice was clicked: the reminder's id, on the bus's thread.</summary>
    internal Action<int>? Clicked { get; set; }

    /// <summary>A shown notice went away (clicked, closed or expired), on the bus's thread.</summary>
    internal Action? ShowingChanged { get; set; }

    internal int ShowingCount
    {
        get
        {
            lock (noticeGate)
            {
                return showing.Count;
            }
        }
    }

    public int FreshId()
    {
        lock (gate)
        {
            var taken = file.Load().Reminders.Select(r => r.Id).ToHashSet();
            var id = 1;
            while (taken.Contains(id))
            {
                id++;
            }
            return id;
        }
    }

    public bool Schedule(ReminderRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (gate)
        {
            var loaded = file.Load();
            if (loaded.Unwritable is { } why)
            {
                log.Warning($"Reminder {request.Id} not scheduled: {why}.", LogContext);
                return false;
            }
            var list = loaded.Reminders;
            // A new schedule for an id replaces the old one, as a phone's notification service does.
            list.RemoveAll(r => r.Id == request.Id);
            list.Add(new ScheduledReminder(request, clock.GetUtcNow() + request.Delay));
            if (!file.Save(list))
            {
                log.Warning($"Reminder {request.Id} not scheduled: its file cannot be written.", LogContext);
                return false;
            }
            log.Info($"Reminder {request.Id} scheduled for {list[^1].Due:u}.", LogContext);
            return true;
        }
    }

    public OpenedReminder? OpenedFrom()
    {
        if (openedId is not { } id)
        {
            return null;
        }
        bool scheduled;
        lock (gate)
        {
            scheduled = file.Load().Reminders.Any(r => r.Id == id);
        }
        if (!scheduled)
        {
            log.Warning($"--notification {id}: {id} is not a scheduled reminder; no reward.", LogContext);
            return null;
        }
        return new OpenedReminder(id, "");
    }

    /// <summary>
    /// Has the running game look for due reminders at its start and every minute, off the frame,
    /// and hands a click on one to <see cref="Opened"/> on the main thread.
    /// </summary>
    public void Attach(Scene scene)
    {
        var driver = scene.CreateObject("Reminders").AddComponent<ReminderDriver>();
        driver.reminders = this;
        Clicked = id => scene.MainThread.Post(driver, () => Opened?.Invoke(new OpenedReminder(id, "")));
    }

    /// <summary>
    /// Shows every due reminder and moves its due time on past now (a one-off is taken off the
    /// schedule); the number shown. Nothing due: no bus is asked. Never throws.
    /// </summary>
    internal async Task<int> ShowDueAsync()
    {
        var now = clock.GetUtcNow();
        List<ScheduledReminder> due;
        lock (gate)
        {
            // A file that cannot be used loads empty: nothing is shown that could not be moved on.
            due = [.. file.Load().Reminders.Where(r => r.Due <= now)];
        }
        if (due.Count == 0)
        {
            return 0;
        }
        var shown = new List<int>();
        try
        {
            var notices = await ConnectAsync().ConfigureAwait(false);
            var icon = AppIcon.Ensure(dataDir) is { } path ? new Uri(path).AbsoluteUri : "";
            foreach (var r in due)
            {
                lock (noticeGate)
                {
                    notifying++;
                }
                try
                {
                    var id = await notices.ShowAsync(new DesktopNotice(r.Request.Title, r.Request.Message, icon, r.Request.Sound)).ConfigureAwait(false);
                    bool? clicked;
                    lock (noticeGate)
                    {
                        clicked = early.Remove(id, out var c) ? c : null;
                        if (clicked == null)
                        {
                            showing[id] = r.Id;
                        }
                    }
                    shown.Add(r.Id);
                    log.Info($"Reminder {r.Id} shown.", LogContext);
                    if (clicked == true)
                    {
                        Clicked?.Invoke(r.Id);
                    }
                    if (clicked != null)
                    {
                        ShowingChanged?.Invoke();
                    }
                }
                finally
                {
                    lock (noticeGate)
                    {
                        if (--notifying == 0)
                        {
                            early.Clear();
                        }
                    }
                }
            }
            lastUnavailable = null;
        }
        catch (NotificationBus.UnavailableException e)
        {
            if (e.Message != lastUnavailable)
            {
                lastUnavailable = e.Message;
                log.Info($"Due reminders not shown: {e.Message}; they stay scheduled.", LogContext);
            }
        }
        if (shown.Count > 0)
        {
            MoveOn(shown, now);
        }
        return shown.Count;
    }

    private void MoveOn(List<int> shown, DateTimeOffset now)
    {
        lock (gate)
        {
            // Read again: the file may have changed while the notices went out.
            var loaded = file.Load();
            if (loaded.Unwritable != null)
            {
                return;
            }
            var list = new List<ScheduledReminder>();
            foreach (var r in loaded.Reminders)
            {
                if (!shown.Contains(r.Id) || r.Due > now)
                {
                    list.Add(r);
                }
                else if (r.Next(now) is { } next)
                {
                    list.Add(next);
                }
            }
            file.Save(list);
        }
    }

    private async Task<NotificationBus> ConnectAsync()
    {
        await connecting.WaitAsync().ConfigureAwait(false);
        try
        {
            if (bus == null)
            {
                var b = await NotificationBus.ConnectAsync(busAddress).ConfigureAwait(false);
                b.Invoked = id => NoticeGone(id, clicked: true);
                b.Closed = id => NoticeGone(id, clicked: false);
                bus = b;
            }
            return bus;
        }
        finally
        {
            connecting.Release();
        }
    }

    // A notice of another program is none of ours; one of ours goes once, whichever signal comes first.
    private void NoticeGone(uint id, bool clicked)
    {
        int reminder;
        lock (noticeGate)
        {
            if (!showing.Remove(id, out reminder))
            {
                if (notifying > 0)
                {
                    early.TryAdd(id, clicked);
                }
                return;
            }
        }
        if (clicked)
        {
            Clicked?.Invoke(reminder);
        }
        ShowingChanged?.Invoke();
    }

    /// <summary>Takes down the notices still showing: once nobody listens, their action would do nothing.</summary>
    internal async Task CloseShowingAsync()
    {
        if (bus is not { } b)
        {
            return;
        }
        uint[] ids;
        lock (noticeGate)
        {
            ids = [.. showing.Keys];
            showing.Clear();
        }
        foreach (var id in ids)
        {
            await b.CloseAsync(id).ConfigureAwait(false);
        }
    }

    public void Dispose()
    {
        if (ShowingCount > 0)
        {
            CloseShowingAsync().Wait(TimeSpan.FromSeconds(2));
        }
        bus?.Dispose();
    }
}

/// <summary>Starts a check for due reminders at the game's start and then every minute of real time; one at a time.</summary>
internal sealed class ReminderDriver : Component
{
    public const double CheckEverySeconds = 60;

    public DesktopReminders? reminders;
    private double next;
    private Task? running;

    public override void Update()
    {
        if (reminders == null || Time.RealNow < next || running is { IsCompleted: false })
        {
            return;
        }
        next = Time.RealNow + CheckEverySeconds;
        running = Task.Run(reminders.ShowDueAsync);
    }
}

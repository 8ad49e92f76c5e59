/*
 * Exercises the reminder schedule from the stored file to the notice on a bus and the click that
 * comes back. A test writes reminders through DesktopReminders, moves the shared ManualClock and
 * runs a check, then looks at the file, the log and what the fake notification service received.
 * Several DesktopReminders may be built over one folder, so a later one finds what an earlier one
 * wrote, as a second run of the program would. Tests that need a desktop start their own bus and
 * service first, because the bus address goes into the constructor.
 */
using System.Diagnostics;
using System.Text.Json;
using Velorin.Engine;
using Velorin.Reminders;
using Velorin.Tests.EndToEnd;

namespace Velorin.Tests.Desktop;

public sealed class RemindersTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2030, 3, 1, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the folder, clock and log
    /// are not shared between cases.
    /// </summary>
    private readonly string dir = Executable.TempDir();
    private readonly ManualClock clock = new(Start);
    private readonly Log log = new();
    /// <summary>
    /// Disposed from the front, so the position in the list decides what goes first.
    /// </summary>
    private readonly List<IDisposable> owned = [];

    private string FilePath => Path.Combine(dir, ReminderFile.FileName);

    /// <summary>What the game asks for: first after a day, then every two days.</summary>
    private static ReminderRequest Daily(int id) => new()
    {
        Id = id,
        Delay = TimeSpan.FromHours(24),
        Repeat = TimeSpan.FromHours(48),
        Title = "Velorin",
        Ticker = "Velorin",
        Message = "Collect your rewards. Play now!",
        Sound = true,
        Vibrate = true,
        VibrationPattern = [500, 500, 500, 500, 500, 500],
        Light = true,
        LightColor = new Color(1, 0, 1, 1),
        LightOnMs = 1000,
        LightOffMs = 1000,
        SmallIcon = "diamond",
        SmallIconColor = new Color(0, 0.5f, 0, 1),
        LargeIcon = "app_icon",
        Inexact = true,
    };

    /// <summary>
    /// Leaving out the bus gives an instance with no address to show notices on, which is enough
    /// for tests that only schedule. The opened id stands for the one given with --notification.
    /// </summary>
    private DesktopReminders Reminders(string? bus = null, int? opened = null)
    {
        var r = new DesktopReminders(dir, log, clock, bus, opened);
        owned.Add(r);
        return r;
    }

    private async Task<(PrivateBus Bus, FakeNotificationService Service)> Desktop()
    {
        var bus = new PrivateBus();
        owned.Add(bus);
        var service = await FakeNotificationService.StartAsync(bus.Address);
        // Put at the front so that the service closes its connection before the bus daemon behind
        // it is killed.
        owned.Insert(0, service);
        return (bus, service);
    }

    /// <summary>
    /// Reads the file afresh rather than asking the instance under test, and with a log of its own,
    /// so that reading adds nothing to the lines the tests count.
    /// </summary>
    private List<ScheduledReminder> Stored() => new ReminderFile(FilePath, new Log(), clock).Load().Reminders;

    private int Lines(LogLevel level) => log.Lines.Count(l => l.Level == level);

    public void Dispose()
    {
        foreach (var o in owned)
        {
            o.Dispose();
        }
        // Comes last, after the owned objects that work in this folder are disposed.
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Follows the file through three schedules: id 1, then id 3, then id 1 again five hours later.
    /// </summary>
    [Fact]
    public void Scheduling_writes_one_entry_due_after_the_delay_keeping_every_parameter_and_fresh_ids_avoid_taken_ones()
    {
        var reminders = Reminders();
        Assert.Equal(1, reminders.FreshId());
        Assert.True(reminders.Schedule(Daily(reminders.FreshId())));

        var (stored, due) = Assert.Single(Stored());
        Assert.Equal(Start.AddHours(24), due);
        var asked = Daily(1);
        // Record equality compares arrays by reference, so the stored pattern is put into the
        // expected value here and its elements are compared on the next line.
        Assert.Equal(asked with { VibrationPattern = stored.VibrationPattern }, stored);
        Assert.Equal(asked.VibrationPattern, stored.VibrationPattern);
        using (var doc = JsonDocument.Parse(File.ReadAllText(FilePath)))
        {
            var entry = doc.RootElement.GetProperty("reminders")[0];
            Assert.Equal("2030-03-02T09:00:00Z", entry.GetProperty("due").GetString());
            Assert.Equal(48, entry.GetProperty("repeatHours").GetDouble());
        }

        Assert.True(reminders.Schedule(Daily(3)));
        // With 1 and 3 taken, the lowest free id is 2, not one past the highest.
        Assert.Equal(2, reminders.FreshId());
        // The same id again replaces its entry.
        clock.Now = Start.AddHours(5);
        Assert.True(reminders.Schedule(Daily(1)));
        // The replaced entry counts its delay from the new time: 5 + 24 = 29 hours after the
        // start, while reminder 3 keeps its 24. Sorting makes the order in the file irrelevant.
        Assert.Equal([(1, Start.AddHours(29)), (3, Start.AddHours(24))], Stored().Select(r => (r.Id, r.Due)).Order());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_schedule_that_cannot_be_written_returns_false_and_keeps_the_file_as_it_was(bool fileBefore)
    {
        var reminders = Reminders();
        if (fileBefore)
        {
            Assert.True(reminders.Schedule(Daily(1)));
        }
        // Null stands for no file, so the same comparison below also proves that a failed first
        // write leaves none behind.
        var before = fileBefore ? File.ReadAllText(FilePath) : null;
        // The temporary file's name is taken by a folder, so the write fails.
        Directory.CreateDirectory(FilePath + ".tmp");

        Assert.False(reminders.Schedule(Daily(2)));

        Assert.Equal(before, File.Exists(FilePath) ? File.ReadAllText(FilePath) : null);
        // The refused reminder takes no id: 2 is still free when 1 was stored, and 1 when nothing
        // was.
        Assert.Equal(fileBefore ? 2 : 1, reminders.FreshId());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Reminder 2 not scheduled"));
    }

    /// <summary>
    /// The cases run from text that is not JSON to well-formed JSON with a wrong type, an
    /// unreadable date, a repeat of zero or a duplicate id. One bad entry condemns the whole file;
    /// the good entry beside a duplicate is not kept.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("""{"reminders": {}}""")]
    [InlineData("""{"reminders": [{"id": "one", "title": "t", "message": "m", "due": "2030-03-01T09:00:00Z"}]}""")]
    [InlineData("""{"reminders": [{"id": 1, "title": "t", "message": "m", "due": "someday"}]}""")]
    [InlineData("""{"reminders": [{"id": 1, "title": "t", "message": "m", "due": "2030-03-01T09:00:00Z", "repeatHours": 0}]}""")]
    [InlineData("""{"reminders": [{"id": 1, "title": "t", "message": "m", "due": "2030-03-01T09:00:00Z"}, {"id": 1, "title": "t", "message": "m", "due": "2030-03-01T09:00:00Z"}]}""")]
    public void A_damaged_file_is_moved_aside_whole_with_one_warning_and_the_schedule_starts_empty(string damaged)
    {
        File.WriteAllText(FilePath, damaged);
        var reminders = Reminders(opened: 1);

        Assert.Equal(1, reminders.FreshId());
        var aside = Assert.Single(Directory.GetFiles(dir, ReminderFile.FileName + ".bad-*"));
        // The file set aside holds the damaged text unchanged, so its contents can still be
        // recovered by hand.
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Equal(1, Lines(LogLevel.Warning));

        Assert.True(reminders.Schedule(Daily(1)));
        Assert.Single(Stored());
        // Still the one warning from the damage: the schedule after it starts a clean file and has
        // nothing to report.
        Assert.Equal(1, Lines(LogLevel.Warning));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_file_that_cannot_be_read_or_set_aside_is_never_written_over_and_nothing_is_scheduled_or_shown(bool damaged)
    {
        // Reads whichever content must survive: the damaged file itself, or the file inside the
        // folder that stands in its place.
        string Kept() => damaged ? File.ReadAllText(FilePath) : File.ReadAllText(Path.Combine(FilePath, "inside"));
        if (damaged)
        {
            File.WriteAllText(FilePath, "{not json");
            // The name it would be moved to is taken.
            Directory.CreateDirectory($"{FilePath}.bad-20300301T090000Z");
        }
        else
        {
            // A folder under the file's name makes reading fail without the content being damaged,
            // so this case is about access and not about parsing.
            Directory.CreateDirectory(FilePath);
            File.WriteAllText(Path.Combine(FilePath, "inside"), "kept");
        }
        var before = Kept();
        var reminders = Reminders();

        // An id is still handed out, but the schedules that use it are refused.
        Assert.Equal(1, reminders.FreshId());
        Assert.False(reminders.Schedule(Daily(1)));
        Assert.False(reminders.Schedule(Daily(1)));
        Assert.Equal(0, await reminders.ShowDueAsync());

        Assert.Equal(before, Kept());
        // The file's trouble is told once; each refused schedule says so too.
        Assert.Single(log.Lines, l => l.Text.Contains("reminders are neither scheduled nor moved on"));
        Assert.Equal(2, log.Lines.Count(l => l.Text.StartsWith("Reminder 1 not scheduled")));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(null, false)]
    public void Opened_from_names_only_a_scheduled_reminder(int? opened, bool paid)
    {
        // A separate instance writes the schedule; the one built next, with the opened id, has to
        // find reminder 1 in the file.
        Assert.True(Reminders().Schedule(Daily(1)));
        var reminders = Reminders(opened: opened);

        var from = reminders.OpenedFrom();

        Assert.Equal(paid ? new OpenedReminder(1, "") : null, from);
        var warning = opened is { } id && !paid ? $"--notification {id}: {id} is not a scheduled reminder; no reward." : null;
        // Only an id that was given and is not scheduled earns a warning. Without one,
        // SingleOrDefault yields a default line whose text is null, which matches the null
        // expected; a second warning would make it throw.
        Assert.Equal(warning, log.Lines.SingleOrDefault(l => l.Level == LogLevel.Warning).Text);
    }

    // Hours after scheduling, and the due time expected after the check: a missed period or
    // several show one notice, and the next showing is in the future, on the 48 h grid.
    [Theory]
    [InlineData(24, 72)]
    [InlineData(30, 72)]
    [InlineData(24 + 5 * 48 + 1, 24 + 6 * 48)]
    public async Task A_due_reminder_reaches_the_notification_service_and_its_due_time_moves_on(int hours, int nextDue)
    {
        var (bus, service) = await Desktop();
        var reminders = Reminders(bus.Address);
        Assert.True(reminders.Schedule(Daily(7)));
        clock.Now = Start.AddHours(hours);

        // The result is the number of notices shown, so five missed periods still give 1.
        Assert.Equal(1, await reminders.ShowDueAsync());

        var call = service.NextNotify();
        Assert.Equal(("Velorin", "Velorin", "Collect your rewards. Play now!"), (call.AppName, call.Summary, call.Body));
        // Actions travel as pairs of key and label, hence the even length checked next.
        Assert.Equal("default", call.Actions[0]);
        Assert.Equal(0, call.Actions.Length % 2);
        Assert.True(call.Hints.ContainsKey("sound-name"));
        // The icon is sent as a file URI, and the image lies in the data folder beside the
        // schedule.
        var icon = new Uri(call.Icon).LocalPath;
        Assert.Equal(dir, Path.GetDirectoryName(icon));
        Assert.Equal(512, Png.Read(icon).Width);
        // At 265 hours the showings at 24, 72, 120, 168, 216 and 264 have passed, so the next is
        // 312 = 24 + 6 * 48. Adding 48 to the time of the check would give 313 and drift off the
        // grid.
        Assert.Equal(Start.AddHours(nextDue), Assert.Single(Stored()).Due);

        // Shown once: the next check finds nothing due.
        Assert.Equal(0, await reminders.ShowDueAsync());
        // NextNotify has already taken the first call out, so anything left here would be a second
        // notice.
        Assert.Empty(service.Notified);
    }

    /// <summary>
    /// Reminder 1 is due after one hour and does not repeat; reminder 2 is due after 24. The checks
    /// at 59 minutes and 23 hours fall on either side of the first and before the second.
    /// </summary>
    [Fact]
    public async Task A_one_off_reminder_leaves_the_schedule_once_shown_and_one_not_yet_due_shows_nothing()
    {
        var (bus, service) = await Desktop();
        var reminders = Reminders(bus.Address);
        Assert.True(reminders.Schedule(Daily(1) with { Repeat = null, Sound = false, Delay = TimeSpan.FromHours(1) }));
        Assert.True(reminders.Schedule(Daily(2)));
        clock.Now = Start.AddHours(23);
        var before = File.ReadAllText(FilePath);
        clock.Now = Start.AddMinutes(59);

        Assert.Equal(0, await reminders.ShowDueAsync());
        Assert.Equal(before, File.ReadAllText(FilePath));

        clock.Now = Start.AddHours(23);
        Assert.Equal(1, await reminders.ShowDueAsync());
        // The hint is a boolean on the bus; the fake service turns hint values into strings.
        Assert.Equal("True", service.NextNotify().Hints["suppress-sound"]);
        Assert.Equal(2, Assert.Single(Stored()).Id);
    }

    /// <summary>
    /// Three stages at which showing can fail: no address to try, an address with nothing
    /// listening, and a working bus on which nobody owns the notification name.
    /// </summary>
    public enum NoDesktop { NoAddress, NoSocket, NoService }

    [Theory]
    [InlineData(NoDesktop.NoAddress)]
    [InlineData(NoDesktop.NoSocket)]
    [InlineData(NoDesktop.NoService)]
    public async Task Without_a_bus_or_a_notification_service_nothing_is_shown_one_info_line_says_why_and_the_schedule_is_kept(NoDesktop missing)
    {
        string? address = missing switch
        {
            NoDesktop.NoAddress => null,
            NoDesktop.NoSocket => $"unix:path={dir}/no-bus-here",
            _ => Own(new PrivateBus()).Address,
        };
        var reminders = Reminders(address);
        Assert.True(reminders.Schedule(Daily(1)));
        clock.Now = Start.AddDays(3);
        var before = File.ReadAllText(FilePath);
        var infoBefore = Lines(LogLevel.Info);

        // Two checks in a row, because the reason is to be logged once and not at each check. The
        // reminder stays overdue, so a later check with a desktop could still show it.
        Assert.Equal(0, await reminders.ShowDueAsync());
        Assert.Equal(0, await reminders.ShowDueAsync());

        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Equal(infoBefore + 1, Lines(LogLevel.Info));
        Assert.Contains(missing switch
        {
            NoDesktop.NoAddress => "DBUS_SESSION_BUS_ADDRESS is not set",
            NoDesktop.NoSocket => "cannot be reached",
            _ => "no notification service",
        }, log.Lines[^1].Text);
        Assert.Equal(0, Lines(LogLevel.Warning) + Lines(LogLevel.Error));
    }

    /// <summary>
    /// Registers the object for disposal and hands it back, so it can be created inside an
    /// expression.
    /// </summary>
    private T Own<T>(T thing) where T : IDisposable
    {
        owned.Add(thing);
        return thing;
    }

    /// <summary>
    /// The click arrives from the bus on another thread and must wait in the scene's main-thread
    /// queue until a frame runs it.
    /// </summary>
    [Fact]
    public async Task A_click_on_a_notice_shown_while_the_game_runs_reaches_Opened_on_the_main_thread()
    {
        var (bus, service) = await Desktop();
        var scene = TestScenes.Empty();
        var reminders = Reminders(bus.Address);
        reminders.Attach(scene);
        var opened = new List<(OpenedReminder, int Thread)>();
        reminders.Opened = o => opened.Add((o, Environment.CurrentManagedThreadId));
        Assert.True(reminders.Schedule(Daily(5)));
        // Due at 30 hours while the clock stands at 25, so it must not produce a notice of its
        // own.
        Assert.True(reminders.Schedule(Daily(6) with { Delay = TimeSpan.FromHours(30) }));
        clock.Now = Start.AddHours(25);

        // The scene's own check at its first frame shows the due one.
        scene.Frames(1);
        var call = service.NextNotify();
        // Another action, and a notice that is not ours, open nothing.
        service.Click(call.Id, "other");
        service.Click(call.Id + 100);
        service.Click(call.Id);
        // Three clicks were sent but only the default action on our own notice may be queued, so
        // the count settles at one. Opened has not run yet, as no frame has passed.
        await WaitFor(() => scene.MainThread.PendingCount == 1);
        Assert.Empty(opened);

        scene.Frames(1);
        Assert.Equal([(new OpenedReminder(5, ""), Environment.CurrentManagedThreadId)], opened);
        // Further frames must not deliver the same click again.
        scene.Frames(3);
        Assert.Single(opened);
    }

    /// <summary>
    /// Polls every 10 ms and fails the test after 20 seconds, so a signal that never arrives cannot
    /// hang the run.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "waited too long");
            await Task.Delay(10);
        }
        // Anything that should not have come has had a moment to come too.
        await Task.Delay(100);
    }

    /// <summary>
    /// What happens to the notice: clicked after the answer, clicked before it, closed without a
    /// click, or left alone until the wait runs out.
    /// </summary>
    public enum User { Clicks, ClicksBeforeTheAnswer, Dismisses, IsAway }

    [Theory]
    [InlineData(User.Clicks)]
    [InlineData(User.ClicksBeforeTheAnswer)]
    [InlineData(User.Dismisses)]
    [InlineData(User.IsAway)]
    public async Task Remind_shows_the_due_reminder_and_starts_the_game_from_it_only_on_a_click(User user)
    {
        var (bus, service) = await Desktop();
        Assert.True(Reminders().Schedule(Daily(9)));
        clock.Now = Start.AddHours(24);
        // The click and the close go out before the reply that carries the notice's id, so the
        // command must remember signals for an id it has not been told yet.
        service.BeforeAnswer = (s, call) =>
        {
            if (user == User.ClicksBeforeTheAnswer)
            {
                s.Click(call.Id);
                s.Closed(call.Id);
            }
        };
        service.AfterNotify = (s, call) =>
        {
            if (user == User.Clicks)
            {
                s.Click(call.Id);
                s.Closed(call.Id);
            }
            else if (user == User.Dismisses)
            {
                s.Closed(call.Id);
            }
        };
        var started = new List<ProcessStartInfo>();

        // The wait is 0.3 seconds when nobody reacts, so that the cap is reached quickly, and 20
        // otherwise, so that the signal and not the cap ends it. The launcher only records its
        // argument; no process is started.
        var exit = await RemindCommand.RunAsync(Reminders(bus.Address), dir, log, clock,
            TimeSpan.FromSeconds(user == User.IsAway ? 0.3 : 20), psi => { started.Add(psi); return null; });

        Assert.Equal(0, exit);
        service.NextNotify();
        // The due time moves from 24 to 72 hours once the notice is shown, whatever the user does
        // with it.
        Assert.Equal(Start.AddHours(72), Assert.Single(Stored()).Due);
        if (user is User.Clicks or User.ClicksBeforeTheAnswer)
        {
            var psi = Assert.Single(started);
            Assert.False(psi.UseShellExecute);
            Assert.Equal(Environment.ProcessPath, psi.FileName);
            // Only the last four arguments are compared, which leaves room for others before them.
            Assert.Equal(["--notification", "9", "--data-dir", dir], psi.ArgumentList.TakeLast(4));
        }
        else
        {
            Assert.Empty(started);
        }
        // Past the cap the notice is taken down: no button is left that nobody listens to.
        Assert.Equal(user == User.IsAway ? 1 : 0, service.CloseRequests.Count);
    }

    /// <summary>
    /// The reminder is due at 24 hours and the clock stands at 23. The address leads to no socket,
    /// so an attempt to show something would fail and leave its mark in the log.
    /// </summary>
    [Fact]
    public async Task Remind_with_nothing_due_asks_no_bus_and_ends_at_once()
    {
        Assert.True(Reminders().Schedule(Daily(1)));
        clock.Now = Start.AddHours(23);
        var started = 0;

        var exit = await RemindCommand.RunAsync(Reminders($"unix:path={dir}/no-bus-here"), dir, log, clock, TimeSpan.FromMinutes(5), _ => { started++; return null; });

        Assert.Equal(0, exit);
        Assert.Equal(0, started);
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("not shown"));
    }

    [Fact]
    public void The_icon_is_a_png_of_the_games_mark()
    {
        var path = AppIcon.Ensure(dir)!;
        var png = Png.Read(path);
        Assert.Equal((512, 512), (png.Width, png.Height));
        // Compares the decoded pixels with the logo the game itself draws, so the file and the
        // game cannot drift apart.
        Assert.Equal(Velorin.Game.SceneBuilder.Logo.Pixels, png.Pixels);
        // The closing chunk's checksum is the same in every PNG: a reader that checks sums accepts the file.
        Assert.Equal([0xAE, 0x42, 0x60, 0x82], File.ReadAllBytes(path)[^4..]);
    }
}

/*
 * Runs the program as a child process on a temporary data folder and checks how it handles
 * reminders: through --remind, without and with a session bus, and through --notification on a
 * game start. DueReminder prepares the folder inside the test process; the assertions then read
 * the reminder file, log and settings that the child leaves there. Those files are read only after
 * Finish or Run has given the child's result, since the child rewrites them while it runs.
 */
using Velorin.Engine;
using Velorin.Reminders;
using Velorin.Tests.Desktop;

namespace Velorin.Tests.EndToEnd;

public class RemindTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    /// <summary>A data folder with the game's reminder, due an hour ago.</summary>
    private static (string Dir, string File) DueReminder()
    {
        var dir = Executable.TempDir();
        // The clock stands 25 hours back, so the 24 hour delay below falls due one hour before the
        // real now.
        var clock = new ManualClock(DateTimeOffset.UtcNow.AddHours(-25));
        // Disposed on return, so this instance is finished with the folder before a child process
        // opens it.
        using var reminders = new DesktopReminders(dir, new Log(), clock, null);
        Assert.True(reminders.Schedule(new ReminderRequest { Id = 4, Title = "Velorin", Message = "Play now!", Delay = TimeSpan.FromHours(24), Repeat = TimeSpan.FromHours(48) }));
        return (dir, Path.Combine(dir, ReminderFile.FileName));
    }

    [Fact]
    public void Remind_without_a_session_bus_shows_nothing_keeps_the_schedule_and_exits_0()
    {
        var (dir, file) = DueReminder();
        // Comparing the raw text catches any rewrite of the schedule, such as a due time moved on
        // for a reminder nobody saw.
        var before = File.ReadAllText(file);
        using var p = Executable.Start(new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = "" }, "--remind", "--data-dir", dir);
        var r = Executable.Finish(p, Timeout);

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal("", r.Stderr);
        Assert.Equal(before, File.ReadAllText(file));
        Assert.Contains("Due reminders not shown: there is no session bus", File.ReadAllText(Path.Combine(dir, "velorin.log")));
        // No game ran: no settings were made.
        Assert.False(File.Exists(Path.Combine(dir, "settings.json")));
    }

    [Fact]
    public async Task Remind_on_a_desktop_shows_the_due_reminder_moves_it_on_and_exits_0_when_it_is_dismissed()
    {
        var (dir, file) = DueReminder();
        // Must be read before the child starts, because the run moves this value on in the same
        // file.
        var due = new ReminderFile(file, new Log(), TimeProvider.System).Load().Reminders[0].Due;
        using var bus = new PrivateBus();
        using var service = await FakeNotificationService.StartAsync(bus.Address);
        // Closes each notification as soon as it arrives, so the run ends by dismissal and does
        // not sit until the timeout.
        service.AfterNotify = (s, call) => s.Closed(call.Id);
        // Named from the working folder: the icon's address must still be whole.
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, dir);
        using var p = Executable.Start(new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address }, "--remind", "--data-dir", relative);
        var r = Executable.Finish(p, Timeout);

        Assert.True(r.ExitCode == 0, r.Stderr);
        var call = service.NextNotify();
        Assert.Equal("Play now!", call.Body);
        // The Uri constructor throws on a relative address, so this line also proves that the
        // relative data folder was made absolute.
        Assert.True(File.Exists(new Uri(call.Icon).LocalPath));
        // The repeat counts from the old due time, not from now: an hour ago plus 48 hours is 47
        // hours ahead.
        Assert.Equal(due.AddHours(48), new ReminderFile(file, new Log(), TimeProvider.System).Load().Reminders[0].Due);
    }

    [Fact]
    public void The_first_start_schedules_the_daily_reminder_and_only_a_start_from_it_pays()
    {
        var dir = Executable.TempDir();
        int Gems()
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json")));
            return doc.RootElement.GetProperty("int").GetProperty("Elmas").GetInt32();
        }
        var before = DateTimeOffset.UtcNow;
        var first = Executable.Run(Timeout, "--headless", "--seconds", "1", "--data-dir", dir);
        Assert.True(first.ExitCode == 0, first.Stderr);
        var (request, due) = Assert.Single(new ReminderFile(Path.Combine(dir, ReminderFile.FileName), new Log(), TimeProvider.System).Load().Reminders);
        Assert.Equal((1, "Velorin", TimeSpan.FromHours(48)), (request.Id, request.Title, request.Repeat));
        // The child takes its own now between the two clock readings, so 24 hours added to each
        // gives the bounds.
        Assert.InRange(due, before.AddHours(24), DateTimeOffset.UtcNow.AddHours(24));
        var gems = Gems();

        var stranger = Executable.Run(Timeout, "--headless", "--seconds", "1", "--data-dir", dir, "--notification", "9");
        Assert.True(stranger.ExitCode == 0, stranger.Stderr);
        Assert.Contains("9 is not a scheduled reminder; no reward", stranger.Stderr);
        Assert.Equal(gems, Gems());

        var fromIt = Executable.Run(Timeout, "--headless", "--seconds", "1", "--data-dir", dir, "--notification", "1");
        Assert.True(fromIt.ExitCode == 0, fromIt.Stderr);
        Assert.Equal("", fromIt.Stderr);
        // The unknown id 9 left the balance at gems, so the whole difference comes from this
        // start.
        Assert.InRange(Gems() - gems, 3, 5);
        Assert.Single(new ReminderFile(Path.Combine(dir, ReminderFile.FileName), new Log(), TimeProvider.System).Load().Reminders);
    }
}

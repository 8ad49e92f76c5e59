using System.Diagnostics;
using Velorin.Engine;

namespace Velorin.Reminders;

/// <summary>
/// <c>velorin --remind</c>: no window and no game. Shows the reminders that are due, waits for a click
/// or for every notice to close, at most <see cref="WaitCap"/>, and on a click starts the game from
/// that reminder as a process of its own.
/// </summary>
internal static class RemindCommand
{
    /// <summary>
    /// How long a notice waits for its click. A timer runs this every few minutes or hours; past the cap
    /// the notice is taken down, since nobody would be left to act on its click.
    /// </summary>
    public static readonly TimeSpan WaitCap = TimeSpan.FromMinutes(5);

    /// <param name="startGame">Starts the prepared game process; why it could not, or null.</param>
    public static async Task<int> RunAsync(DesktopReminders reminders, string dataDir, Log log, TimeProvider clock, TimeSpan cap,
        Func<ProcessStartInfo, string?> startGame)
    {
        var done = new TaskCompletionSource<int?>(TaskCreationOptions.RunContinuationsAsynchronously);
        reminders.Clicked = id => done.TrySetResult(id);
        if (await reminders.ShowDueAsync().ConfigureAwait(false) == 0)
        {
            return 0;
        }
        reminders.ShowingChanged = () =>
        {
            if (reminders.ShowingCount == 0)
            {
                done.TrySetResult(null);
            }
        };
        // Closed before the handler above was in place.
        if (reminders.ShowingCount == 0)
        {
            done.TrySetResult(null);
        }
        var waited = await Task.WhenAny(done.Task, Task.Delay(cap, clock)).ConfigureAwait(false);
        if (waited != done.Task)
        {
            log.Info($"No click on the reminder within {cap.TotalMinutes:0.#} minutes; taking it down.", "Reminders");
            await reminders.CloseShowingAsync().ConfigureAwait(false);
            return 0;
        }
        if (await done.Task.ConfigureAwait(false) is { } clicked)
        {
            var psi = GameFromReminder(clicked, dataDir);
            if (startGame(psi) is { } failure)
            {
                log.Error($"Cannot start the game from reminder {clicked}: {psi.FileName}: {failure}", "Reminders");
                return 1;
            }
            log.Info($"Reminder {clicked} clicked: the game is starting.", "Reminders");
        }
        return 0;
    }

    /// <summary>
    /// This very executable again, with <c>--notification ID --data-dir DIR</c>: no shell, the
    /// arguments as they are. Run through the dotnet host, the host is given the game's assembly.
    /// </summary>
    public static ProcessStartInfo GameFromReminder(int id, string dataDir)
    {
        var self = Environment.ProcessPath ?? "velorin";
        var psi = new ProcessStartInfo(self) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            psi.ArgumentList.Add(typeof(RemindCommand).Assembly.Location);
        }
        psi.ArgumentList.Add("--notification");
        psi.ArgumentList.Add(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.GetFullPath(dataDir));
        return psi;
    }

    /// <summary>Starts it and lets it go: it outlives this process, which ends next.</summary>
    public static string? Start(ProcessStartInfo psi)
    {
        try
        {
            using var p = Process.Start(psi);
            return p == null ? "no process" : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return e.Message;
        }
    }
}

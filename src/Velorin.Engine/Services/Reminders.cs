namespace Velorin.Engine;

/// <summary>
/// A repeating local reminder as the game asks for it. A host shows what its desktop can (title,
/// message, icon, sound, the schedule) and keeps the rest as given, so nothing asked is lost.
/// </summary>
public sealed record ReminderRequest
{
    public int Id { get; init; }
    /// <summary>From scheduling to the first showing.</summary>
    public TimeSpan Delay { get; init; }
    public string Title { get; init; } = "";
    public string Ticker { get; init; } = "";
    public string Message { get; init; } = "";
    public bool Sound { get; init; }
    public bool Vibrate { get; init; }
    /// <summary>Milliseconds, alternating off and on.</summary>
    public IReadOnlyList<int> VibrationPattern { get; init; } = [];
    public bool Light { get; init; }
    public Color LightColor { get; init; }
    public int LightOnMs { get; init; }
    public int LightOffMs { get; init; }
    /// <summary>The notification's small icon: a name the service knows, tinted.</summary>
    public string SmallIcon { get; init; } = "";
    public Color SmallIconColor { get; init; }
    /// <summary>The application resource shown large beside the text.</summary>
    public string LargeIcon { get; init; } = "";
    /// <summary>The desktop may move the time a little to group wake-ups.</summary>
    public bool Inexact { get; init; }
    /// <summary>Null for a one-off reminder.</summary>
    public TimeSpan? Repeat { get; init; }
}

/// <summary>The reminder this start (or, while running, this click) came from.</summary>
public sealed record OpenedReminder(int Id, string Data);

/// <summary>Local reminder notifications. Every call is made on the main thread and answers at once.</summary>
public interface IReminders
{
    /// <summary>An id not among the scheduled reminders.</summary>
    int FreshId();

    /// <summary>Schedules the reminder; false when it could not be kept, in which case nothing is scheduled.</summary>
    bool Schedule(ReminderRequest request);

    /// <summary>The scheduled reminder the game was opened from, or null; an id that was never scheduled is null.</summary>
    OpenedReminder? OpenedFrom();

    /// <summary>Runs on the main thread when the player opens a reminder shown while the game runs.</summary>
    Action<OpenedReminder>? Opened { get; set; }
}

/// <summary>No reminder service: nothing can be scheduled and the game is never opened from one.</summary>
internal sealed class NoReminders : IReminders
{
    public int FreshId() => 1;
    public bool Schedule(ReminderRequest request) => false;
    public OpenedReminder? OpenedFrom() => null;
    public Action<OpenedReminder>? Opened { get; set; }
}

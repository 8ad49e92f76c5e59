/*
 * Checks when the game schedules its daily reminder and when opening the game from that reminder
 * pays gems. An in-memory reminder service stands in for the platform's. Calling Start twice with
 * the same store and service acts as closing and reopening the game, since what was saved and
 * scheduled carries over. The tests then read the stored keys, the reward panel and the gem texts.
 */
using Velorin.Engine;
using Velorin.Game;

namespace Velorin.Tests.Game;

/// <summary>The daily reminder's scheduling and the reward for opening the game from it.</summary>
public class DailyRewardTests
{
    /// <summary>A reminder service that keeps its schedule in memory, like the desktop one keeps its file.</summary>
    private sealed class FakeReminders : IReminders
    {
        public List<ReminderRequest> Scheduled { get; } = [];
        public bool Fails { get; set; }
        public int? OpenedId { get; set; }
        /// <summary>
        /// Left null here: the game has to put its handler in during start-up, and a test calls it
        /// to act as a click.
        /// </summary>
        public Action<OpenedReminder>? Opened { get; set; }

        /// <summary>
        /// Returns the lowest id not yet scheduled: 1 on an empty list, 2 once 1 is taken.
        /// </summary>
        public int FreshId()
        {
            var id = 1;
            while (Scheduled.Any(r => r.Id == id))
            {
                id++;
            }
            return id;
        }

        public bool Schedule(ReminderRequest request)
        {
            if (Fails)
            {
                // A failed request is not recorded, so the list shows only what was really
                // scheduled.
                return false;
            }
            Scheduled.Add(request);
            return true;
        }

        // Like the desktop layer: only a scheduled id counts as opened from a reminder.
        public OpenedReminder? OpenedFrom() => OpenedId is { } id && Scheduled.Any(r => r.Id == id) ? new OpenedReminder(id, "") : null;
    }

    private static GameScene Start(SettingsStore store, FakeReminders reminders)
    {
        var g = TestScenes.Game(store, platform: p => p.Reminders = reminders);
        // One frame lets the start-up code run before the test looks at the results.
        g.Scene.Frames(1);
        return g;
    }

    /// <summary>
    /// Gives a new store on each call; a test that restarts the game must pass the same one again.
    /// </summary>
    private static SettingsStore Store() => new(null, new Log());

    [Fact]
    public void The_first_start_schedules_one_repeating_reminder_a_day_ahead_and_the_second_none()
    {
        var store = Store();
        var reminders = new FakeReminders();
        var g = Start(store, reminders);

        var r = Assert.Single(reminders.Scheduled);
        Assert.Equal((1, TimeSpan.FromHours(24), TimeSpan.FromHours(48)), (r.Id, r.Delay, r.Repeat));
        Assert.Equal(("Velorin", "Velorin", "Collect your rewards. Play now!"), (r.Title, r.Ticker, r.Message));
        Assert.True(r.Sound && r.Vibrate && r.Light && r.Inexact);
        Assert.Equal([500, 500, 500, 500, 500, 500], r.VibrationPattern);
        Assert.Equal((new Color(1, 0, 1, 1), 1000, 1000), (r.LightColor, r.LightOnMs, r.LightOffMs));
        Assert.Equal(("app_icon", new Color(0, 0.5f, 0, 1)), (r.LargeIcon, r.SmallIconColor));
        Assert.Equal(0, store.GetInt(Keys.Notice));
        // HasKey is asked as well, so the 0 must be a written value and not just what reading a
        // missing key might give.
        Assert.True(store.HasKey(Keys.OdulPanel) && store.GetInt(Keys.OdulPanel) == 0);
        Assert.False(g.DailyReward.OdulGui!.ActiveSelf);

        Start(store, reminders);
        // Still one entry: the saved Notice key keeps the second start from scheduling again.
        Assert.Single(reminders.Scheduled);
    }

    [Fact]
    public void A_reminder_that_could_not_be_scheduled_is_tried_again_at_the_next_start()
    {
        var store = Store();
        var reminders = new FakeReminders { Fails = true };
        Start(store, reminders);
        // Notice may be written only after scheduling has worked. Its presence is the mark, since
        // its value is 0 even on success, and writing it too early would stop the retry below.
        Assert.False(store.HasKey(Keys.Notice));

        reminders.Fails = false;
        Start(store, reminders);
        Assert.Single(reminders.Scheduled);
        Assert.True(store.HasKey(Keys.Notice));
    }

    // id the game is opened from (1 is the scheduled one), gems paid
    [Theory]
    [InlineData(1, true)]
    [InlineData(7, false)]
    [InlineData(null, false)]
    public void Opening_from_the_scheduled_reminder_pays_three_to_five_gems_once(int? openedFrom, bool paid)
    {
        var store = Store();
        var reminders = new FakeReminders();
        Start(store, reminders);
        // The first start scheduled id 1, which makes 1 count as an opened reminder, while 7 is
        // not in the list and gives null. Starting from 10 gems makes the payment of 3 to 5
        // readable as 13 to 15.
        store.SetInt(Keys.Elmas, 10);

        reminders.OpenedId = openedFrom;
        var g = Start(store, reminders);
        var gems = store.GetInt(Keys.Elmas);
        Assert.Equal(paid, g.DailyReward.OdulGui!.ActiveSelf);
        // The due mark is back at 0 in the paid and the unpaid cases alike, so no reward is left
        // over for a later start.
        Assert.Equal(0, store.GetInt(Keys.OdulPanel));
        if (!paid)
        {
            Assert.Equal(10, gems);
            return;
        }
        Assert.InRange(gems, 13, 15);
        // The amount is random, so the text is checked against the gems actually added.
        Assert.Equal("+" + (gems - 10), g.DailyReward.ElmasAdet!.Text);

        // Collecting brings the counters up to date; a start not from the reminder pays nothing more.
        g.DailyReward.OdulGui.GetComponentInChildren<Button>()!.Click();
        Assert.False(g.DailyReward.OdulGui.ActiveSelf);
        Assert.Equal(gems.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Gui.main_Elmas!.Text);
        reminders.OpenedId = null;
        Start(store, reminders);
        Assert.Equal(gems, store.GetInt(Keys.Elmas));
    }

    [Fact]
    public void A_reward_due_from_a_start_that_ended_early_is_paid_once_and_saturates()
    {
        var store = Store();
        store.SetInt(Keys.Notice, 0);
        // A stored 1 means a reward is still due from an earlier start.
        store.SetInt(Keys.OdulPanel, 1);
        // Even the smallest payment of 3 would pass the largest int and wrap to a negative number,
        // so the total has to stop at the maximum.
        store.SetInt(Keys.Elmas, int.MaxValue - 1);
        var reminders = new FakeReminders();
        reminders.Scheduled.Add(new ReminderRequest { Id = 1 });
        reminders.OpenedId = 1;
        var g = Start(store, reminders);
        Assert.Equal(int.MaxValue, store.GetInt(Keys.Elmas));
        Assert.Equal(0, store.GetInt(Keys.OdulPanel));
        Assert.True(g.DailyReward.OdulGui!.ActiveSelf);
    }

    [Fact]
    public void A_reminder_clicked_while_the_game_runs_pays_like_a_start_from_it()
    {
        var store = Store();
        var reminders = new FakeReminders();
        var g = Start(store, reminders);
        // Called without stepping a frame afterwards, so the handler itself must pay and open the
        // panel.
        reminders.Opened!(new OpenedReminder(1, ""));
        Assert.True(g.DailyReward.OdulGui!.ActiveSelf);
        Assert.InRange(store.GetInt(Keys.Elmas), 3, 5);
    }
}

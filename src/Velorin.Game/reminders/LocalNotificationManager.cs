using System.Globalization;
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>
/// The daily reward: schedules one repeating reminder on the first start and, when the game is
/// opened from that reminder, pays 3 to 5 gems and shows them on the reward panel.
/// </summary>
public sealed class LocalNotificationManager : Component
{
    public const string Title = "Velorin";
    public static readonly TimeSpan FirstDelay = TimeSpan.FromHours(24);
    public static readonly TimeSpan RepeatEvery = TimeSpan.FromHours(48);

    private readonly string mesaj = "Collect your rewards. Play now!";
    public GameObject? OdulGui;
    public Label? ElmasAdet;
    public Player? player;

    public override void Awake()
    {
        if (!Settings.HasKey(Keys.OdulPanel))
        {
            Settings.SetInt(Keys.OdulPanel, 0);
        }
        // Stored at once, so a start that ends before its first frame still pays at the next one.
        if (Platform.Reminders.OpenedFrom() != null)
        {
            Settings.SetInt(Keys.OdulPanel, 1);
        }
        // A reminder clicked while the game runs is as good as one the game was opened from.
        Platform.Reminders.Opened = _ =>
        {
            if (GameObject.IsDestroyed)
            {
                return;
            }
            Settings.SetInt(Keys.OdulPanel, 1);
            OdulKontrol();
        };
    }

    public override void Start()
    {
        OdulKontrol();
        // "Notice" marks the reminder as scheduled, so it is stored only once that has worked;
        // a failed attempt is made again at the next start.
        if (!Settings.HasKey(Keys.Notice) && SetNoti())
        {
            Settings.SetInt(Keys.Notice, 0);
        }
    }

    /// <summary>Pays a due reward onto the balance and shows it.</summary>
    public void OdulKontrol()
    {
        if (Settings.GetInt(Keys.OdulPanel) != 1)
        {
            return;
        }
        OdulGui?.SetActive(true);
        var n = Random.Range(3, 6);
        ElmasAdet?.SetText("+" + n.ToString(CultureInfo.InvariantCulture));
        Gems.Add(Settings, n);
        Settings.SetInt(Keys.OdulPanel, 0);
        Log.Info($"daily reward: {n} gems", this);
    }

    /// <summary>The reward panel's close: the gem counters take the reward in.</summary>
    public void Guikapat() => player?.ui_update();

    private bool SetNoti()
    {
        var reminders = Platform.Reminders;
        var request = new ReminderRequest
        {
            Id = reminders.FreshId(),
            Delay = FirstDelay,
            Title = Title,
            Ticker = Title,
            Message = mesaj,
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
            Repeat = RepeatEvery,
        };
        if (reminders.Schedule(request))
        {
            return true;
        }
        Log.Info("the daily reminder could not be scheduled; trying again at the next start", this);
        return false;
    }
}

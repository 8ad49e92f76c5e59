using System.Globalization;
using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>
/// The run controller on the ball: level, part, checkpoint, lives, score, combo, gems and best
/// score, and the hub through which screens, missions, shop and reminders reach the run. Its
/// operations are spread over a few files by concern (start-up and display here, the frame step,
/// the combo, contacts, best score and ranking, spawning, the level file, background colours, the
/// mission operations).
/// </summary>
public sealed partial class Player : Component
{
    public const int LastCheckpoint = 5;

    // Field order follows the run controller's data model; groups: scene wiring, tuning, run state.
    public List<Gorevler> missions = [];
    public List<Transform> zeminler = [];
    public Camera? kamera;
    public int arkadakiZemin = -1;
    public GameObject? Zeminobje;
    public Vector3 zeminOffset = new(0, 0, 90);
    public int targetpos_fix;
    public int level;
    public int ilerlemeSon = 3;
    public float hareketHizi = 14f;
    public byte checkpoint;
    public bool hareketEttirebilir;
    public Vector3 targetPos;
    public TriggerVolume? sphere;
    public MeshRenderer? model;
    public ParticleEffect? destroy;
    public ParticleEffect? Konfeti;
    public Transform? Top;
    public CemberKontrol? cemberKontrolPrefab;
    public CemberKontrol? aktifCemberKontrol;
    public float levelArasiMesafe = 18f;
    public Vector3 spawnPos;
    public bool yeniLevelOlusturuluyor;
    public GameObject? kutuPrefab;
    public Animator? kutuAnimator;
    public bool kutuBekliyor;
    public GameObject? Kutu2;
    public bool restart;
    public bool gui_kontrol = true;
    public GuiManager? g_manager;
    public int elmas;
    public int can = 3;
    public AudioSource? audioSource;
    public List<AudioClip> sesler = [];
    public List<AudioClip> carpmaSesi = [];
    public List<AudioClip> kutuSesi = [];
    public GameObject? comboObje;
    public Label? comboText;
    public int skor;
    public bool YeniRekor;
    public int comboSayac = 1;
    public int highScore;
    public string XmlSec = "";
    public int geciciZorluk;
    public int LevelSonu;
    public List<Color> colorList = [];
    public float transitionTime = 1f;
    public bool randomColor;
    public int colorIndex;
    public int nextColorIndex;
    public bool TestGorev;
    public InputField? levelBelirle;
    public AyarlarUi? ayarlarui;
    public GorevlerUI? gorevlerui;
    public bool canShowTapToPlay = true;
    public FacebookManager? face_manager;
    public int ilkgorev;
    public int odul;
    public GameObject? GorevSuccessPanel;
    public GameObject? Success_gem_icon;
    public Transform? success_gem;
    public Transform? success_gem_target;
    public Transform? success_gem_parent;
    public Label? Success_GemText;
    public Label? Success_GorevText;
    public Slider? succes_slider;
    public int skiplevel;
    public GameObject? SkipLevelbuton;
    public List<Image> Bolumler_slider = [];

    /// <summary>Ring sets of removed parts, played again by the next parts.</summary>
    public RingSetPool RingSets { get; } = new();

    public override void Awake()
    {
        LevelControl();
        if (kamera != null && colorList.Count > 0)
        {
            kamera.BackgroundColor = colorList[colorIndex];
        }
        if (!Settings.HasKey(Keys.Level))
        {
            // Absent keys only: a store whose "level" was lost to damage keeps its gems and best score.
            Settings.SeedInt(Keys.TargetposFix, 0);
            Settings.SeedInt(Keys.Level, 0);
            Settings.SeedInt(Keys.Elmas, 0);
            Settings.SeedInt(Keys.YuksekSkor, 0);
        }
        Gems.SettleOwed(Settings, Log);
    }

    public override void Start()
    {
        Platform.TargetFrameRate = 60;
        Platform.KeepScreenOn = true;
        StartRunMissions(this);
        restart = false;
        PrefsGetKontrol();
        StartTrackHere();
        SpawnLevel();
        Transform.Position = spawnPos;
        if (Zeminobje != null)
        {
            Zeminobje.Transform.Position = spawnPos;
        }
    }

    public void PrefsGetKontrol()
    {
        level = Settings.GetInt(Keys.Level);
        targetpos_fix = Settings.GetInt(Keys.TargetposFix);
        elmas = Settings.GetInt(Keys.Elmas);
        highScore = Settings.GetInt(Keys.YuksekSkor);
    }

    /// <summary>Replays the current level from its first part, in place.</summary>
    public void RestartOyun()
    {
        // A restart can come while a finished part's follow-ups are pending (pause during the
        // level-end pause): they would spawn a second ring set and open the level-complete screen.
        var spawnPending = IsInvoking(nameof(SpawnLevel));
        CancelInvoke(nameof(SpawnLevel));
        CancelInvoke(nameof(CompleteLevelControl));
        CancelInvoke(nameof(BossLevelPopupKontrol));
        g_manager?.bossLevelPopup?.SetActive(false);
        restart = true;
        PrefsGetKontrol();
        BolumSliderSifirla();
        DisableCombo();
        if (can == 0)
        {
            can = 3;
        }
        if (geciciZorluk == ilerlemeSon - 1 && Kutu2 != null)
        {
            Destroy(Kutu2);
            Kutu2 = null;
        }
        geciciZorluk = 0;
        checkpoint = 0;
        Transform.Position = spawnPos;
        aktifCemberKontrol?.YokEt(0.1f);
        // The cancelled spawn was a normal one: the part it stood for is counted, so its floor tile moves.
        if (spawnPending)
        {
            restart = false;
        }
        SpawnLevel();
    }

    public void canYenile()
    {
        skor = 0;
        can = 3;
        ui_update();
    }

    /// <summary>The developer panel's level selector: the entered number is the 1-based level to play.</summary>
    public void levelBelirleme()
    {
        var text = levelBelirle?.Text ?? "";
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            return;
        }
        level = n - 1;
        Settings.SetInt(Keys.Level, level);
        RestartOyun();
        ui_update();
    }

    private static string Plain(long v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Grouped(long v, CultureInfo c) => v.ToString("N0", c);

    // Each heads-up number's text, kept until its number changes; the part and end-of-file texts
    // change only between parts and are written as they are.
    private readonly NumberText levelText = new(static (v, _) => Plain(v));
    private readonly NumberText mainLevelText = new(static (v, _) => "LEVEL " + Plain(v));
    private readonly NumberText gemsText = new(Grouped);
    private readonly NumberText livesText = new(static (v, _) => Plain(v));
    private readonly NumberText scoreText = new(Grouped);
    private readonly NumberText bestText = new(Grouped);
    private readonly NumberText bestScoreText = new(static (v, c) => "BEST SCORE: \n" + Grouped(v, c));

    /// <summary>Reloads the stored mirrors and rewrites every heads-up label.</summary>
    public void ui_update()
    {
        PrefsGetKontrol();
        var g = g_manager;
        if (g == null)
        {
            return;
        }
        var best = Settings.GetInt(Keys.YuksekSkor);
        levelText.Show(g.level_text, level + 1);
        g.NextLevel_text.SetText(level + 2 == LevelSonu + 1 ? "END" : Plain(level + 2));
        mainLevelText.Show(g.main_level_text, level + 1);
        var progress = Plain(geciciZorluk + 1) + " / " + Plain(ilerlemeSon);
        g.ilerlemeSayac.SetText(progress);
        g.main_sirala.SetText(progress);
        gemsText.Show(g.Elmas, elmas);
        gemsText.Show(g.main_Elmas, elmas);
        gemsText.Show(g.ustPanelElmas, elmas);
        livesText.Show(g.Can, can);
        scoreText.Show(g.Skor, skor);
        bestText.Show(g.main_bestSkor, best);
        bestScoreText.Show(g.YuksekSkor, best);
    }

    /// <summary>Fills the progress image of part <paramref name="bolum"/>; the bar has room for three parts.</summary>
    public void BolumSlider(int bolum, float checkpoint, int son)
    {
        if (bolum is >= 0 and <= 2 && bolum < Bolumler_slider.Count)
        {
            Bolumler_slider[bolum].FillAmount = checkpoint / son;
        }
    }

    public void BolumSliderSifirla()
    {
        foreach (var img in Bolumler_slider)
        {
            img.FillAmount = 0;
        }
    }
}

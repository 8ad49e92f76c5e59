using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>
/// The game's audio and the settings panel: the music source and its two tracks, the sound-effect
/// sources and the numbered cues, the music and sound toggles, and the three camera presets.
/// The toggles and the preset live in the settings store and come back on the first frame.
/// </summary>
public sealed partial class AyarlarUi : Component
{
    /// <summary>Camera presets, local to the camera's parent (the rig that follows the ball).</summary>
    public static readonly Vector3[] PresetPositions = [new(0, 36.4f, -19.6f), new(0, 18.9f, -22.5f), new(0, 45.58f, 6.19f)];

    /// <summary>Each preset's rotation about x in degrees; it has none about y or z.</summary>
    public static readonly float[] PresetRotations = [50.27f, 35.125f, 90f];

    public static readonly Color PresetOff = new(1, 1, 1, 1);
    public static readonly Color PresetOn = new(0, 1, 0, 1);

    public AudioSource? MuzikaudioSurce;
    public AudioSource? SfxaudioSource;
    public AudioSource? Gorev_SfxaudioSource;
    public AudioSource? butonSource;
    public AudioSource? timerSource;
    public AudioSource? kutuSource;
    public Button? MuzikButonu;
    public Button? SfxButonu;
    private readonly float deger = 1f;
    private readonly float anamuzikDeger = 0.07f;
    public List<AudioClip> anamenu_ve_oyun = [];
    public List<AudioClip> sfx_sesler = [];
    public AudioClip? sfx_basardin;
    public AudioClip? GameOver_timerClip;
    public AudioClip? konfetiClip;
    public Transform? Kamera;
    /// <summary>The rig that carries <see cref="Kamera"/>; each preset gets its framing from <see cref="Tuning.CameraFramings"/>.</summary>
    public CameraFollow? kameraTakip;
    public List<Button> kameraButonlari = [];
    private float x_pozisyon;
    private float y_pozisyon;
    private float z_pozisyon;
    private float x_rotasyon;
    private readonly float y_rotasyon = 0f;
    private readonly float z_rotasyon = 0f;
    private int kameraKaydet;
    public List<Image> muzik_ikonlar = [];
    public List<Image> sfx_ikonlar = [];

    /// <summary>The number of the camera preset in use.</summary>
    public int CameraPreset => kameraKaydet;

    public override void Awake() => Ses(1);

    public override void Start()
    {
        // Seeded key by key: a store that lost one value to damage keeps the others.
        if (!Settings.HasKey(Keys.Muzik))
        {
            Settings.SeedFloat(Keys.Muzik, anamuzikDeger);
            Settings.SeedFloat(Keys.MuzikSfx, deger);
            Settings.SeedFloat(Keys.KameraPX, x_pozisyon);
            Settings.SeedFloat(Keys.KameraPY, y_pozisyon);
            Settings.SeedFloat(Keys.KameraPZ, z_pozisyon);
            Settings.SeedFloat(Keys.KameraRX, x_rotasyon);
            Settings.SeedFloat(Keys.KameraRY, y_rotasyon);
            Settings.SeedFloat(Keys.KameraRZ, z_rotasyon);
            Settings.SeedInt(Keys.KameraKaydet, 0);
        }
        if (MuzikaudioSurce != null)
        {
            MuzikaudioSurce.Volume = Settings.GetFloat(Keys.Muzik);
        }
        var sfx = Settings.GetFloat(Keys.MuzikSfx);
        foreach (var source in EffectSources())
        {
            source.Volume = sfx;
        }
        MuzikKontrol();
        SfxKontrol();

        kameraKaydet = Settings.GetInt(Keys.KameraKaydet);
        if (IsPreset(kameraKaydet))
        {
            Kamerabutonkontrol(kameraKaydet);
            KameraKontrol(kameraKaydet);
        }
        else
        {
            // Only a hand-edited store gets here; the camera keeps the place the scene gave it.
            Log.Warning($"stored camera preset {kameraKaydet} is not 0, 1 or 2; keeping the scene's camera");
        }
    }

    /// <summary>Music track: 1 main menu, 2 game; any other number replays the current track from the start.</summary>
    public void Ses(int kontrol)
    {
        if (MuzikaudioSurce == null)
        {
            return;
        }
        MuzikaudioSurce.Stop();
        if (kontrol is 1 or 2 && kontrol <= anamenu_ve_oyun.Count)
        {
            MuzikaudioSurce.Clip = anamenu_ve_oyun[kontrol - 1];
        }
        MuzikaudioSurce.Play();
    }

    /// <summary>Plays sound cue 1 to 8; any other number replays the clip the source holds.</summary>
    public void Sfx_Ses(int kontrol)
    {
        if (SfxaudioSource == null)
        {
            return;
        }
        SfxaudioSource.Stop();
        if (kontrol >= 1 && kontrol <= 8 && kontrol <= sfx_sesler.Count)
        {
            SfxaudioSource.Clip = sfx_sesler[kontrol - 1];
        }
        SfxaudioSource.Play();
    }

    public void sfx_win()
    {
        if (Gorev_SfxaudioSource == null)
        {
            return;
        }
        Gorev_SfxaudioSource.Stop();
        Gorev_SfxaudioSource.Clip = sfx_basardin;
        Gorev_SfxaudioSource.Play();
    }

    public void sfx_timer()
    {
        if (timerSource == null)
        {
            return;
        }
        timerSource.Clip = GameOver_timerClip;
        timerSource.Play();
    }

    /// <summary>The confetti of a won level; it cuts off a cue still playing on the same source.</summary>
    public void Konfeti_ses()
    {
        if (SfxaudioSource == null)
        {
            return;
        }
        SfxaudioSource.Clip = konfetiClip;
        SfxaudioSource.Play();
    }

    public void MuzikKontrol_Buton()
    {
        if (MuzikaudioSurce == null)
        {
            return;
        }
        MuzikaudioSurce.Volume = MuzikaudioSurce.Volume == 0 ? anamuzikDeger : 0;
        Settings.SetFloat(Keys.Muzik, MuzikaudioSurce.Volume);
        MuzikKontrol();
    }

    /// <summary>Each source flips on its own, so sources that disagree (a hand-edited store) each change state.</summary>
    public void SfxKontrol_Buton()
    {
        foreach (var source in EffectSources())
        {
            source.Volume = source.Volume == 0 ? deger : 0;
        }
        if (SfxaudioSource != null)
        {
            Settings.SetFloat(Keys.MuzikSfx, SfxaudioSource.Volume);
        }
        SfxKontrol();
    }

    /// <summary>Places the camera at preset 0, 1 or 2 and remembers it; any other number changes nothing.</summary>
    public void KameraKontrol(int kontrol)
    {
        if (!IsPreset(kontrol))
        {
            return;
        }
        kameraKaydet = kontrol;
        var p = PresetPositions[kontrol];
        (x_pozisyon, y_pozisyon, z_pozisyon) = (p.X, p.Y, p.Z);
        x_rotasyon = PresetRotations[kontrol];
        if (Kamera != null)
        {
            Kamera.LocalPosition = p;
            Kamera.LocalEulerAngles = new Vector3(x_rotasyon, 0, 0);
        }
        kameraTakip?.Frame(Tuning.CameraFramings[kontrol]);
        Settings.SetFloat(Keys.KameraRX, x_rotasyon);
        Settings.SetFloat(Keys.KameraPX, x_pozisyon);
        Settings.SetFloat(Keys.KameraPY, y_pozisyon);
        Settings.SetFloat(Keys.KameraPZ, z_pozisyon);
        Settings.SetInt(Keys.KameraKaydet, kameraKaydet);
        Kamerabutonkontrol(kontrol);
    }

    private void MuzikKontrol()
        => ShowToggle(MuzikButonu, muzik_ikonlar, MuzikaudioSurce is { Volume: not 0 }, "Music\nOn", "Music\nOff");

    private void SfxKontrol()
        => ShowToggle(SfxButonu, sfx_ikonlar, SfxaudioSource is { Volume: not 0 }, "Sound\nOn", "Sound\nOff");

    private static void ShowToggle(Button? button, List<Image> icons, bool on, string onText, string offText)
    {
        for (var i = 0; i < icons.Count; i++)
        {
            icons[i].GameObject.SetActive(i == (on ? 0 : 1));
        }
        if (button?.Caption is { } caption)
        {
            caption.Text = on ? onText : offText;
        }
    }

    private void Kamerabutonkontrol(int kontrol)
    {
        if (kontrol < 0 || kontrol >= kameraButonlari.Count)
        {
            return;
        }
        for (var i = 0; i < kameraButonlari.Count; i++)
        {
            if (kameraButonlari[i].GameObject.GetComponent<Image>() is { } image)
            {
                image.Color = i == kontrol ? PresetOn : PresetOff;
            }
        }
    }

    private static bool IsPreset(int kontrol) => kontrol >= 0 && kontrol < PresetPositions.Length;

    private IEnumerable<AudioSource> EffectSources()
    {
        AudioSource?[] all = [SfxaudioSource, Gorev_SfxaudioSource, butonSource, timerSource, kutuSource];
        foreach (var s in all)
        {
            if (s != null)
            {
                yield return s;
            }
        }
    }
}

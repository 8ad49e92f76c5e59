namespace Velorin.Game;

/// <summary>The settings store's keys, in one place so a typo cannot split a value in two.</summary>
public static class Keys
{
    public const string Level = "level";
    public const string TargetposFix = "targetpos_fix";
    public const string Elmas = "Elmas";
    public const string YuksekSkor = "YuksekSkor";
    /// <summary>Gems earned by a reward flight that has not landed them all yet (see <see cref="Gems"/>).</summary>
    public const string ElmasBekleyen = "Elmas_Bekleyen";

    public const string TopPrefix = "top";
    public const string TopKullanimda = "TopKullanimda";
    public const string TexturePrefix = "Toplar-";
    /// <summary>
    /// 1 while "TopKullanimda" holds the texture selector's choice (a texture index, or 999 for its
    /// default ball); absent or 0 while it holds a catalogue index. Both pickers share that key, and
    /// their indices overlap, so this says whose list the number belongs to.
    /// </summary>
    public const string TopKullanimdaDoku = "TopKullanimda_Doku";

    public const string GorevType = "Gorev_Type";
    public const string GorevProgress = "Gorev_Progress";
    public const string GorevMax = "Gorev_Max";
    public const string GorevOdul = "Gorev_Odul";
    public const string GorevIlk = "Gorev_ilk";

    public const string Muzik = "muzik";
    public const string MuzikSfx = "muzikSFX";
    public const string KameraPX = "kamera_p_x";
    public const string KameraPY = "kamera_p_y";
    public const string KameraPZ = "kamera_p_z";
    public const string KameraRX = "kamera_r_x";
    public const string KameraRY = "kamera_r_y";
    public const string KameraRZ = "kamera_r_z";
    public const string KameraKaydet = "KameraKaydet";

    public const string RateKontrol = "rateKontrol";
    public const string OdulPanel = "OdulPanel";
    public const string Notice = "Notice";

    public static string Texture(int i) => TexturePrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Top(int i) => TopPrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

namespace Velorin.Game;

public sealed partial class Player
{
    /// <summary>The best-score check the end-of-run screens make before they show it.</summary>
    public void SkorKontrol()
    {
        highScore = Settings.GetInt(Keys.YuksekSkor);
        if (skor > highScore)
        {
            highScore = skor;
            Settings.SetInt(Keys.YuksekSkor, highScore);
            if (face_manager?.IsSignedIn == true)
            {
                SiralamaKaydet(2);
            }
            YeniRekor = true;
        }
        else
        {
            YeniRekor = false;
        }
    }

    /// <summary>Uploads a statistic while signed in: 1 the level, 2 the best score.</summary>
    public void SiralamaKaydet(int kontrol)
    {
        if (face_manager?.IsSignedIn == true)
        {
            face_manager.kontrol = kontrol;
            face_manager.kaydet();
        }
    }
}

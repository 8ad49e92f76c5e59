using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

public sealed partial class Player
{
    /// <summary>Creates the part the run state names, with its floor tile, ring set and, for a level's last part, the box.</summary>
    public void SpawnLevel()
    {
        if (!restart)
        {
            arkadakiZemin++;
            if (arkadakiZemin >= 5)
            {
                arkadakiZemin = 0;
            }
            if (arkadakiZemin < zeminler.Count)
            {
                zeminler[arkadakiZemin].Position += zeminOffset;
            }
            checkpoint = 0;
        }
        Log.Info("zorluk: " + geciciZorluk);
        yeniLevelOlusturuluyor = false;
        restart = false;
        if (cemberKontrolPrefab != null)
        {
            aktifCemberKontrol = Instantiate(cemberKontrolPrefab);
            Reader(level, geciciZorluk);
            aktifCemberKontrol.GameObject.Name = "Parça " + geciciZorluk + " - Level " + level;
            spawnPos = new Vector3(0, 0, levelArasiMesafe * targetpos_fix);
            aktifCemberKontrol.Transform.Position = spawnPos;
            aktifCemberKontrol.SetDetails(level);
            targetPos = aktifCemberKontrol.checkPoints[0].Position;
        }
        if (geciciZorluk == ilerlemeSon - 1 && kutuPrefab != null)
        {
            Kutu2 = Instantiate(kutuPrefab);
            kutuAnimator = Kutu2.GetComponentInChildren<Animator>(includeInactive: true);
            Kutu2.Transform.Position = spawnPos;
        }
        kutuBekliyor = false;
        ui_update();
        GorevKontrolleri();
    }

    /// <summary>The level-complete screen, 2.5 s after a won level.</summary>
    public void CompleteLevelControl()
    {
        var g = g_manager;
        if (g == null)
        {
            return;
        }
        g.CompleteLevel(YeniRekor, highScore);
        if (g.Paneller.Count > GuiManager.LevelComplete && g.Paneller[GuiManager.LevelComplete].ActiveInHierarchy)
        {
            g.bossLevelPopup?.SetActive(false);
        }
    }

    public void BossLevelPopupKontrol() => g_manager?.bossLevelPopup?.SetActive(false);
}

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
        KeepLevelInFile();
        yeniLevelOlusturuluyor = false;
        restart = false;
        if (cemberKontrolPrefab != null)
        {
            aktifCemberKontrol = RingSets.Take(cemberKontrolPrefab);
            Reader(level, geciciZorluk);
            aktifCemberKontrol.GameObject.Name = "Parça " + geciciZorluk + " - Level " + level;
            spawnPos = new Vector3(0, 0, levelArasiMesafe * TrackSlot);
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

    /// <summary>Parts kept per stretch of track; see <see cref="TrackSlot"/>.</summary>
    public const int TrackPeriod = 1000;

    // The part count where this launch's stretch of track begins, a whole number of periods; set on the first frame.
    private int trackOrigin;

    /// <summary>
    /// Where along the track the current part stands, in parts. A long-time player's count runs into
    /// the millions, and floats that far out are too coarse for contacts, so each launch starts its
    /// track within one period of the origin; the tiles repeat, so nothing on screen tells. The
    /// subtraction wraps like the count itself does when it passes the top of the int range.
    /// </summary>
    public int TrackSlot => unchecked(targetpos_fix - trackOrigin);

    private void StartTrackHere() => trackOrigin = targetpos_fix - (int)(((long)targetpos_fix % TrackPeriod + TrackPeriod) % TrackPeriod);

    /// <summary>
    /// A stored level the level file does not have (a damaged store, or a shorter file than the one the
    /// player got that far with) would spawn parts with no values. Play the nearest real level instead:
    /// the last one for a level past the end, as the player has earned the hardest there is, so the
    /// next win wraps to the first as usual; the first for a negative one.
    /// </summary>
    private void KeepLevelInFile()
    {
        if (LevelSonu <= 0 || (level >= 0 && level < LevelSonu))
        {
            return;
        }
        var playable = level < 0 ? 0 : LevelSonu - 1;
        Log.Warning($"stored level {level} is not in the level file ({LevelSonu} levels); playing level {playable} instead");
        level = playable;
        Settings.SetInt(Keys.Level, level);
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

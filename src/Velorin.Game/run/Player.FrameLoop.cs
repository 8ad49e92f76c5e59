/*
 * Drives the ball from checkpoint to checkpoint. A tap moves the target one checkpoint on, Roll
 * carries the ball there over several frames, Arrive settles missions, ring, combo and readiness,
 * and PartEnd schedules the next ring set after the last checkpoint. The steps talk through
 * checkpoint, targetPos and three flags: hareketEttirebilir is false while the ball is under way,
 * and kutuBekliyor and yeniLevelOlusturuluyor are set when a part ends.
 */
using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

public sealed partial class Player
{
    /// <summary>The colour of a ring the ball has passed.</summary>
    public static readonly Color PassedRingColor = Color.FromBytes(7, 118, 80);

    public const float PassedRingDepth = 0.3f;
    public const float BallSpinRate = 140f;
    public const int ProgressBarLength = 5;

    /// <summary>
    /// One step of the run, in a fixed order: later steps read flags the earlier ones have just
    /// changed, so a tap and an arrival in the same frame resolve the same way every time.
    /// </summary>
    public override void Update()
    {
        // Stands before the gui_kontrol return, so the hint goes away even while that flag holds
        // up the rest.
        if (!canShowTapToPlay)
        {
            HideTapHint();
        }
        if (gui_kontrol)
        {
            return;
        }
        ReadTap();
        if (kutuBekliyor || aktifCemberKontrol == null)
        {
            return;
        }
        // Measured after ReadTap, so a tap makes this false and the ball starts rolling in the
        // same frame. Roll moves the ball after the test, so an arrival is noticed one frame
        // later.
        var atCheckpoint = IsAt(CheckpointPosition(checkpoint));
        // Arrive sets hareketEttirebilir again, which keeps it from running on every frame the
        // ball rests here.
        if (atCheckpoint && !hareketEttirebilir)
        {
            Arrive();
        }
        if (!atCheckpoint)
        {
            Roll();
            return;
        }
        // Tested only at a checkpoint, so a ball without lives finishes its move before the game
        // ends.
        if (can <= 0)
        {
            g_manager?.GameOverKontrol(YeniRekor, highScore);
            can = 0;
            SkipLevelKontrol();
        }
        else if (checkpoint == LastCheckpoint && !yeniLevelOlusturuluyor)
        {
            PartEnd();
        }
    }

    /// <summary>
    /// Takes a tap only from the first touch and only in the frame it begins, so a held finger
    /// advances one checkpoint, not one a frame.
    /// </summary>
    private void ReadTap()
    {
        if (Input.TouchCount == 0)
        {
            return;
        }
        var t = Input.GetTouch(0);
        // The last checkpoint has nowhere further to go; the part end follows on the same frame.
        if (t.Phase != TouchPhase.Began || !hareketEttirebilir || checkpoint >= LastCheckpoint || Scene.Ui.IsPointerOverControl(t.FingerId))
        {
            return;
        }
        // Raised before the lookup so that targetPos becomes the new checkpoint's position.
        checkpoint++;
        targetPos = CheckpointPosition(checkpoint);
        canShowTapToPlay = false;
        hareketEttirebilir = false;
        HideTapHint();
    }

    private void Arrive()
    {
        Gorev_Guncelle(this);
        if (Gorev_Tamamlandimi())
        {
            GorevSuccessControl();
            AddMission();
            Log.Info("GÖREV ALINDI ÖDÜL VERİLDİ YENİ GÖREV GETİRİLDİ!");
        }
        if (checkpoint != 0)
        {
            // Checkpoint 0 is the start, so ring numbers lag by one: reaching checkpoint 3 marks
            // ring 2.
            MarkPassedRing(checkpoint - 1);
            BolumSlider(geciciZorluk, checkpoint, ProgressBarLength);
        }
        if (hareketEttirebilir || yeniLevelOlusturuluyor)
        {
            return;
        }
        if (checkpoint != 0)
        {
            CountCombo();
            PlayOne(sesler);
        }
        TekrarAktifEt();
        hareketEttirebilir = true;
    }

    /// <summary>The ring just passed closes its gap, lies flat, turns green and stops.</summary>
    private void MarkPassedRing(int index)
    {
        var set = aktifCemberKontrol!;
        set.CemberEfektKontrol(index);
        if (index >= set.cemberler.Length)
        {
            return;
        }
        var ring = set.cemberler[index];
        foreach (var segment in ring.parcalar)
        {
            segment.SetActive(true);
            var s = segment.Transform.LocalScale;
            segment.Transform.LocalScale = s with { Z = PassedRingDepth };
            segment.GetComponent<MeshRenderer>()?.Material.SetColor(Material.MainColor, PassedRingColor);
        }
        ring.mevcutHiz = Vector3.Zero;
    }

    private void Roll()
    {
        var dt = Time.DeltaTime;
        Transform.Position = MoveTowards(Transform.Position, targetPos, hareketHizi * dt);
        if (Top == null)
        {
            return;
        }
        if (BallInUse.RollsSideways(Settings))
        {
            // The spin grows with the travel speed: hareketHizi 2 gives 280 degrees a second.
            Top.Rotate(0, 0, BallSpinRate * hareketHizi * dt);
        }
        else
        {
            Top.Rotate(-BallSpinRate * hareketHizi * dt, 0, 0);
        }
    }

    /// <summary>
    /// Ends a part, and with it the level once geciciZorluk reaches ilerlemeSon. SpawnLevel is only
    /// scheduled, so the counters and flags changed below are in place before it runs.
    /// </summary>
    private void PartEnd()
    {
        geciciZorluk++;
        if (geciciZorluk == ilerlemeSon)
        {
            Invoke(CompleteLevelControl, 2.5f);
            kutuAnimator?.SetTrigger("baslat");
            // The upper bound is exclusive, as in the clip pick in PlayOne, so the reward is 3, 4
            // or 5.
            var reward = Random.Range(3, 6);
            // A call still pending from an earlier popup would otherwise fire while this one is
            // showing.
            CancelInvoke(nameof(BossLevelPopupKontrol));
            var popup = g_manager?.bossLevelPopup;
            popup?.SetActive(false);
            if (g_manager?.bossLevel_text != null)
            {
                g_manager.bossLevel_text.Text = "+" + reward;
            }
            popup?.SetActive(true);
            if (popup != null)
            {
                Motions.Pop(Tweens, popup.Transform);
            }
            Invoke(BossLevelPopupKontrol, 3.5f);
            elmas = Gems.Add(Settings, reward);
            geciciZorluk = 0;
            aktifCemberKontrol?.YokEt(0.7f);
            Invoke(SpawnLevel, 3f);
            PlayOne(kutuSesi);
            ayarlarui?.Sfx_Ses(5);
            level++;
            Settings.SetInt(Keys.Level, level);
            Log.Info("Zorluk eşit");
            if (Konfeti != null)
            {
                var confetti = Instantiate(Konfeti);
                confetti.Transform.Position = targetPos;
                ayarlarui?.Konfeti_ses();
                confetti.Play();
            }
            BolumSliderSifirla();
        }
        else
        {
            ayarlarui?.Sfx_Ses(5);
            aktifCemberKontrol?.YokEt(0.3f);
            Invoke(SpawnLevel, 0.1f);
            Log.Info("Zorluk eşit değil");
        }
        targetpos_fix++;
        // Wraps to the first level and overwrites the value saved above: with LevelSonu 10,
        // finishing level 9 gives 10, then 0.
        if (level >= LevelSonu)
        {
            level = 0;
            Settings.SetInt(Keys.Level, 0);
        }
        Settings.SetInt(Keys.TargetposFix, targetpos_fix);
        hareketEttirebilir = false;
        if (sphere != null)
        {
            sphere.Enabled = false;
        }
        // Keeps PartEnd from running twice for one part; kutuBekliyor also makes Update return
        // before any movement.
        yeniLevelOlusturuluyor = true;
        kutuBekliyor = true;
        if (face_manager?.IsSignedIn == true)
        {
            SiralamaKaydet(1);
        }
    }

    /// <summary>
    /// Without a ring set, or with an index past its end, the answer is the current targetPos, so
    /// callers get a usable position.
    /// </summary>
    private Vector3 CheckpointPosition(int index)
    {
        var points = aktifCemberKontrol?.checkPoints;
        return points != null && index < points.Length ? points[index].Position : targetPos;
    }

    /// <summary>Vector equality as the platform has it: closer than 1e-5.</summary>
    private bool IsAt(Vector3 p) => Vector3.DistanceSquared(Transform.Position, p) < 1e-10f;

    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        var len = d.Length();
        // A last step that would overshoot lands exactly on the target, which IsAt relies on: from
        // 0 to 1 in steps of 0.4 gives 0.4, 0.8, 1.
        return len <= maxStep || len == 0 ? to : from + d / len * maxStep;
    }

    private void PlayOne(List<AudioClip> clips)
    {
        // An empty list has no clip to index, so it plays nothing.
        if (clips.Count > 0 && audioSource != null)
        {
            audioSource.PlayOneShot(clips[Random.Range(0, clips.Count)]);
        }
    }

    private void HideTapHint() => g_manager?.OynamakIcinDokun?.GameObject.SetActive(false);
}

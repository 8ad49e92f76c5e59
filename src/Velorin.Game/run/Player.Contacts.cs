using Velorin.Engine;

namespace Velorin.Game;

public sealed partial class Player
{
    public const string ClosedSegmentTag = "cemberKapali";

    /// <summary>A closed segment touched: a life lost, the ball knocked back a checkpoint, the segment gone.</summary>
    public override void OnTriggerEnter(TriggerVolume other)
    {
        if (other.GameObject.Tag != ClosedSegmentTag)
        {
            return;
        }
        PlayOne(carpmaSesi);
        hareketEttirebilir = false;
        if (sphere != null)
        {
            sphere.Enabled = false;
        }
        if (model != null)
        {
            model.Enabled = false;
        }
        can--;
        ui_update();
        // A contact on the way to checkpoint 0 (the first part, or after a restart) has nowhere to fall back to.
        if (checkpoint > 0)
        {
            checkpoint--;
        }
        targetPos = Transform.Position;
        if (kamera != null)
        {
            Tweens.ShakePosition(kamera.Transform, 1f, 0.2f, 10, 90, fadeOut: true);
        }
        destroy?.Play();
        other.GameObject.SetActive(false);
        Invoke(TekrarAktifEt, 0.05f);
        CancelInvoke(nameof(DisableCombo));
        DisableCombo();
    }

    /// <summary>Puts the ball back on its checkpoint, visible and ready.</summary>
    public void TekrarAktifEt()
    {
        Transform.Position = CheckpointPosition(checkpoint);
        hareketEttirebilir = true;
        if (sphere != null)
        {
            sphere.Enabled = true;
        }
        if (model != null)
        {
            model.Enabled = true;
        }
    }
}

using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>
/// The gift box's opening, played on the animation trigger "baslat": the lid pops up and spins
/// away, the box bounces, shakes the camera through its <see cref="Destroyer"/>, then shrinks and
/// the destroyer removes the whole box.
/// </summary>
public sealed class KutuAcilis : Component, IAnimationHandler
{
    public Transform? kapak;
    public Transform? govde;
    public Destroyer? destroyer;
    public ParticleEffect? parlama;
    public float kalmaSuresi = 2.2f;

    public void OnAnimationTrigger(string trigger)
    {
        if (trigger != "baslat" || kapak == null || govde == null)
        {
            return;
        }
        Tweens.MoveTo(kapak, kapak.Position + new Vector3(0, 3.5f, 1.5f), 0.55f).SetEase(Ease.OutCubic);
        StartRoutine(Open(), nameof(Open));
    }

    private IEnumerator<Wait> Open()
    {
        parlama?.Play();
        destroyer?.shake();
        var body = govde!;
        var baseScale = body.LocalScale;
        body.LocalScale = baseScale * new Vector3(1.15f, 0.8f, 1.15f);
        Tweens.ScaleTo(body, baseScale, 0.35f).SetEase(Ease.OutBack);
        var spinUntil = Time.Now + 0.8;
        while (Time.Now < spinUntil)
        {
            kapak!.Rotate(0, 0, 540 * Time.DeltaTime);
            yield return Wait.NextFrame;
        }
        yield return Wait.Seconds(kalmaSuresi);
        Tweens.ScaleTo(Transform, Vector3.Zero, 0.35f).SetEase(Ease.InBack);
        yield return Wait.Seconds(0.4f);
        destroyer?.DestroyObject();
    }
}

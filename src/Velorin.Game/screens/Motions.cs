using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>The small motions the screens share: a badge popping in, and a reward's gem flying to its counter.</summary>
public static class Motions
{
    /// <summary>A badge that is shown again pops in from a little smaller, so each show reads as new.</summary>
    public static void Pop(Tweens tweens, Transform t)
    {
        tweens.KillTarget(t);
        t.LocalScale = new Vector3(0.6f, 0.6f, 1);
        tweens.ScaleTo(t, Vector3.One, 0.22f).SetEase(Ease.OutBack);
    }

    /// <summary>
    /// Flies a copy of <paramref name="gem"/>, attached under <paramref name="parent"/> with its own
    /// local values, to where <paramref name="target"/> is now, <paramref name="passes"/> times, each
    /// pass from the same start: <paramref name="land"/> after every pass, then <paramref name="done"/>
    /// with the copy. Without a gem to fly the passes land at once.
    /// </summary>
    public static void FlyGems(Scene scene, Transform? gem, Transform? parent, Transform? target, int passes, float seconds, Action land, Action<Transform?> done)
    {
        if (gem == null || parent == null || target == null)
        {
            scene.Log.Warning("a reward has no gem to fly; it is counted at once");
            for (var i = 0; i < passes; i++)
            {
                land();
            }
            done(null);
            return;
        }
        var copy = scene.Instantiate(gem.GameObject, parent);
        copy.SetActive(true);
        var flight = scene.Tweens.Sequence().Append(scene.Tweens.MoveTo(copy.Transform, target.Position, seconds));
        flight.SetLoops(passes).OnStepComplete(land).OnComplete(() => done(copy.Transform));
    }
}

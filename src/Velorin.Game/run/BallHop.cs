using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>
/// On its way to a new part's first checkpoint the ball crosses that part's rings from outside;
/// its contact volume is off then, and this lifts the model over the walls in an arc so the ball
/// is never seen rolling through a closed segment. Only the model moves; the run's ball stays on the track.
/// </summary>
public sealed class BallHop : Component
{
    public Player? player;
    public Transform? model;
    public float height = 2.4f;

    private Vector3 lastTarget;
    private Vector3 from;
    private float baseY;
    private bool hopping;

    public override void Start()
    {
        if (model != null)
        {
            baseY = model.LocalPosition.Y;
        }
        if (player != null)
        {
            lastTarget = player.targetPos;
        }
    }

    public override void Update()
    {
        if (player == null || model == null)
        {
            return;
        }
        var target = player.targetPos;
        if (target != lastTarget)
        {
            lastTarget = target;
            from = Transform.Position;
            // Only the long move into a new part hops; taps and knock-backs stay on the floor.
            hopping = player.checkpoint == 0 && Vector3.Distance(from, target) > 3f;
        }
        var y = baseY;
        if (hopping)
        {
            var total = Vector3.Distance(from, target);
            var left = Vector3.Distance(Transform.Position, target);
            var k = total > 0 ? 1f - left / total : 1f;
            y += MathF.Sin(k * MathF.PI) * height;
            if (left < 1e-4f)
            {
                hopping = false;
            }
        }
        model.LocalPosition = model.LocalPosition with { Y = y };
    }
}

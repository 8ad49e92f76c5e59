using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>The missions panel: one row per mission of the run's list, at most two, rebuilt on every call.</summary>
public sealed class GorevlerUI : Component
{
    public Player? player;
    public Transform? GorevParent;
    public GorevlerPrefab? gorevPrefab;
    /// <summary>How far each row sits from the one before it; the first keeps the template's place.</summary>
    public Vector2 rowStep = new(0, 110);

    /// <summary>
    /// Shows the list afresh. The rows are filled anew each time; the ones already there are filled
    /// in place rather than copied again, since this runs on every checkpoint the ball reaches.
    /// </summary>
    public void Open()
    {
        if (GorevParent == null)
        {
            return;
        }
        var shown = player == null || gorevPrefab == null ? 0 : Math.Min(MaxRows, player.missions.Count);
        var filled = 0;
        var children = GorevParent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.IsDestroyed)
            {
                continue; // destroyed earlier this frame, still listed until the frame ends
            }
            if (filled < shown && child.GetComponent<GorevlerPrefab>() is { } row)
            {
                row.FillWithMission(player!.missions[filled++]);
            }
            else
            {
                Destroy(child);
            }
        }
        for (; filled < shown; filled++)
        {
            var row = Instantiate(gorevPrefab!, GorevParent);
            row.Transform.LocalPosition += new Vector3(rowStep * filled, 0);
            row.FillWithMission(player!.missions[filled]);
        }
    }

    public const int MaxRows = 2;
}

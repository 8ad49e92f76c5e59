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

    public void Open()
    {
        if (GorevParent == null)
        {
            return;
        }
        foreach (var child in GorevParent.Children.ToArray())
        {
            Destroy(child.GameObject);
        }
        if (player == null || gorevPrefab == null)
        {
            return;
        }
        for (var i = 0; i < 2 && i < player.missions.Count; i++)
        {
            var row = Instantiate(gorevPrefab, GorevParent);
            row.Transform.LocalPosition += new Vector3(rowStep * i, 0);
            row.FillWithMission(player.missions[i]);
        }
    }
}

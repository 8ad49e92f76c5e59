/*
 * Computes positions only when Arrange is called, so a list must call it again after its rows
 * change.
 */
using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>Places the active children of its object in rows of cells, left to right, centred on the object.</summary>
public sealed class GridLayout : Component
{
    public int columns = 4;
    public Vector2 cell = new(240, 260);
    public Vector2 spacing = new(20, 20);

    public void Arrange()
    {
        var items = new List<Transform>();
        foreach (var child in Transform.Children)
        {
            // Relisting destroys old rows just before this runs; any still among the children must
            // not take a cell.
            if (child.GameObject.ActiveSelf && !child.GameObject.IsDestroyed)
            {
                items.Add(child);
            }
        }
        var cols = Math.Max(1, columns);
        // Rounds up: 5 items in 4 columns give 2 rows.
        var rows = (items.Count + cols - 1) / cols;
        // Counts all columns even when items are fewer, so a short row starts at the left edge: by
        // default 1020 wide, x from -390 in steps of 260.
        var width = cols * cell.X + (cols - 1) * spacing.X;
        var height = rows * cell.Y + Math.Max(0, rows - 1) * spacing.Y;
        for (var i = 0; i < items.Count; i++)
        {
            var c = i % cols;
            var r = i / cols;
            var x = -width / 2 + cell.X / 2 + c * (cell.X + spacing.X);
            var y = -height / 2 + cell.Y / 2 + r * (cell.Y + spacing.Y);
            items[i].LocalPosition = new Vector3(x, y, 0);
        }
    }
}

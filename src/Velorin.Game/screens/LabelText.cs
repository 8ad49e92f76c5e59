using Velorin.Engine;

namespace Velorin.Game;

internal static class LabelText
{
    /// <summary>Writes a label the scene may not have wired; a missing one is skipped.</summary>
    public static void SetText(this Label? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }
}

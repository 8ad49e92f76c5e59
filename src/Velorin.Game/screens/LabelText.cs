using System.Globalization;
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

/// <summary>
/// A label's text made from a number: formatted again only when the number or the culture has
/// changed, and written again when the label shows anything else. The heads-up labels are
/// rewritten on every ring pass and hit, and most of their numbers stand still.
/// </summary>
internal sealed class NumberText(Func<long, CultureInfo, string> format)
{
    private long value;
    private CultureInfo? culture;
    private string? text;

    public void Show(Label? label, long number)
    {
        if (label == null)
        {
            return;
        }
        var c = CultureInfo.CurrentCulture;
        if (text == null || number != value || !ReferenceEquals(c, culture))
        {
            (value, culture, text) = (number, c, format(number, c));
        }
        if (!ReferenceEquals(label.Text, text))
        {
            label.Text = text;
        }
    }
}

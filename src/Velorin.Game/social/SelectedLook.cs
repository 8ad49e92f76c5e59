using Velorin.Engine;

namespace Velorin.Game;

/// <summary>
/// A category button's look: the one made not interactable is the chosen category, drawn filled;
/// the others pale. The button's own image stays clear, since the host dims a control that is
/// switched off, which would read as unavailable rather than chosen.
/// </summary>
public sealed class SelectedLook : Component
{
    public Button? button;
    public Image? face;
    public Label? caption;
    public Color selected, normal, selectedText, normalText;
    private bool? shown;

    public override void Update()
    {
        var chosen = button != null && !button.Interactable;
        if (shown == chosen)
        {
            return;
        }
        shown = chosen;
        if (face != null)
        {
            face.Color = chosen ? selected : normal;
        }
        if (caption != null)
        {
            caption.Color = chosen ? selectedText : normalText;
        }
    }
}

using Velorin.Engine;

namespace Velorin.Game;

/// <summary>One row of the missions panel: the mission's line, its reward and its progress bar.</summary>
public sealed class GorevlerPrefab : Component
{
    public Label? GorevBilgi;
    public Label? Odul;
    public Slider? slider;

    public void FillWithMission(Gorevler m)
    {
        GorevBilgi.SetText(m.GorevSatiri());
        Odul.SetText("+ " + m.odul.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (slider != null)
        {
            // A target of 0 (a store without the mission's keys) would make the ratio NaN or infinite: shown full.
            slider.Value = m.max > 0 ? m.progress / m.max : 1f;
        }
    }
}

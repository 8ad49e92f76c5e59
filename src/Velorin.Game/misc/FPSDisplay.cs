using System.Globalization;
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>Frame-time overlay in the top-left corner: smoothed milliseconds and frames per second.</summary>
public sealed class FPSDisplay : Component
{
    private static readonly Color TextColor = new(0, 0, 0.5f, 1);
    private float deltaTime;

    /// <summary>The smoothed frame time in seconds.</summary>
    public float SmoothedDeltaTime => deltaTime;

    public override void Update()
    {
        // While paused, frames take no game time; averaging those zeros in would end in "∞ fps".
        if (Time.DeltaTime > 0)
        {
            // The first frame seeds the average; from nothing it would read "∞ fps" for a while.
            deltaTime = deltaTime == 0 ? Time.DeltaTime : deltaTime + (Time.DeltaTime - deltaTime) * 0.1f;
        }
    }

    public override void OnGui(IImmediateGui gui)
    {
        var s = 2 * gui.ScreenHeight / 100;
        gui.Label(new RectF(0, 0, gui.ScreenWidth, s), Text(), s, TextColor, HAlign.Left, VAlign.Top);
    }

    public string Text() => string.Format(CultureInfo.CurrentCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);
}

using System.Globalization;
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>Frame-time overlay in the top-left corner: smoothed milliseconds and frames per second, on a light plate.</summary>
public sealed class FPSDisplay : Component
{
    private static readonly Color TextColor = new(0, 0, 0.5f, 1);
    /// <summary>Light enough for the dark blue text over any screen, the pause dim included.</summary>
    public static readonly Color PlateColor = new(1, 1, 1, 0.85f);
    private float deltaTime;

    /// <summary>The smoothed frame time in seconds.</summary>
    public float SmoothedDeltaTime => deltaTime;

    public override void Update()
    {
        // Real frame time: paused frames are frames too, and game time stands still in them.
        var dt = Time.UnscaledDeltaTime;
        if (dt > 0)
        {
            // The first frame seeds the average; from nothing it would read "∞ fps" for a while.
            deltaTime = deltaTime == 0 ? dt : deltaTime + (dt - deltaTime) * 0.1f;
        }
    }

    public override void OnGui(IImmediateGui gui)
    {
        var s = 2 * gui.ScreenHeight / 100;
        var text = Text();
        // The font is the host's, so the plate's width is estimated: digits and letters run about 0.6 em.
        gui.Fill(new RectF(0, 0, MathF.Min(gui.ScreenWidth, (text.Length * 0.6f + 0.5f) * s), s * 1.15f), PlateColor);
        gui.Label(new RectF(0, 0, gui.ScreenWidth, s), text, s, TextColor, HAlign.Left, VAlign.Top);
    }

    public string Text() => string.Format(CultureInfo.CurrentCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);
}

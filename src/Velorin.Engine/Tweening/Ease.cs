namespace Velorin.Engine;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutCubic, OutBack, InBack }

public static class Easing
{
    /// <summary>The easing used when a tween names none.</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>Maps progress 0..1 to eased progress; 0 and 1 map to themselves.</summary>
    public static float Apply(Ease ease, float t)
    {
        if (!(t > 0f))
        {
            return 0f; // NaN too
        }
        if (t >= 1f)
        {
            return 1f;
        }
        const float s = 1.70158f;
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => t * (2 - t),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t,
            Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
            Ease.OutBack => 1 + (s + 1) * MathF.Pow(t - 1, 3) + s * MathF.Pow(t - 1, 2),
            Ease.InBack => (s + 1) * t * t * t - s * t * t,
            _ => t,
        };
    }
}

namespace Velorin.Engine;

/// <summary>
/// The scene's clock. Game time is real time times <see cref="TimeScale"/>; a time scale of 0
/// freezes frame movement, delayed calls, timed routines and tweens.
/// </summary>
public sealed class GameTime
{
    /// <summary>A slow frame never advances the game by more than this, so one stall cannot snowball.</summary>
    public const float MaxFrameStep = 0.1f;

    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Seconds of scaled time since the scene started.</summary>
    public double Now { get; private set; }
    /// <summary>Seconds of real time since the scene started.</summary>
    public double RealNow { get; private set; }
    public long FrameCount { get; private set; }

    internal void Advance(float realSeconds)
    {
        var step = Math.Clamp(realSeconds, 0f, MaxFrameStep);
        UnscaledDeltaTime = step;
        DeltaTime = step * TimeScale;
        Now += DeltaTime;
        RealNow += step;
        FrameCount++;
    }
}

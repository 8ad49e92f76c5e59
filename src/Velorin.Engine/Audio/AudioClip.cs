namespace Velorin.Engine;

/// <summary>Mono PCM samples made on first use by their generator; the headless host never asks for them.</summary>
public sealed class AudioClip(string name, int sampleRate, float seconds, Func<float[]> generate)
{
    private float[]? samples;

    public string Name { get; } = name;
    public int SampleRate { get; } = sampleRate;
    public float Length { get; } = seconds;

    /// <summary>Samples in −1..1.</summary>
    public float[] Samples => samples ??= generate();

    [NonSerialized] public object? HostData;

    public override string ToString() => Name;
}

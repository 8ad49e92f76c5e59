namespace Velorin.Engine;

public enum AudioCommandKind { Play, PlayOneShot, Stop, Volume }

public readonly record struct AudioCommand(AudioSource Source, AudioCommandKind Kind, AudioClip? Clip);

/// <summary>This frame's sound requests, for the window host to play; cleared at the end of every frame.</summary>
public sealed class AudioQueue
{
    private readonly List<AudioCommand> commands = [];

    public IReadOnlyList<AudioCommand> Commands => commands;

    internal void Add(AudioCommand c) => commands.Add(c);

    internal void Clear() => commands.Clear();
}

/// <summary>
/// A sound source as data: its clip, volume and loop flag, and play, one-shot and stop requests
/// that the window host carries out. Whether it is playing is tracked here on real time, so the
/// game reads the same answer with or without a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    [NonSerialized] private double playingUntil = double.NegativeInfinity;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v != volume)
            {
                volume = v;
                Scene.Audio.Add(new AudioCommand(this, AudioCommandKind.Volume, null));
            }
        }
    }

    public bool IsPlaying => Clip != null && (Loop ? playingUntil == double.PositiveInfinity : Scene.Time.RealNow < playingUntil);

    /// <summary>Plays the clip from the start, cutting off what this source was playing.</summary>
    public void Play()
    {
        if (Clip == null)
        {
            return;
        }
        playingUntil = Loop ? double.PositiveInfinity : Scene.Time.RealNow + Clip.Length;
        Scene.Audio.Add(new AudioCommand(this, AudioCommandKind.Play, Clip));
    }

    /// <summary>Plays a clip over whatever else plays, at this source's volume.</summary>
    public void PlayOneShot(AudioClip? clip)
    {
        if (clip != null)
        {
            Scene.Audio.Add(new AudioCommand(this, AudioCommandKind.PlayOneShot, clip));
        }
    }

    public void Stop()
    {
        playingUntil = double.NegativeInfinity;
        Scene.Audio.Add(new AudioCommand(this, AudioCommandKind.Stop, null));
    }
}

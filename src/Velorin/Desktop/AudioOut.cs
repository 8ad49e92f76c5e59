using Raylib_cs;
using Velorin.Engine;

namespace Velorin.Desktop;

/// <summary>
/// Plays the scene's sound requests on the default device. Without a device it stays silent and
/// ignores every request; the game tracks what plays on its own, so it cannot tell.
/// </summary>
public sealed class AudioOut : IDisposable
{
    /// <summary>Overlapping one-shots of a single clip beyond this cut the oldest short.</summary>
    private const int MaxVoicesPerClip = 8;

    private sealed class ClipVoices(AudioOut owner, Sound sound)
    {
        public readonly AudioOut Owner = owner;
        public readonly Sound Sound = sound;
        public readonly List<Sound> Aliases = [];
        public int Next;
    }

    private sealed class SourceState
    {
        public Sound? Main;
        public AudioClip? MainClip;
        public bool Looping;
        public double StartedAt;
        public readonly List<Sound> OneShots = [];
    }

    private readonly Log log;
    private readonly Dictionary<AudioSource, SourceState> sources = [];
    private readonly List<AudioClip> clips = [];
    private readonly List<AudioSource> gone = [];
    private readonly List<AudioCommand> early = [];
    private readonly Task<bool> opening;
    private bool open;
    private bool disposed;

    /// <summary>Opens the device on a worker: the probe takes tens of milliseconds that the first frame need not wait for.</summary>
    public AudioOut(Log log)
    {
        this.log = log;
        opening = Task.Run(() =>
        {
            bool ok;
            try
            {
                AlsaQuiet.During(Raylib.InitAudioDevice);
                ok = Raylib.IsAudioDeviceReady();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                ok = false;
            }
            if (!ok)
            {
                log.Info("no sound device; running silent");
            }
            return ok;
        });
    }

    /// <summary>Whether a device opened (waits for the probe); when false every request is ignored.</summary>
    public bool IsOpen => !disposed && opening.Result;

    /// <summary>Sounds started so far (plays, one-shots and loop restarts), for tests.</summary>
    public long Started { get; private set; }

    /// <summary>Carries out this frame's requests and keeps loops going; call once a frame before the scene's EndFrame.</summary>
    public void Process(Scene scene)
    {
        if (disposed)
        {
            return;
        }
        if (!open)
        {
            if (!opening.IsCompleted)
            {
                // Requests of the first frames wait for the device, a bounded handful.
                if (early.Count < 256)
                {
                    early.AddRange(scene.Audio.Commands);
                }
                return;
            }
            if (!opening.Result)
            {
                return;
            }
            open = true;
            Carry(early, scene.Time.RealNow);
            early.Clear();
        }
        Carry(scene.Audio.Commands, scene.Time.RealNow);
        KeepLoopsGoing(scene.Time.RealNow);
    }

    private void Carry(IReadOnlyList<AudioCommand> commands, double now)
    {
        for (var i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            switch (cmd.Kind)
            {
                case AudioCommandKind.Play when cmd.Clip != null:
                    Play(cmd.Source, cmd.Clip, now);
                    break;
                case AudioCommandKind.PlayOneShot when cmd.Clip != null:
                    PlayOneShot(cmd.Source, cmd.Clip);
                    break;
                case AudioCommandKind.Stop:
                    if (sources.TryGetValue(cmd.Source, out var st))
                    {
                        StopAll(st);
                    }
                    break;
                case AudioCommandKind.Volume:
                    if (sources.TryGetValue(cmd.Source, out var sv))
                    {
                        ApplyVolume(sv, cmd.Source.Volume);
                    }
                    break;
            }
        }
    }

    private void Play(AudioSource source, AudioClip clip, double now)
    {
        var voices = Voices(clip);
        if (voices == null)
        {
            return;
        }
        var st = State(source);
        if (st.Main is { } old)
        {
            Raylib.StopSound(old);
            if (st.MainClip != clip)
            {
                Raylib.UnloadSoundAlias(old);
                st.Main = null;
            }
        }
        // Each source plays through its own alias, so stopping one never silences another using the same clip.
        st.Main ??= Raylib.LoadSoundAlias(voices.Sound);
        st.MainClip = clip;
        st.Looping = source.Loop;
        st.StartedAt = now;
        Raylib.SetSoundVolume(st.Main.Value, source.Volume);
        Raylib.PlaySound(st.Main.Value);
        Started++;
    }

    private void PlayOneShot(AudioSource source, AudioClip clip)
    {
        var voices = Voices(clip);
        if (voices == null)
        {
            return;
        }
        Sound voice = default;
        var found = false;
        foreach (var a in voices.Aliases)
        {
            if (!Raylib.IsSoundPlaying(a))
            {
                voice = a;
                found = true;
                break;
            }
        }
        if (!found)
        {
            if (voices.Aliases.Count < MaxVoicesPerClip)
            {
                voice = Raylib.LoadSoundAlias(voices.Sound);
                voices.Aliases.Add(voice);
            }
            else
            {
                voice = voices.Aliases[voices.Next];
                voices.Next = (voices.Next + 1) % voices.Aliases.Count;
                Raylib.StopSound(voice);
            }
        }
        // The voice may still be listed under the source that used it last.
        foreach (var other in sources.Values)
        {
            other.OneShots.RemoveAll(s => SameSound(s, voice));
        }
        var st = State(source);
        st.OneShots.RemoveAll(static s => !Raylib.IsSoundPlaying(s));
        st.OneShots.Add(voice);
        Raylib.SetSoundVolume(voice, source.Volume);
        Raylib.PlaySound(voice);
        Started++;
    }

    private static unsafe bool SameSound(Sound a, Sound b) => a.Stream.Buffer == b.Stream.Buffer;

    private static void StopAll(SourceState st)
    {
        st.Looping = false;
        if (st.Main is { } m)
        {
            Raylib.StopSound(m);
        }
        foreach (var s in st.OneShots)
        {
            Raylib.StopSound(s);
        }
        st.OneShots.Clear();
    }

    private static void ApplyVolume(SourceState st, float volume)
    {
        if (st.Main is { } m)
        {
            Raylib.SetSoundVolume(m, volume);
        }
        foreach (var s in st.OneShots)
        {
            if (Raylib.IsSoundPlaying(s))
            {
                Raylib.SetSoundVolume(s, volume);
            }
        }
    }

    /// <summary>Restarts finished loops; a source whose object is gone or inactive falls silent.</summary>
    private void KeepLoopsGoing(double now)
    {
        foreach (var (source, st) in sources)
        {
            var go = source.GameObject;
            if (go.IsDestroyed || !go.ActiveInHierarchy || !source.Enabled)
            {
                StopAll(st);
                if (go.IsDestroyed)
                {
                    gone.Add(source);
                }
                continue;
            }
            // The clock guards against devices that swallow a sound at once (ALSA's null device does).
            if (st.Looping && st.Main is { } m && !Raylib.IsSoundPlaying(m) && now - st.StartedAt >= (st.MainClip?.Length ?? 0f) * 0.9)
            {
                Raylib.PlaySound(m);
                st.StartedAt = now;
                Started++;
            }
        }
        foreach (var source in gone)
        {
            if (sources.Remove(source, out var st) && st.Main is { } m)
            {
                Raylib.UnloadSoundAlias(m);
            }
        }
        gone.Clear();
    }

    private SourceState State(AudioSource source)
    {
        if (!sources.TryGetValue(source, out var st))
        {
            st = new SourceState();
            sources[source] = st;
        }
        return st;
    }

    /// <summary>The clip as a sound, made once from its samples as 16-bit PCM.</summary>
    private unsafe ClipVoices? Voices(AudioClip clip)
    {
        if (clip.HostData is ClipVoices v && v.Owner == this)
        {
            return v;
        }
        var samples = clip.Samples;
        if (samples.Length == 0 || clip.SampleRate <= 0)
        {
            return null;
        }
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            pcm[i] = (short)(float.IsNaN(s) ? 0 : Math.Clamp(s, -1f, 1f) * 32767f);
        }
        Sound sound;
        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            // The sound gets its own copy converted to the device's format, so the buffer can go.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound))
        {
            log.Warning($"cannot load sound {clip.Name}");
            return null;
        }
        var voices = new ClipVoices(this, sound);
        clip.HostData = voices;
        clips.Add(clip);
        return voices;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        if (!opening.Result)
        {
            disposed = true;
            return;
        }
        disposed = true;
        foreach (var st in sources.Values)
        {
            StopAll(st);
            if (st.Main is { } m)
            {
                Raylib.UnloadSoundAlias(m);
            }
        }
        sources.Clear();
        foreach (var clip in clips)
        {
            if (clip.HostData is ClipVoices v && v.Owner == this)
            {
                foreach (var a in v.Aliases)
                {
                    Raylib.StopSound(a);
                    Raylib.UnloadSoundAlias(a);
                }
                Raylib.UnloadSound(v.Sound);
                clip.HostData = null;
            }
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}

/*
 * Builds the game's catalogue of clips, each pairing a name, rate and length with a delegate that
 * renders its samples. Short effects go through Clip, which hands a fresh Synth to a lambda that
 * mixes in tones and noise, then scales the result to the clip's peak; the two tunes create a
 * looping Synth themselves. Amplitudes inside a recipe are therefore only relative to each other.
 * Static fields initialize in textual order, so an array such as Cues has to stay below the clips
 * it lists, or it would hold nulls.
 */
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>
/// Every sound of the game, synthesized in code the first time a host asks for the samples, so a
/// headless run never computes one. Cues are 44.1 kHz; the two music loops 22.05 kHz, and their
/// note tails wrap round to the start so the loop point cannot be heard.
/// </summary>
public static class Sounds
{
    private const int Rate = 44100;
    /// <summary>
    /// Also limits brightness: Tone skips harmonics at or above 0.45 of the rate, here about 9.9
    /// kHz.
    /// </summary>
    private const int MusicRate = 22050;

    public const float MenuBeat = 0.75f;
    public const float GameBeat = 0.5f;

    /// <summary>
    /// The length must match the one MenuTune gives its Synth: 16 beats of 0.75 s make 12 s.
    /// GameMusic and GameTune are tied in the same way.
    /// </summary>
    public static readonly AudioClip MenuMusic = new("music menu", MusicRate, 16 * MenuBeat, MenuTune);
    public static readonly AudioClip GameMusic = new("music game", MusicRate, 32 * GameBeat, GameTune);

    public static readonly AudioClip Click = Clip("cue click", 0.09f, 0.55f, static s =>
    {
        s.Tone(0, 0.07f, 1500, 1100, 1f, Voice.Pluck(45, 0.2f));
        s.Noise(0, 0.012f, 0.25f, lowPass: 6000, highPass: 1500, decay: 300);
    });

    public static readonly AudioClip Select = Clip("cue select", 0.25f, 0.5f, static s =>
    {
        s.Tone(0, 0.13f, 880, 880, 0.8f, Voice.Pluck(24, 0.25f, 0.08f));
        // Starts while the first note still sounds, a fifth higher (1320 to 880 is 3:2), and ends
        // at 0.235 s, inside the 0.25 s clip.
        s.Tone(0.055f, 0.18f, 1320, 1320, 1f, Voice.Pluck(20, 0.25f, 0.08f));
    });

    public static readonly AudioClip Lose = Clip("cue lost", 1.2f, 0.7f, static s =>
    {
        var v = Voice.Soft(2.4f);
        s.Tone(0, 0.32f, Note(67), Note(67), 1f, v);
        s.Tone(0.18f, 0.34f, Note(63), Note(63), 1f, v);
        // Only this last note glides, from about 262 Hz down to 196 Hz.
        s.Tone(0.36f, 0.8f, Note(60), Note(55), 1.1f, v);
    });

    public static readonly AudioClip Purchase = Clip("cue purchase", 1.4f, 0.7f, static s =>
    {
        var brass = new Voice(0.006f, 3f, 0.08f, [1f, 0.55f, 0.38f, 0.22f, 0.12f]);
        s.Tone(0, 0.16f, Note(72), Note(72), 0.8f, brass);
        s.Tone(0.09f, 0.16f, Note(76), Note(76), 0.8f, brass);
        s.Tone(0.18f, 0.16f, Note(79), Note(79), 0.8f, brass);
        foreach (var n in new[] { 72, 76, 79, 84 })
        {
            // The with expression copies the voice, so the three short notes keep their own decay.
            // The chord ends at 1.35 s, just inside the 1.4 s buffer; anything beyond the end
            // would be cut off without its release ramp.
            s.Tone(0.3f, 1.05f, Note(n), Note(n), 0.55f, brass with { Decay = 2.2f, Release = 0.3f });
        }
        Sparkle(s, 0.32f, 0.9f, 7, 0.12f);
    });

    public static readonly AudioClip Win = Clip("cue won", 1.2f, 0.6f, static s =>
    {
        Bell(s, 0, Note(88), 1f, 3.6f);
        Bell(s, 0.12f, Note(95), 0.9f, 3.2f);
    });

    public static readonly AudioClip NoGems = Clip("cue no gems", 0.45f, 0.5f, static s =>
    {
        // Harmonic amplitudes of roughly 1/n approximate a sawtooth, which gives the buzz.
        var buzz = new Voice(0.006f, 7f, 0.03f, [1f, 0.5f, 0.33f, 0.25f, 0.2f, 0.16f]);
        s.Tone(0, 0.14f, 150, 138, 1f, buzz);
        s.Tone(0.17f, 0.2f, 150, 128, 1f, buzz);
    });

    public static readonly AudioClip GemTick = Clip("cue gem", 0.12f, 0.42f, static s =>
    {
        s.Tone(0, 0.1f, Note(100), Note(100), 1f, Voice.Pluck(40, 0.2f));
        s.Tone(0, 0.08f, Note(107), Note(107), 0.3f, Voice.Pluck(55));
    });

    public static readonly AudioClip Mission = Clip("cue mission", 1.4f, 0.62f, static s =>
    {
        var n = new[] { 79, 84, 88, 91 };
        for (var i = 0; i < n.Length; i++)
        {
            // Notes start 0.08 s apart but last 0.55 s, so they pile up into a chord under the
            // bell.
            s.Tone(i * 0.08f, 0.55f, Note(n[i]), Note(n[i]), 0.8f, Voice.Pluck(5, 0.3f, 0.1f));
        }
        Bell(s, 0.34f, Note(96), 0.7f, 3f);
        Sparkle(s, 0.3f, 0.9f, 11, 0.1f);
    });

    public static readonly AudioClip Success = Clip("success", 1.6f, 0.65f, static s =>
    {
        var n = new[] { 72, 76, 79, 84, 88 };
        for (var i = 0; i < n.Length; i++)
        {
            s.Tone(i * 0.06f, 0.45f, Note(n[i]), Note(n[i]), 0.7f, Voice.Pluck(6, 0.3f, 0.1f));
        }
        foreach (var c in new[] { 60, 64, 67, 72 })
        {
            s.Tone(0.28f, 1.3f, Note(c), Note(c), 0.35f, new Voice(0.12f, 1.6f, 0.4f, [1f, 0.3f, 0.1f]));
        }
    });

    public static readonly AudioClip Timer = Clip("timer tick", 0.14f, 0.5f, static s =>
    {
        // Position in the array is the harmonic number, so the 0 keeps the third harmonic in third
        // place; Tone skips zero entries.
        s.Tone(0, 0.1f, 1150, 1100, 1f, new Voice(0.002f, 55f, 0.02f, [1f, 0f, 0.35f]));
        s.Noise(0, 0.015f, 0.3f, lowPass: 5000, highPass: 800, decay: 250);
    });

    public static readonly AudioClip Confetti = Clip("confetti", 1.1f, 0.6f, static s =>
    {
        s.Tone(0, 0.1f, 230, 90, 1f, Voice.Pluck(38));
        // Each Noise call takes the next seed from the Synth's counter, so reordering or inserting
        // calls changes how the later bursts sound.
        s.Noise(0, 0.06f, 0.8f, lowPass: 2500, highPass: 100, decay: 60);
        s.Noise(0.03f, 0.9f, 0.35f, lowPass: 9000, highPass: 3000, decay: 4f, attack: 0.12f, release: 0.3f);
        Sparkle(s, 0.12f, 0.85f, 23, 0.15f);
    });

    /// <summary>Sound cues 1 to 8, in cue order.</summary>
    public static readonly AudioClip[] Cues = [Click, Select, Lose, Purchase, Win, NoGems, GemTick, Mission];

    /// <summary>A clean pass through a ring: a few bell notes of one scale, picked at random by the run.</summary>
    public static readonly AudioClip[] Pass = [PassNote(84), PassNote(86), PassNote(88), PassNote(91), PassNote(93)];

    /// <summary>The ball against a closed segment.</summary>
    public static readonly AudioClip[] Hits = [Thud("hit 1", 130), Thud("hit 2", 112), Thud("hit 3", 96)];

    /// <summary>The gift box opening at the end of a level.</summary>
    public static readonly AudioClip[] Box =
    [
        Clip("box open", 1f, 0.6f, static s =>
        {
            s.Tone(0, 0.12f, 320, 240, 1f, new Voice(0.002f, 30f, 0.03f, [1f, 0.5f, 0.2f]));
            s.Noise(0, 0.07f, 0.6f, lowPass: 1800, highPass: 150, decay: 50);
            var n = new[] { 79, 83, 86, 91 };
            for (var i = 0; i < n.Length; i++)
            {
                s.Tone(0.1f + i * 0.07f, 0.5f, Note(n[i]), Note(n[i]), 0.45f, Voice.Pluck(7, 0.3f, 0.1f));
            }
        }),
    ];

    private static AudioClip PassNote(int midi) => Clip("pass " + midi, 0.5f, 0.5f, s =>
    {
        s.Tone(0, 0.48f, Note(midi), Note(midi), 1f, Voice.Pluck(7.5f, 0.35f, 0.12f));
        s.Tone(0, 0.3f, Note(midi + 12), Note(midi + 12), 0.15f, Voice.Pluck(14));
    });

    private static AudioClip Thud(string name, float pitch) => Clip(name, 0.3f, 0.7f, s =>
    {
        // Every thud falls to 45 Hz whatever its starting pitch. The glide is exponential: from
        // 130 Hz it passes about 76 Hz halfway.
        s.Tone(0, 0.28f, pitch, 45, 1f, new Voice(0.002f, 13f, 0.05f, [1f, 0.3f]));
        s.Noise(0, 0.08f, 0.45f, lowPass: 900, highPass: 60, decay: 45);
    });

    /// <summary>
    /// Needs a full second of buffer after the start time, since the fundamental lasts that long.
    /// The higher partials are shorter and fade faster: a decay of 3.6 becomes 7.9 and 14.4.
    /// </summary>
    private static void Bell(Synth s, float at, float freq, float amp, float decay)
    {
        s.Tone(at, 1f, freq, freq, amp, new Voice(0.003f, decay, 0.15f, [1f, 0.25f]));
        // Slightly out-of-tune partials are what make it ring like metal rather than an organ.
        s.Tone(at, 0.6f, freq * 2.76f, freq * 2.76f, amp * 0.18f, new Voice(0.003f, decay * 2.2f, 0.1f, [1f]));
        s.Tone(at, 0.35f, freq * 5.4f, freq * 5.4f, amp * 0.07f, new Voice(0.003f, decay * 4f, 0.08f, [1f]));
    }

    /// <summary>Tiny high tinkles scattered over a span, from a fixed seed so the cue is always the same.</summary>
    private static void Sparkle(Synth s, float from, float to, uint seed, float amp)
    {
        // Separate from the Synth's own noise seeds, so Noise calls do not disturb the pattern.
        // Each note draws time, pitch and loudness in that order; changing the order changes the
        // cue.
        var rng = new NoiseSource(seed);
        for (var i = 0; i < 9; i++)
        {
            // The random part spans 0 to 1 slot, so notes stay in order. From 0.32 to 0.9 a slot
            // is about 0.061 s and the last note starts by 0.87 s, to which its 0.18 s length must
            // be added when sizing the clip.
            var at = from + (to - from) * (i + 0.5f * (rng.Next() + 1)) / 9.5f;
            // The cast drops the fraction, giving whole semitones upward from 96, about 2093 Hz.
            var f = Note(96 + (int)((rng.Next() + 1) * 6));
            s.Tone(at, 0.18f, f, f, amp * (0.6f + 0.2f * rng.Next()), Voice.Pluck(26));
        }
    }

    /// <summary>
    /// Equal temperament: 69 gives 440 Hz and every 12 steps double it, so 81 gives 880 Hz and 60
    /// about 261.6 Hz.
    /// </summary>
    public static float Note(float midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>
    /// A new Synth per call restarts the noise counter, so rendering a clip again gives the same
    /// samples. Finish has to come after write, because it scales by the loudest sample in the mix.
    /// </summary>
    private static AudioClip Clip(string name, float seconds, float peak, Action<Synth> write)
        => new(name, Rate, seconds, () =>
        {
            var s = new Synth(Rate, seconds, loop: false);
            write(s);
            return s.Finish(peak);
        });

    // Calm: a slow four-chord loop, a soft pad, a gentle arpeggio and a round bass.
    private static float[] MenuTune()
    {
        var s = new Synth(MusicRate, 16 * MenuBeat, loop: true);
        int[][] chords = [[52, 55, 59, 64], [52, 57, 60, 64], [53, 57, 60, 64], [55, 59, 62, 64]];
        int[] roots = [48, 45, 41, 43];
        // Indexes into a chord, so every chord row needs four notes.
        int[] arp = [0, 2, 1, 3, 2, 1, 3, 2];
        // With zero decay the pad holds its level, shaped only by its ramps. Each note lasts 3.8 s
        // in a 3 s bar, so its release crossfades with the next bar's attack, and the last bar's
        // tail wraps onto the first.
        var pad = new Voice(0.7f, 0f, 0.9f, [1f, 0.18f]);
        var pluck = Voice.Pluck(3.2f, 0.28f, 0.1f);
        var bass = new Voice(0.03f, 1.1f, 0.3f, [1f, 0.3f]);
        for (var bar = 0; bar < 4; bar++)
        {
            var t0 = bar * 4 * MenuBeat;
            foreach (var n in chords[bar])
            {
                // Two slightly detuned voices make the pad breathe.
                s.Tone(t0, 4 * MenuBeat + 0.8f, Note(n) * 1.002f, Note(n) * 1.002f, 0.05f, pad);
                // The pair lies 0.4% apart, so at 220 Hz it beats a little under once a second.
                s.Tone(t0, 4 * MenuBeat + 0.8f, Note(n) * 0.998f, Note(n) * 0.998f, 0.05f, pad);
            }
            for (var e = 0; e < 8; e++)
            {
                // One octave above the pad: the first bar opens with 64, 71, 67, 76.
                var n = chords[bar][arp[e]] + 12;
                s.Tone(t0 + e * MenuBeat / 2, 1.3f, Note(n), Note(n), e % 2 == 0 ? 0.12f : 0.085f, pluck);
            }
            s.Tone(t0, 1.6f, Note(roots[bar]), Note(roots[bar]), 0.3f, bass);
            // Enters at 1.875 s into the bar, after the first bass note has ended at 1.6 s.
            s.Tone(t0 + 2.5f * MenuBeat, 1.2f, Note(roots[bar]), Note(roots[bar]), 0.2f, bass);
        }
        return s.Finish(0.9f);
    }

    // Livelier: a four-on-the-floor kick, off-beat hats, claps, a moving bass and a bright lead.
    private static float[] GameTune()
    {
        var s = new Synth(MusicRate, 32 * GameBeat, loop: true);
        int[][] chords = [[57, 60, 64], [57, 60, 65], [55, 60, 64], [55, 59, 62]];
        int[] roots = [45, 41, 48, 43];
        // One row per bar and one entry per half beat; 0 is a rest.
        int[][] lead =
        [
            [69, 0, 72, 0, 76, 74, 72, 0], [69, 0, 72, 74, 72, 0, 69, 0],
            [67, 0, 72, 0, 76, 0, 79, 76], [74, 0, 71, 0, 74, 76, 74, 0],
            [76, 0, 74, 72, 69, 0, 72, 0], [77, 0, 76, 74, 72, 0, 69, 72],
            [72, 0, 76, 79, 81, 0, 79, 76], [74, 0, 79, 0, 74, 0, 71, 0],
        ];
        var kick = new Voice(0.002f, 16f, 0.04f, [1f]);
        var bass = new Voice(0.004f, 6f, 0.04f, [1f, 0.45f, 0.2f]);
        var leadVoice = new Voice(0.005f, 4.5f, 0.06f, [1f, 0.4f, 0.2f, 0.1f]);
        var pad = new Voice(0.25f, 0.4f, 0.4f, [1f, 0.2f]);
        for (var bar = 0; bar < 8; bar++)
        {
            var t0 = bar * 4 * GameBeat;
            // The four chords go round twice under the eight bars of lead.
            var c = bar % 4;
            foreach (var n in chords[c])
            {
                s.Tone(t0, 4 * GameBeat + 0.3f, Note(n), Note(n), 0.035f, pad);
            }
            for (var beat = 0; beat < 4; beat++)
            {
                var tb = t0 + beat * GameBeat;
                s.Tone(tb, 0.24f, 150, 48, 0.55f, kick);
                s.Noise(tb + GameBeat / 2, 0.06f, 0.1f, lowPass: 11000, highPass: 6000, decay: 45);
                // Beats count from 0, so the claps fall on the second and fourth.
                if (beat % 2 == 1)
                {
                    s.Noise(tb, 0.18f, 0.22f, lowPass: 3500, highPass: 900, decay: 16);
                    s.Tone(tb, 0.08f, 210, 180, 0.12f, Voice.Pluck(30));
                }
            }
            for (var e = 0; e < 8; e++)
            {
                // The last half beat jumps an octave, from 45 to 57 in the first bar, leading into
                // the next.
                var n = roots[c] + (e == 7 ? 12 : 0);
                // Slightly shorter than the 0.25 s step, so repeated bass notes stay separate.
                s.Tone(t0 + e * GameBeat / 2, 0.24f, Note(n), Note(n), 0.26f, bass);
                var m = lead[bar][e];
                if (m > 0)
                {
                    // Lasts 0.45 s against a 0.25 s step, so a note rings on into a following rest
                    // or overlaps the next note.
                    s.Tone(t0 + e * GameBeat / 2, 0.45f, Note(m), Note(m), 0.13f, leadVoice);
                }
            }
        }
        return s.Finish(0.9f);
    }
}

namespace Velorin.Game;

/// <summary>How a note sounds: attack and release ramps in seconds, exponential decay per second, and the harmonics' amplitudes.</summary>
internal readonly record struct Voice(float Attack, float Decay, float Release, float[] Harmonics)
{
    public static Voice Pluck(float decay, float second = 0f, float third = 0f) => new(0.003f, decay, 0.02f, [1f, second, third]);

    public static Voice Soft(float decay) => new(0.01f, decay, 0.08f, [1f, 0f, 0.11f, 0f, 0.04f]);
}

/// <summary>A deterministic white-noise source (xorshift), in −1..1.</summary>
internal sealed class NoiseSource(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }
}

/// <summary>A mono mix buffer that notes and noise bursts are added into.</summary>
internal sealed class Synth(int rate, float seconds, bool loop)
{
    private const int TableSize = 4096;
    private static readonly float[] SineTable = MakeTable();
    private readonly float[] buf = new float[(int)(rate * seconds)];
    private uint noiseSeed = 1;

    private static float[] MakeTable()
    {
        var t = new float[TableSize + 1];
        for (var i = 0; i <= TableSize; i++)
        {
            t[i] = MathF.Sin(2 * MathF.PI * i / TableSize);
        }
        return t;
    }

    private static float Sin(double cycles)
    {
        var x = (cycles - Math.Floor(cycles)) * TableSize;
        var i = (int)x;
        var f = (float)(x - i);
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    /// <summary>Smooth 0..1 ramps at both ends, so nothing starts or stops with a click.</summary>
    private static float Ramps(float t, float len, float attack, float release)
    {
        var a = attack <= 0 ? 1f : Math.Clamp(t / attack, 0f, 1f);
        var r = release <= 0 ? 1f : Math.Clamp((len - t) / release, 0f, 1f);
        return a * a * (3 - 2 * a) * r * r * (3 - 2 * r);
    }

    private bool Add(int index, float value)
    {
        if (loop)
        {
            buf[index % buf.Length] += value;
            return true;
        }
        if (index >= buf.Length)
        {
            return false;
        }
        buf[index] += value;
        return true;
    }

    /// <summary>A note gliding exponentially from f0 to f1 over its length.</summary>
    public void Tone(float at, float len, float f0, float f1, float amp, Voice v)
    {
        var start = (int)(at * rate);
        var n = (int)(len * rate);
        var nyquist = rate * 0.45f;
        var harmonics = v.Harmonics;
        var release = MathF.Max(v.Release, 0.005f);
        var attack = MathF.Max(v.Attack, 0.002f);
        // Glide and decay are exponential, so each is one multiplication a sample.
        var glide = Math.Exp(Math.Log(f1 / f0) / n);
        var fade = MathF.Exp(-v.Decay / rate);
        double f = f0;
        var decay = 1f;
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)rate;
            phase += f / rate;
            var sum = 0f;
            for (var h = 0; h < harmonics.Length; h++)
            {
                if (harmonics[h] != 0 && f * (h + 1) < nyquist)
                {
                    sum += harmonics[h] * Sin(phase * (h + 1));
                }
            }
            if (!Add(start + i, amp * Ramps(t, len, attack, release) * decay * sum))
            {
                break;
            }
            f *= glide;
            decay *= fade;
        }
    }

    /// <summary>A burst of band-limited noise: one-pole low-pass, then the low end taken off.</summary>
    public void Noise(float at, float len, float amp, float lowPass, float highPass, float decay, float attack = 0.002f, float release = 0.01f)
    {
        var rng = new NoiseSource(noiseSeed++ * 2654435761u);
        var start = (int)(at * rate);
        var n = (int)(len * rate);
        var a = 1f - MathF.Exp(-2 * MathF.PI * lowPass / rate);
        var b = 1f - MathF.Exp(-2 * MathF.PI * highPass / rate);
        float lp = 0, lo = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)rate;
            lp += a * (rng.Next() - lp);
            lo += b * (lp - lo);
            var env = Ramps(t, len, MathF.Max(attack, 0.002f), MathF.Max(release, 0.005f)) * MathF.Exp(-decay * t);
            if (!Add(start + i, amp * env * (lp - lo) * 2f))
            {
                break;
            }
        }
    }

    /// <summary>Scales the mix to the given peak.</summary>
    public float[] Finish(float peak)
    {
        var max = 0f;
        foreach (var x in buf)
        {
            max = MathF.Max(max, MathF.Abs(x));
        }
        if (max > 0)
        {
            var k = peak / max;
            for (var i = 0; i < buf.Length; i++)
            {
                buf[i] *= k;
            }
        }
        return buf;
    }
}

/*
 * Live particles fill the first count slots of one array, and the slots after them hold leftovers.
 * Play appends a burst there, so a second Play adds to particles still in flight. Update then ages
 * and moves them and packs the survivors to the front.
 */
using System.Numerics;

namespace Velorin.Engine;

/// <summary>
/// A burst of small cubes thrown out from the object's position on <see cref="Play"/>, simulated on
/// scaled time and drawn by the window host.
/// </summary>
public sealed class ParticleEffect : Component
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public Vector3 Spin;
        public Vector3 Angles;
        public float Age;
        public float Life;
        public float Size;
        public Color Color;
    }

    [NonSerialized] private Particle[] live = [];
    [NonSerialized] private int count;

    public int Burst { get; set; } = 24;
    public float Speed { get; set; } = 6f;
    public float Lifetime { get; set; } = 0.8f;
    public float Size { get; set; } = 0.25f;
    public float Gravity { get; set; } = 9f;
    /// <summary>Extra upward push, for confetti thrown into the air.</summary>
    public float Lift { get; set; }
    /// <summary>
    /// Needs at least one entry: for an empty array Range(0, 0) returns 0, and indexing with it
    /// throws.
    /// </summary>
    public Color[] Colors { get; set; } = [Color.White];

    public bool IsPlaying => count > 0;
    /// <summary>
    /// A view into the working array, not a snapshot: the next Update or Play can change what it
    /// shows.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => live.AsSpan(0, count);
    public int PlayCount { get; private set; }

    public void Play()
    {
        PlayCount++;
        // With 10 alive and a Burst of 24, a 24-slot array grows to 34; smaller needs reuse it.
        if (live.Length < count + Burst)
        {
            Array.Resize(ref live, count + Burst);
        }
        var origin = Transform.Position;
        var rnd = Scene.Random;
        for (var i = 0; i < Burst; i++)
        {
            var dir = new Vector3(rnd.Range(-1f, 1f), rnd.Range(-1f, 1f), rnd.Range(-1f, 1f));
            // Normalizing a zero vector gives NaN, so a draw this near the centre goes straight
            // up.
            if (dir.LengthSquared() < 1e-4f)
            {
                dir = Vector3.UnitY;
            }
            dir = Vector3.Normalize(dir);
            live[count++] = new Particle
            {
                Position = origin,
                Velocity = dir * Speed * rnd.Range(0.5f, 1f) + new Vector3(0, Lift, 0),
                Spin = new Vector3(rnd.Range(-400f, 400f), rnd.Range(-400f, 400f), 0),
                Life = Lifetime * rnd.Range(0.7f, 1f),
                Size = Size * rnd.Range(0.6f, 1f),
                Color = Colors[rnd.Range(0, Colors.Length)],
            };
        }
    }

    /// <summary>
    /// Keeps PlayCount, unlike Clear.
    /// </summary>
    public void Stop() => count = 0;

    /// <summary>No particles and no plays counted, as a fresh copy has.</summary>
    public void Clear()
    {
        count = 0;
        PlayCount = 0;
    }

    public override void Update()
    {
        if (count == 0)
        {
            return;
        }
        var dt = Time.DeltaTime;
        var j = 0;
        for (var i = 0; i < count; i++)
        {
            var p = live[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                continue;
            }
            p.Velocity += new Vector3(0, -Gravity * dt, 0);
            // Drag: a 1/60 s step keeps 0.975 of the velocity. Past 2/3 s the factor would turn
            // negative and reverse the motion, hence the floor at 0.
            p.Velocity *= MathF.Max(0f, 1f - 1.5f * dt);
            p.Position += p.Velocity * dt;
            p.Angles += p.Spin * dt;
            // Writes the changed struct copy back; j never passes i, so no unread particle is
            // overwritten.
            live[j++] = p;
        }
        count = j;
    }

    internal override Component CloneForCopy()
    {
        var c = (ParticleEffect)base.CloneForCopy();
        c.live = [];
        c.count = 0;
        c.PlayCount = 0;
        return c;
    }
}

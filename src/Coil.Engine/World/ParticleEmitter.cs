/*
 * Simulates bursts of particles in one reusable array whose first AliveCount slots are the live
 * ones. Emit appends behind them, growing the array when it is full, and OnUpdate ages, moves and
 * compacts them, so Alive stays a span without gaps. RandomPoint supplies the directions, drawing
 * from the engine's random source.
 */
using System.Numerics;

namespace Coil.Engine;

/// <summary>A burst of small shapes flying out and fading; simulated on scaled time.</summary>
public sealed class ParticleEmitter : Behaviour
{
    public struct Particle
    {
        public Vector3 Position { get; set; }
        public Vector3 Velocity { get; set; }
        public float Age { get; set; }
        public float Life { get; set; }
    }

    private Particle[] particles = new Particle[32];

    public Color Color { get; set; } = Color.White;
    public int BurstCount { get; set; } = 16;
    public float Speed { get; set; } = 4f;
    public float Lifetime { get; set; } = 0.6f;
    public float Size { get; set; } = 0.2f;
    public float Gravity { get; set; } = -6f;
    public bool PlayOnStart { get; set; }

    public int AliveCount { get; private set; }
    /// <summary>
    /// The span looks straight into the array, so fetch it again after an update or an Emit, which
    /// may move particles or replace the array.
    /// </summary>
    public ReadOnlySpan<Particle> Alive => particles.AsSpan(0, AliveCount);

    protected internal override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    public void Play() => Emit(BurstCount);

    public void Emit(int count)
    {
        if (count <= 0) return;
        // Doubling alone may not hold a large burst: with 32 slots, 20 alive and 60 more, the new
        // length is 80 rather than 64.
        if (AliveCount + count > particles.Length) Array.Resize(ref particles, Math.Max(particles.Length * 2, AliveCount + count));
        var origin = Transform.Position;
        var rng = Engine.Random;
        for (int i = 0; i < count; i++)
        {
            var dir = RandomPoint.InsideUnitSphere(rng);
            // Folding Y upwards and adding 0.3 makes particles start out rising when Speed is
            // positive, before Gravity bends their path.
            dir.Y = MathF.Abs(dir.Y) + 0.3f;
            // Life varies from 60% to 100% of Lifetime, so a burst thins out instead of vanishing
            // at once.
            particles[AliveCount++] = new Particle
            {
                Position = origin,
                Velocity = dir * Speed,
                Life = Lifetime * (0.6f + 0.4f * (float)rng.NextDouble()),
            };
        }
    }

    protected internal override void OnUpdate()
    {
        float dt = Clock.DeltaTime;
        if (dt <= 0 || AliveCount == 0) return;
        // The write index w never passes i, so survivors slide down over expired slots in their
        // old order, without allocating.
        int w = 0;
        for (int i = 0; i < AliveCount; i++)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity += new Vector3(0, Gravity * dt, 0);
            p.Position += p.Velocity * dt;
            particles[w++] = p;
        }
        AliveCount = w;
    }
}

public static class RandomPoint
{
    /// <summary>A uniformly distributed point inside the unit sphere.</summary>
    public static Vector3 InsideUnitSphere(Random rng)
    {
        ArgumentNullException.ThrowIfNull(rng);
        // Points are drawn in the enclosing cube and rejected outside the sphere, which keeps the
        // distribution even; about 52% pass, so roughly two tries are typical.
        while (true)
        {
            var v = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}

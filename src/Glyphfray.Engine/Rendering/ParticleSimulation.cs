using System.Numerics;
using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Rendering;

/// <summary>
/// The particles of one <see cref="ParticleSystem"/>, moved in world space: once emitted they no
/// longer follow the emitter. Hosts that draw keep one per system and advance it every frame.
/// </summary>
public sealed class ParticleSimulation
{
    private readonly List<Particle> particles = new();
    private int life;

    public IReadOnlyList<Particle> Particles => particles;

    public void Advance(ParticleSystem system, float seconds, Random random)
    {
        if (life != system.Life)
        {
            // A pooled effect started over: what its last life emitted is gone with that life.
            particles.Clear();
            life = system.Life;
        }

        var gravity = new Vector3(0f, -system.Gravity * seconds, 0f);
        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += seconds;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[^1];
                particles.RemoveAt(particles.Count - 1);
                continue;
            }

            p.Velocity += gravity;
            p.Position += p.Velocity * seconds;
            particles[i] = p;
        }

        var count = Math.Min(system.TakeEmission(seconds), Math.Max(0, system.MaxParticles - particles.Count));
        if (count <= 0)
        {
            return;
        }

        var origin = system.Transform.Position;
        var rotation = system.Transform.Rotation;
        var lifetime = Math.Max(system.Lifetime, 1e-3f);
        for (var i = 0; i < count; i++)
        {
            var direction = Vector3.Transform(ConeDirection(system.Spread, random), rotation);
            var speed = system.Speed * (1f - Math.Clamp(system.SpeedRandomness, 0f, 1f) * random.NextSingle());
            var start = system.Radius > 0f ? origin + InsideSphere(random) * system.Radius : origin;
            particles.Add(new Particle { Position = start, Velocity = direction * speed, Lifetime = lifetime });
        }
    }

    public void Clear() => particles.Clear();

    /// <summary>A direction within spreadDegrees of +Z, spread evenly over the cap of the sphere.</summary>
    public static Vector3 ConeDirection(float spreadDegrees, Random random)
    {
        var cosMax = MathF.Cos(Math.Clamp(spreadDegrees, 0f, 180f) * Rotation.Deg2Rad);
        var z = 1f - random.NextSingle() * (1f - cosMax);
        var ring = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var angle = random.NextSingle() * MathF.Tau;
        return new Vector3(ring * MathF.Cos(angle), ring * MathF.Sin(angle), z);
    }

    private static Vector3 InsideSphere(Random random)
    {
        while (true)
        {
            var v = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 2f - Vector3.One;
            if (v.LengthSquared() <= 1f)
            {
                return v;
            }
        }
    }

    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;

        /// <summary>0 when born, 1 when it dies.</summary>
        public readonly float Progress => Age / Lifetime;
    }
}

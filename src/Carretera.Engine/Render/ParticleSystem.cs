using System.Numerics;

namespace Carretera.Engine.Render;

/// <summary>Simple puffs (tyre smoke, exhaust): emitted at this object, drifting, growing and fading.</summary>
public sealed class ParticleSystem : Component
{
    public struct Particle { public Vector3 position, velocity; public float age, life, size; }

    public bool emit;
    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime = 10f;
    public float lifetime = 1.2f;
    public float startSize = 0.3f, endSize = 1.2f;
    public Color startColor = new(0.85f, 0.85f, 0.85f, 0.6f);
    /// <summary>Start velocity in local coordinates, plus a random spread.</summary>
    public Vector3 startVelocity = new(0, 0.6f, 0);
    public float spread = 0.4f;
    public int maxParticles = 80;

    public readonly List<Particle> particles = new();
    float owed;
    static readonly Random noise = new(7); // looks only: keeps the game's own draws untouched
    static float R(float a, float b) => a + (float)noise.NextDouble() * (b - a);


    public override void Update()
    {
        float dt = Time.deltaTime;
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.life) { particles.RemoveAt(i); continue; }
            p.position += p.velocity * dt;
            p.velocity *= 1f - MathF.Min(1f, 1.5f * dt);
            p.size = startSize + (endSize - startSize) * (p.age / p.life);
            particles[i] = p;
        }
        if (!emit) { owed = 0; return; }
        owed += rateOverTime * GraphicsQuality.Preset.SmokeDensity * dt;
        while (owed >= 1f && particles.Count < maxParticles)
        {
            owed -= 1f;
            var jitter = new Vector3(R(-spread, spread), R(-spread, spread) * 0.5f, R(-spread, spread));
            particles.Add(new Particle { position = transform.position, velocity = transform.TransformDirection(startVelocity) + jitter, life = lifetime * R(0.7f, 1.1f), size = startSize });
        }
        if (owed > 1f) owed = 1f;
    }

    /// <summary>Every live particle system of the current world (the host skips inactive ones).</summary>
    public static ComponentView<ParticleSystem> All => ComponentView<ParticleSystem>.Of(GameLoop.Ambient);
}

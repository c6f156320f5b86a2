using System.Numerics;
using WardZero.Engine.Core;

namespace WardZero.Engine.Rendering;

public enum ParticlePreset { Steam, Sparks, Smoke, Drops }

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;

    /// <summary>Per-particle size factor (random spread around 1).</summary>
    public float SizeFactor;

    public readonly float NormalizedAge => Lifetime <= 0f ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}

/// <summary>
/// A simple particle effect (steam, sparks, smoke, drops). Simulated by the runtime in game time
/// once a frame after late update, drawing randomness from the cosmetic stream, so a seeded run
/// gives the same particles every time; the host only draws them as camera-facing quads.
/// Particles live in world space: moving the emitter does not drag the ones already out.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private bool enabled = true;
    private Particle[] particles = new Particle[64];
    private int count;
    private float emitAccumulator;
    private float burstTimer;
    private float playTime;
    private int maxParticles = 400;

    public bool Enabled
    {
        get => enabled;
        set { if (enabled == value) return; enabled = value; NotifyEnabledChanged(); }
    }

    public override bool IsActiveAndEnabled => enabled && base.IsActiveAndEnabled;

    /// <summary>Emitting now (particles already out keep living while stopped).</summary>
    public bool IsPlaying { get; private set; } = true;

    /// <summary>Emit again after <see cref="Duration"/> (otherwise stop by itself).</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Seconds of emission of a non-looping effect.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; } = 10f;

    /// <summary>A burst of <see cref="BurstCount"/> every <see cref="BurstInterval"/> seconds while playing (0: none).</summary>
    public int BurstCount { get; set; }
    public float BurstInterval { get; set; } = 1f;

    public float Lifetime { get; set; } = 2f;

    /// <summary>0–1: each particle's lifetime and speed vary by up to this fraction.</summary>
    public float Randomness { get; set; } = 0.25f;

    public float Speed { get; set; } = 1f;

    /// <summary>Local direction of emission (default up).</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>Full cone angle around <see cref="Direction"/>, degrees (0: a straight jet, 360: all round).</summary>
    public float Spread { get; set; } = 25f;

    /// <summary>Particles start within this radius of the emitter.</summary>
    public float EmitRadius { get; set; }

    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.2f;

    public Gradient ColorOverLife { get; set; } = Gradient.Constant(Color.White);

    /// <summary>Acceleration in world space (m/s²), e.g. (0, -9.81, 0) for drops.</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Fraction of velocity lost per second (smoke slows down).</summary>
    public float Drag { get; set; }

    /// <summary>Drawn added to the picture (sparks glow) instead of blended.</summary>
    public bool Additive { get; set; }

    public int MaxParticles
    {
        get => maxParticles;
        set => maxParticles = Math.Max(0, value);
    }

    public int AliveCount => count;

    /// <summary>The live particles, for the host to draw.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public void Play()
    {
        if (!IsPlaying) { playTime = 0f; burstTimer = 0f; }
        IsPlaying = true;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the particles out go too.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        emitAccumulator = 0f;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int n)
    {
        var t = Transform;
        var origin = t.Position;
        var dir = t.TransformDirection(Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY);
        var rng = World.Random.Cosmetic;
        for (int i = 0; i < n && count < maxParticles; i++)
        {
            if (count == particles.Length) Array.Resize(ref particles, Math.Min(particles.Length * 2, Math.Max(maxParticles, 1)));
            float vary = Math.Clamp(Randomness, 0f, 1f);
            ref var p = ref particles[count++];
            p.Position = origin + (EmitRadius > 0f ? RandomInSphere(rng) * EmitRadius : Vector3.Zero);
            p.Velocity = RandomInCone(rng, dir, Spread) * Speed * (1f + rng.Range(-vary, vary));
            p.Age = 0f;
            p.Lifetime = MathF.Max(0.01f, Lifetime * (1f + rng.Range(-vary, vary)));
            p.SizeFactor = 1f + rng.Range(-vary, vary) * 0.5f;
        }
    }

    /// <summary>Size of a particle at a point of its life (start to end size, linearly).</summary>
    public float SizeAt(in Particle p) => MathUtil.Lerp(StartSize, EndSize, p.NormalizedAge) * p.SizeFactor;

    public Color ColorAt(in Particle p) => ColorOverLife.Evaluate(p.NormalizedAge);

    /// <summary>Sets every value to a ready-made look.</summary>
    public ParticleEmitter ApplyPreset(ParticlePreset preset)
    {
        switch (preset)
        {
            case ParticlePreset.Steam:
                Rate = 18f; Lifetime = 1.6f; Speed = 1.6f; Spread = 20f; StartSize = 0.12f; EndSize = 0.7f;
                Gravity = new Vector3(0, 0.35f, 0); Drag = 0.9f; Additive = false; Randomness = 0.3f;
                ColorOverLife = new Gradient()
                    .SetColorKeys((0f, new Color(0.85f, 0.87f, 0.9f)), (1f, new Color(0.7f, 0.72f, 0.76f)))
                    .SetAlphaKeys((0f, 0f), (0.15f, 0.45f), (1f, 0f));
                break;
            case ParticlePreset.Sparks:
                Rate = 0f; BurstCount = 14; BurstInterval = 1.3f; Lifetime = 0.55f; Speed = 3.2f; Spread = 140f;
                StartSize = 0.035f; EndSize = 0.01f; Gravity = new Vector3(0, -9.81f, 0); Drag = 0.2f; Additive = true;
                Randomness = 0.45f;
                ColorOverLife = new Gradient()
                    .SetColorKeys((0f, new Color(1f, 0.95f, 0.7f)), (0.4f, new Color(1f, 0.65f, 0.2f)), (1f, new Color(0.8f, 0.25f, 0.05f)))
                    .SetAlphaKeys((0f, 1f), (0.7f, 1f), (1f, 0f));
                break;
            case ParticlePreset.Smoke:
                Rate = 8f; Lifetime = 3.5f; Speed = 0.45f; Spread = 35f; StartSize = 0.3f; EndSize = 1.4f;
                Gravity = new Vector3(0, 0.12f, 0); Drag = 0.5f; Additive = false; Randomness = 0.35f;
                ColorOverLife = new Gradient()
                    .SetColorKeys((0f, new Color(0.2f, 0.2f, 0.21f)), (1f, new Color(0.12f, 0.12f, 0.13f)))
                    .SetAlphaKeys((0f, 0f), (0.2f, 0.5f), (1f, 0f));
                break;
            case ParticlePreset.Drops:
                Rate = 6f; Lifetime = 1.2f; Speed = 0.2f; Spread = 10f; Direction = -Vector3.UnitY; StartSize = 0.03f;
                EndSize = 0.025f; Gravity = new Vector3(0, -9.81f, 0); Drag = 0f; Additive = false; Randomness = 0.2f;
                ColorOverLife = new Gradient()
                    .SetColorKeys((0f, new Color(0.45490196f, 0.4862745f, 0.54901963f)))
                    .SetAlphaKeys((0f, 0f), (0.2f, 1f), (1f, 1f));
                break;
        }
        return this;
    }

    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        // Age and move the particles out, dropping the dead by swapping in the last one.
        float dragFactor = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var g = Gravity * dt;
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + g) * dragFactor;
            p.Position += p.Velocity * dt;
            i++;
        }

        if (!IsPlaying) return;
        playTime += dt;
        if (Rate > 0f)
        {
            emitAccumulator += Rate * dt;
            int n = (int)emitAccumulator;
            emitAccumulator -= n;
            if (n > 0) Emit(n);
        }
        if (BurstCount > 0 && BurstInterval > 0f)
        {
            burstTimer -= dt;
            while (burstTimer <= 0f)
            {
                Emit(BurstCount);
                burstTimer += BurstInterval;
            }
        }
        if (!Loop && playTime >= Duration - 1e-4f) IsPlaying = false;
    }

    protected override void OnActiveChanged(bool active) => World.Rendering.SetEmitterActive(this, active);

    private static Vector3 RandomInSphere(RandomStream rng)
    {
        var v = new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f));
        return v.LengthSquared() > 1f ? Vector3.Normalize(v) : v;
    }

    private static Vector3 RandomInCone(RandomStream rng, Vector3 axis, float fullAngleDegrees)
    {
        float half = Math.Clamp(fullAngleDegrees, 0f, 360f) * 0.5f * MathUtil.Deg2Rad;
        // Uniform over the spherical cap: cos(theta) uniform between cos(half) and 1.
        float cosMin = MathF.Cos(MathF.Min(half, MathF.PI));
        float cosT = MathUtil.Lerp(cosMin, 1f, rng.Value);
        float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
        float phi = rng.Range(0f, MathF.PI * 2f);
        var tangent = MathF.Abs(axis.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var bitangent = Vector3.Cross(axis, tangent);
        return axis * cosT + (tangent * MathF.Cos(phi) + bitangent * MathF.Sin(phi)) * sinT;
    }
}

using System.Numerics;

namespace Beatbound.Platform.Graphics;

/// <summary>Where new particles start and which way they fly.</summary>
public enum EmitterShape
{
    /// <summary>From a disc of <see cref="ParticleEmitter.Radius"/>, within <see cref="ParticleEmitter.ConeAngle"/> of local +Z.</summary>
    Cone,
    /// <summary>From inside a ball of <see cref="ParticleEmitter.Radius"/>, outward in every direction.</summary>
    Sphere,
}

/// <summary>One live particle.</summary>
public struct Particle
{
    /// <summary>In world space, or in the emitter's local space when it does not simulate in world space.</summary>
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;

    /// <summary>Which cell of the emitter's sprite strip this particle shows (0 when the sprite is one picture).</summary>
    public int Cell;

    /// <summary>How fast the particle turns in its own plane, in radians a second; its angle is this times its age.</summary>
    public float Spin;

    /// <summary>Colour now: the start colour, faded out over the particle's life when the emitter fades.</summary>
    public readonly Color ColorAt(bool fade) => fade ? Color.WithAlpha(Color.A * (1f - Age / Lifetime)) : Color;
}

/// <summary>
/// A particle emitter: a steady rate over time and a burst at each start, particles with a start speed, lifetime,
/// size and colour, falling under gravity. Simulated on the host's clock in a fixed pool (no allocation while it
/// plays); the renderer draws each particle as a camera-facing sprite.
/// </summary>
public sealed class ParticleEmitter : WorldComponent
{
    private Particle[] pool = new Particle[200];
    private int alive;
    private float emitDebt;
    private float playTime;
    private uint rng = 0x9E3779B9u;

    /// <summary>Most particles alive at once; a new one beyond it is not made. Setting it clears the emitter.</summary>
    public int MaxParticles
    {
        get => pool.Length;
        set
        {
            pool = new Particle[Math.Max(1, value)];
            alive = 0;
        }
    }

    /// <summary>True between <see cref="Play"/> and <see cref="Stop"/> (or the end of a non-looping duration).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Particles a second while playing.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Speed of a new particle in world units a second.</summary>
    public float StartSpeed { get; set; } = 100f;

    /// <summary>Life of a particle in seconds.</summary>
    public float StartLifetime { get; set; } = 1f;

    /// <summary>Size of a particle's sprite in world units.</summary>
    public float StartSize { get; set; } = 20f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>
    /// When not empty, each new particle takes one of these colours at random (times <see cref="StartColor"/>):
    /// confetti in the colours of the themes.
    /// </summary>
    public Color[] StartColors { get; set; } = [];

    /// <summary>
    /// The sprite is a strip of this many equal cells side by side (several shapes in one picture); each new
    /// particle shows one of them at random.
    /// </summary>
    public int SpriteCells
    {
        get => spriteCells;
        set => spriteCells = Math.Max(1, value);
    }

    private int spriteCells = 1;

    /// <summary>Fastest turn of a new particle in degrees a second, either way (0: particles do not turn).</summary>
    public float StartSpin { get; set; }

    /// <summary>Particles emitted at once by each <see cref="Play"/>.</summary>
    public int BurstCount { get; set; }

    /// <summary>Acceleration of every particle in world units a second squared (Z is down, so positive Z falls).</summary>
    public Vector3 Gravity { get; set; }

    public EmitterShape Shape { get; set; } = EmitterShape.Cone;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Radius of the cone's base or of the sphere.</summary>
    public float Radius { get; set; } = 1f;

    /// <summary>Seconds of emission after each <see cref="Play"/> when not looping.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>When true, emission goes on until <see cref="Stop"/>.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>When true, particles stay where they were emitted as the emitter moves; otherwise they move with it.</summary>
    public bool WorldSpace { get; set; }

    /// <summary>Plays when the object is shown (as authored emitters do).</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Particles fade out over their life.</summary>
    public bool FadeOut { get; set; } = true;

    /// <summary>Picture of a particle; null draws a soft round dot.</summary>
    public SpriteRef? Sprite { get; set; }

    /// <summary>Seeds the emitter's random numbers (each emitter has its own, so runs repeat exactly).</summary>
    public int Seed
    {
        set => rng = (uint)value | 1u;
    }

    public int ParticleCount => alive;

    /// <summary>The live particles.</summary>
    public ReadOnlySpan<Particle> Particles => pool.AsSpan(0, alive);

    /// <summary>Starts emitting (from the beginning of the duration) and fires the burst.</summary>
    public void Play()
    {
        IsPlaying = true;
        playTime = 0;
        emitDebt = 0;
        for (int i = 0; i < BurstCount; i++) Emit();
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) alive = 0;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => alive = 0;

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Emit();
    }

    protected internal override void OnEnable()
    {
        World.Add(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        World.Remove(this);
        Stop(clear: true);
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds (the host calls this once per frame).</summary>
    public void Simulate(float dt)
    {
        var g = Gravity * dt;
        for (int i = 0; i < alive;)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                pool[i] = pool[--alive];
                continue;
            }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            i++;
        }

        if (!IsPlaying) return;
        playTime += dt;
        float emitTime = dt;
        if (!Looping && playTime >= Duration)
        {
            emitTime = MathF.Max(0, dt - (playTime - Duration));
            IsPlaying = false;
        }
        emitDebt += RateOverTime * emitTime;
        while (emitDebt >= 1f)
        {
            emitDebt -= 1f;
            Emit();
        }
    }

    private void Emit()
    {
        if (alive >= pool.Length) return;
        Vector3 pos, dir;
        if (Shape == EmitterShape.Sphere)
        {
            dir = RandomUnit();
            pos = dir * (Radius * MathF.Cbrt(Next01()));
        }
        else
        {
            float a = Next01() * MathF.Tau;
            float r = Radius * MathF.Sqrt(Next01());
            pos = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
            // Uniform over the cone's solid angle.
            float cosMax = MathF.Cos(ConeAngle * MathF.PI / 180f);
            float cz = 1f - Next01() * (1f - cosMax);
            float sz = MathF.Sqrt(MathF.Max(0, 1f - cz * cz));
            float b = Next01() * MathF.Tau;
            dir = new Vector3(MathF.Cos(b) * sz, MathF.Sin(b) * sz, cz);
        }
        var vel = dir * StartSpeed;
        if (WorldSpace)
        {
            var m = Transform.LocalToWorld;
            pos = Vector3.Transform(pos, m);
            vel = Vector3.TransformNormal(vel, m);
            // Scale should not speed particles up: keep the authored speed.
            if (vel.LengthSquared() > 0) vel = Vector3.Normalize(vel) * StartSpeed;
        }
        var colour = StartColor;
        if (StartColors.Length > 0) colour *= StartColors[Math.Min(StartColors.Length - 1, (int)(Next01() * StartColors.Length))];
        int cell = spriteCells > 1 ? Math.Min(spriteCells - 1, (int)(Next01() * spriteCells)) : 0;
        float spin = StartSpin != 0 ? (Next01() * 2f - 1f) * StartSpin * (MathF.PI / 180f) : 0f;
        pool[alive++] = new Particle { Position = pos, Velocity = vel, Age = 0, Lifetime = MathF.Max(1e-3f, StartLifetime), Size = StartSize, Color = colour, Cell = cell, Spin = spin };
    }

    private Vector3 RandomUnit()
    {
        float z = Next01() * 2f - 1f;
        float a = Next01() * MathF.Tau;
        float s = MathF.Sqrt(MathF.Max(0, 1f - z * z));
        return new Vector3(MathF.Cos(a) * s, MathF.Sin(a) * s, z);
    }

    // xorshift32: cheap, allocation-free and the same on every run.
    private float Next01()
    {
        uint x = rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}

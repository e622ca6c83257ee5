using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Rendering;

/// <summary>
/// A burst (and optional stream) of small glowing particles: explosions, win confetti, side highlights. The
/// particles are simulated headless in frame ticks; the desktop draws them as small emissive billboards.
/// </summary>
/// <remarks>
/// The particle pool is allocated once, at creation, with room for <see cref="MaxParticles"/>; emitting past the
/// budget drops the oldest-born slots' newcomers instead of allocating, so nothing is allocated per frame.
/// Particles live in world space (they stay where they were born when the object moves). Activating the object
/// plays a burst when <see cref="PlayOnEnable"/> is set; <see cref="RepeatInterval"/> repeats it.
/// The random sequence is fixed by <see cref="Seed"/>, so a headless run is repeatable.
/// </remarks>
public sealed class ParticleBurst : Component
{
    /// <summary>Pool size: the most particles alive at once.</summary>
    [Range(0, 10_000)] public int MaxParticles = 96;

    /// <summary>Particles emitted by one burst.</summary>
    [Range(0, 10_000)] public int BurstCount = 48;

    /// <summary>Particles per second emitted continuously while active; 0 for bursts only.</summary>
    [NonNegative] public float EmissionRate;

    /// <summary>Seconds between repeated bursts; 0 plays one burst per activation.</summary>
    [NonNegative] public float RepeatInterval;

    public bool PlayOnEnable = true;

    /// <summary>Seconds a particle lives (each gets 75 % to 125 % of it).</summary>
    [Positive] public float Lifetime = 1.2f;

    /// <summary>Initial speed, m/s (each gets 60 % to 140 % of it).</summary>
    public float StartSpeed = 5f;

    /// <summary>Half-angle in degrees of the cone of directions around the object's up axis; 180 for all directions.</summary>
    public float SpreadAngle = 60f;

    /// <summary>Particles are born at random points of a sphere of this radius around the object, metres.</summary>
    public float EmitRadius = 0.2f;

    /// <summary>Vertical acceleration, m/s² (negative falls).</summary>
    public float Gravity = -6f;

    /// <summary>Velocity damping per second.</summary>
    public float Drag = 1.2f;

    /// <summary>Billboard sizes at birth and death, metres.</summary>
    public float StartSize = 0.25f;
    public float EndSize = 0.05f;

    public Color StartColor = new(1f, 0.85f, 0.3f);
    public Color EndColor = new(1f, 0.25f, 0.1f, 0f);

    public uint Seed = 12345;

    private Particle[] _pool = Array.Empty<Particle>();
    private int _alive;
    private float _emitCarry;
    private float _repeatTimer;
    private uint _rng;

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => new(_pool, 0, _alive);

    public int AliveCount => _alive;

    /// <summary>Colour of a particle at a point of its life (linear blend of the start and end colours).</summary>
    public Color ColorAt(float progress)
    {
        float t = System.Math.Clamp(progress, 0f, 1f);
        return new Color(
            StartColor.R + (EndColor.R - StartColor.R) * t,
            StartColor.G + (EndColor.G - StartColor.G) * t,
            StartColor.B + (EndColor.B - StartColor.B) * t,
            StartColor.A + (EndColor.A - StartColor.A) * t);
    }

    protected override void OnCreate()
    {
        _pool = new Particle[System.Math.Max(1, MaxParticles)];
        _rng = Seed == 0 ? 1u : Seed;
    }

    protected override void OnEnabled()
    {
        _repeatTimer = RepeatInterval;
        if (PlayOnEnable) Emit(BurstCount);
    }

    protected override void OnDisabled() => Clear();

    /// <summary>Plays one burst now.</summary>
    public void Play() => Emit(BurstCount);

    /// <summary>Removes every particle.</summary>
    public void Clear()
    {
        _alive = 0;
        _emitCarry = 0;
    }

    /// <summary>Emits up to <paramref name="count"/> particles; those that do not fit the pool are not born.</summary>
    public void Emit(int count)
    {
        if (_pool.Length == 0) OnCreate();
        Vec3 origin = Transform.Position;
        Quat rot = Transform.Rotation;
        float cosSpread = MathF.Cos(System.Math.Clamp(SpreadAngle, 0f, 180f) * MathF.PI / 180f);
        for (int i = 0; i < count && _alive < _pool.Length; i++)
        {
            // Direction uniform on the spherical cap around local up.
            float cz = 1f - Next() * (1f - cosSpread);
            float sz = MathF.Sqrt(MathF.Max(0f, 1f - cz * cz));
            float phi = Next() * 2f * MathF.PI;
            var local = new Vec3(sz * MathF.Cos(phi), cz, sz * MathF.Sin(phi));
            Vec3 dir = rot * local;
            var jitter = new Vec3(Next() * 2 - 1, Next() * 2 - 1, Next() * 2 - 1) * EmitRadius;
            ref Particle p = ref _pool[_alive++];
            p.Position = origin + jitter;
            p.Velocity = dir * (StartSpeed * (0.6f + 0.8f * Next()));
            p.Age = 0;
            p.Life = MathF.Max(0.05f, Lifetime * (0.75f + 0.5f * Next()));
            p.Size = StartSize;
        }
    }

    protected override void FrameTick() => Simulate(Time.FrameTime * Time.TimeScale);

    /// <summary>Advances every particle by <paramref name="dt"/> seconds (the frame tick calls it).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (EmissionRate > 0)
        {
            _emitCarry += EmissionRate * dt;
            int n = (int)_emitCarry;
            _emitCarry -= n;
            if (n > 0) Emit(n);
        }
        if (RepeatInterval > 0)
        {
            _repeatTimer -= dt;
            if (_repeatTimer <= 0)
            {
                _repeatTimer += RepeatInterval;
                Emit(BurstCount);
            }
        }
        float damp = MathF.Max(0f, 1f - Drag * dt);
        var g = new Vec3(0, Gravity * dt, 0);
        int i = 0;
        while (i < _alive)
        {
            ref Particle p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _pool[i] = _pool[--_alive];
                continue;
            }
            p.Velocity = (p.Velocity + g) * damp;
            p.Position += p.Velocity * dt;
            p.Size = StartSize + (EndSize - StartSize) * (p.Age / p.Life);
            i++;
        }
    }

    private float Next()
    {
        // xorshift32: small, fast, repeatable.
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}

using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// A simple particle system: bursts and a steady rate, a random start velocity (a box of velocities plus an
/// outward speed in a random direction), gravity, a random lifetime, colour and size from start to end of life.
/// Under a canvas it draws in the canvas's order (units: canvas units); elsewhere it draws among the world's
/// sprites at its sorting order. Particles live in the emitter's local space unless
/// <see cref="SimulateInWorldSpace"/> is set (world emitters only), in which case they stay where they were
/// born when the emitter moves. It has its own random source, so effects never disturb the game's seeded draws.
/// </summary>
public sealed class ParticleEmitter : SceneComponent
{
    private static readonly List<ParticleEmitter> WorldEmitters = new();
    private static long _sequence;
    static ParticleEmitter() => StaticState.Register(() => { WorldEmitters.Clear(); _sequence = 0; });

    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitAccumulator;
    private float _playTime;
    private uint _rng = 0x9E3779B9u;
    private bool _onCanvas;

    public string? Sprite { get; set; }
    public int SortingOrder { get; set; }
    public int MaxParticles { get; set; } = 256;
    /// <summary>Particles emitted at once when <see cref="Play"/> is called.</summary>
    public int BurstCount { get; set; } = 20;
    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; }
    /// <summary>Seconds the rate emits for after Play (ignored while looping).</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; }
    public bool UseUnscaledTime { get; set; } = true;
    public bool SimulateInWorldSpace { get; set; }
    /// <summary>
    /// Decoration that runs on the ambient clock (<see cref="AmbientMotion"/>) instead of <see cref="UseUnscaledTime"/>:
    /// its particles slow to a stop, still visible, after a quiet period and move again on input.
    /// </summary>
    public bool Ambient { get; set; }

    public Vector2 VelocityMin { get; set; } = new(-1, -1);
    public Vector2 VelocityMax { get; set; } = new(1, 1);
    /// <summary>Outward speed in a random direction, added to the box velocity.</summary>
    public float RadialSpeedMin { get; set; }
    public float RadialSpeedMax { get; set; }
    public Vector2 Gravity { get; set; }
    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get; set; }
    public float LifetimeMin { get; set; } = 0.6f;
    public float LifetimeMax { get; set; } = 1f;
    public float AngularVelocityMin { get; set; }
    public float AngularVelocityMax { get; set; }
    /// <summary>Random size multiplier range at birth.</summary>
    public float StartSizeJitter { get; set; }
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.05f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    /// <summary>Where new particles appear: a random point in a box this size around the emitter.</summary>
    public Vector2 SpawnArea { get; set; }

    public bool IsPlaying { get; private set; }
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    /// <summary>Changes whenever the particles may look different (moved, born, died, cleared): for still-frame checks.</summary>
    public long Version { get; private set; }
    internal long Sequence { get; private set; }

    /// <summary>True when the emitter draws inside a canvas rather than in the world.</summary>
    public bool IsOnCanvas => _onCanvas;

    /// <summary>Emitters that draw in the world (not under a canvas), in enable order.</summary>
    public static IReadOnlyList<ParticleEmitter> ActiveWorldEmitters => WorldEmitters;

    public void Seed(uint seed) => _rng = seed == 0 ? 1u : seed;

    protected internal override void OnEnable()
    {
        Sequence = ++_sequence;
        _onCanvas = SceneObject.GetComponentInParent<Canvas>() is not null;
        if (!_onCanvas) WorldEmitters.Add(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        WorldEmitters.Remove(this);
        IsPlaying = false;
        if (_count > 0) Version++;
        _count = 0;
    }

    /// <summary>Starts emitting: a burst of <see cref="BurstCount"/>, then the rate for the duration.</summary>
    public void Play()
    {
        IsPlaying = true;
        _playTime = 0;
        _emitAccumulator = 0;
        Emit(BurstCount);
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) Clear();
    }

    public void Clear()
    {
        if (_count > 0) Version++;
        _count = 0;
    }

    /// <summary>Emits particles at once, whether playing or not.</summary>
    public void Emit(int count)
    {
        var max = Math.Max(0, MaxParticles);
        if (_particles.Length < max && _count + count > _particles.Length)
            Array.Resize(ref _particles, Math.Min(max, Math.Max(_particles.Length * 2, _count + count)));
        if (count > 0) Version++;
        var origin = SimulateInWorldSpace && !_onCanvas ? new Vector2(Transform.Position.X, Transform.Position.Y) : Vector2.Zero;
        for (var i = 0; i < count && _count < Math.Min(max, _particles.Length); i++)
        {
            ref var p = ref _particles[_count++];
            p.Position = origin + new Vector2((Next() - 0.5f) * SpawnArea.X, (Next() - 0.5f) * SpawnArea.Y);
            var v = new Vector2(Lerp(VelocityMin.X, VelocityMax.X, Next()), Lerp(VelocityMin.Y, VelocityMax.Y, Next()));
            if (RadialSpeedMax > 0)
            {
                var (sin, cos) = MathF.SinCos(Next() * MathF.Tau);
                v += new Vector2(cos, sin) * Lerp(RadialSpeedMin, RadialSpeedMax, Next());
            }
            p.Velocity = v;
            p.Age = 0;
            p.Lifetime = Lerp(LifetimeMin, LifetimeMax, Next());
            p.Rotation = Next() * 360f;
            p.AngularVelocity = Lerp(AngularVelocityMin, AngularVelocityMax, Next());
            p.SizeScale = 1f + (Next() * 2f - 1f) * StartSizeJitter;
        }
    }

    protected internal override void OnUpdate() =>
        Simulate(Ambient ? AmbientMotion.DeltaTime : UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds (the host calls it every frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (IsPlaying)
        {
            _playTime += dt;
            if (Rate > 0 && (Loop || _playTime <= Duration))
            {
                _emitAccumulator += Rate * dt;
                var n = (int)_emitAccumulator;
                _emitAccumulator -= n;
                if (n > 0) Emit(n);
            }
        }
        if (_count > 0) Version++;
        var drag = Drag > 0 ? MathF.Max(0, 1f - Drag * dt) : 1f;
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * dt) * drag;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            i++;
        }
        // Playing lasts while the emitter still emits or any particle is alive.
        var emitting = Rate > 0 && (Loop || _playTime <= Duration);
        if (IsPlaying && !emitting && _count == 0) IsPlaying = false;
    }

    public Color ColorAt(in Particle p) => Color.LerpUnclamped(StartColor, EndColor, p.Life01);
    public float SizeAt(in Particle p) => (StartSize + (EndSize - StartSize) * p.Life01) * p.SizeScale;

    private float Next()
    {
        // xorshift32: cheap, allocation-free, independent of the game's generator.
        var x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

using System.Numerics;
using System.Threading;
using Fernmill.Engine.Mathematics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;

namespace Fernmill.Engine.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>Current size (world units across), eased from the start size to the end size over the lifetime.</summary>
    public float Size;
    /// <summary>Current colour, eased from the start colour to the end colour over the lifetime.</summary>
    public Color Color;

    public readonly float NormalizedAge => Lifetime <= 0 ? 1f : Age / Lifetime;
}

/// <summary>
/// A small CPU particle effect: a burst when played, an optional steady emission while emitting, particles that
/// fly out in a cone around the object's up axis, fall under gravity and fade from a start to an end size and
/// colour. Particles live in world space in a fixed-capacity array; <see cref="Particles"/> holds the live ones
/// for the renderer, which draws each as a camera-facing square (or <see cref="Mesh"/> when set) of its size
/// and colour. Nothing is allocated per frame.
/// </summary>
public sealed class ParticleSystem : Component
{
    private static int _seedCounter;

    private Particle[] _particles;
    private int _alive;
    private float _emitTime;
    private float _emitAccumulator;
    private uint _rng;
    private int _capacity = 64;
    private bool _autoPlayPending;

    public ParticleSystem()
    {
        _particles = new Particle[_capacity];
        _rng = (uint)Interlocked.Increment(ref _seedCounter) * 2654435761u | 1u;
    }

    /// <summary>Most particles alive at once; further emissions are dropped. Changing it clears the effect.</summary>
    public int Capacity
    {
        get => _capacity;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "capacity must be at least 1");
            if (value == _capacity) return;
            _capacity = value;
            _particles = new Particle[value];
            _alive = 0;
        }
    }

    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    public int BurstCount { get; set; } = 10;
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; }
    /// <summary>Whether emission goes on until <see cref="Stop"/>; otherwise it ends after <see cref="Duration"/>.</summary>
    public bool Looping { get; set; }
    /// <summary>Seconds of steady emission after <see cref="Play"/> when not looping.</summary>
    public float Duration { get; set; } = 1f;
    /// <summary>Play on the first frame after the object becomes active, unless played or stopped before then.</summary>
    public bool PlayOnAwake { get; set; }
    /// <summary>Seconds a particle lives, picked between the two values.</summary>
    public float LifetimeMin { get; set; } = 1f;
    public float LifetimeMax { get; set; } = 1f;
    public float StartSpeedMin { get; set; } = 1f;
    public float StartSpeedMax { get; set; } = 1f;
    /// <summary>Half-angle in degrees of the cone around the object's up axis that particles leave in (180 = every way).</summary>
    public float SpreadAngle { get; set; } = 25f;
    /// <summary>Particles start anywhere within this radius of the object.</summary>
    public float EmitRadius { get; set; }
    /// <summary>Downward acceleration in units per second squared (negative rises).</summary>
    public float Gravity { get; set; }
    /// <summary>Fraction of speed lost per second (0 none).</summary>
    public float Drag { get; set; }
    public float StartSize { get; set; } = 0.1f;
    public float EndSize { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    /// <summary>Simulate with unscaled time (effects over paused game time).</summary>
    public bool UseUnscaledTime { get; set; }
    /// <summary>Optional shape drawn per particle instead of a square; scaled by the particle size.</summary>
    public Mesh? Mesh { get; set; }
    /// <summary>Optional material for the particles (colour multiplies the particle colour).</summary>
    public Material? Material { get; set; }

    /// <summary>Whether new particles are being emitted (a burst counts as emitted at once).</summary>
    public bool IsEmitting { get; private set; }
    /// <summary>Emitting or with particles still alive.</summary>
    public bool IsPlaying => IsEmitting || _alive > 0;
    public int AliveCount => _alive;
    /// <summary>The live particles, valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _alive);

    /// <summary>Restarts: emits the burst and starts the steady emission.</summary>
    public void Play()
    {
        _autoPlayPending = false;
        IsEmitting = true;
        _emitTime = 0;
        _emitAccumulator = 0;
        Emit(BurstCount);
        if (!Looping && (EmissionRate <= 0 || Duration <= 0)) IsEmitting = false;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _autoPlayPending = false;
        IsEmitting = false;
        if (clear) Clear();
    }

    public void Clear() => _alive = 0;

    /// <summary>Emits up to <paramref name="count"/> particles now (fewer when the capacity is reached).</summary>
    public void Emit(int count)
    {
        if (count <= 0 || GameObject == null) return;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var spread = Math.Clamp(SpreadAngle, 0f, 180f) * MathUtil.Deg2Rad;
        var cosMax = MathF.Cos(spread);
        for (var k = 0; k < count && _alive < _capacity; k++)
        {
            ref var p = ref _particles[_alive++];
            // A direction uniform over the spherical cap around +y, turned with the object.
            var cosT = 1f - Next() * (1f - cosMax);
            var sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
            var phi = Next() * MathF.Tau;
            var (sp, cp) = MathF.SinCos(phi);
            var dir = Vector3.Transform(new Vector3(sinT * cp, cosT, sinT * sp), rotation);
            var speed = StartSpeedMin + (StartSpeedMax - StartSpeedMin) * Next();
            var offset = Vector3.Zero;
            if (EmitRadius > 0)
            {
                // Rejection-free: a random direction times a cube-root radius spreads points evenly in the ball.
                var u = Next() * 2f - 1f;
                var a = Next() * MathF.Tau;
                var s = MathF.Sqrt(1f - u * u);
                offset = new Vector3(s * MathF.Cos(a), u, s * MathF.Sin(a)) * (EmitRadius * MathF.Cbrt(Next()));
            }
            p.Position = origin + offset;
            p.Velocity = dir * speed;
            p.Age = 0;
            p.Lifetime = MathF.Max(1e-3f, LifetimeMin + (LifetimeMax - LifetimeMin) * Next());
            p.Size = StartSize;
            p.Color = StartColor;
        }
    }

    /// <summary>Advances the effect by <paramref name="deltaTime"/> seconds (the component does it every frame).</summary>
    public void Simulate(float deltaTime)
    {
        if (deltaTime <= 0) return;
        if (IsEmitting)
        {
            _emitTime += deltaTime;
            var emitting = deltaTime;
            if (!Looping && _emitTime >= Duration)
            {
                emitting -= _emitTime - Duration;
                IsEmitting = false;
            }
            if (EmissionRate > 0 && emitting > 0)
            {
                _emitAccumulator += emitting * EmissionRate;
                var n = (int)_emitAccumulator;
                _emitAccumulator -= n;
                Emit(n);
            }
        }

        var gravity = new Vector3(0, -Gravity * deltaTime, 0);
        var damping = Drag > 0 ? MathF.Max(0f, 1f - Drag * deltaTime) : 1f;
        var i = 0;
        while (i < _alive)
        {
            ref var p = ref _particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                // Swap the last live particle into this slot so the live ones stay packed.
                _particles[i] = _particles[--_alive];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * damping;
            p.Position += p.Velocity * deltaTime;
            var t = p.Age / p.Lifetime;
            p.Size = StartSize + (EndSize - StartSize) * t;
            p.Color = Color.Lerp(StartColor, EndColor, t);
            i++;
        }
    }

    protected internal override void OnEnable() => _autoPlayPending = true;

    protected internal override void OnDisable()
    {
        IsEmitting = false;
        _alive = 0;
    }

    protected internal override void Update()
    {
        if (_autoPlayPending)
        {
            _autoPlayPending = false;
            if (PlayOnAwake) Play();
        }
        Simulate(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
    }

    // xorshift32: cheap, allocation-free and independent of the game's random source (effects must not shift it).
    private float Next()
    {
        var x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}

using System.Numerics;
using CoinToss.Engine.Rendering;

namespace CoinToss.Engine.Particles;

/// <summary>One sprite of a burst.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}

/// <summary>
/// A burst of sprites: <see cref="Play"/> emits <see cref="BurstCount"/> particles from the object's position,
/// flying out in a cone around its up axis, falling with gravity and fading out over their lifetime.
/// The particle buffer is allocated once, so playing and simulating allocate nothing.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _particles = [];
    private int _count;

    public int BurstCount { get; set; } = 24;
    public float LifetimeMin { get; set; } = 0.5f;
    public float LifetimeMax { get; set; } = 1f;
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 3f;

    /// <summary>Half-angle of the emission cone in degrees; 180 emits in every direction.</summary>
    public float ConeAngle { get; set; } = 35f;

    /// <summary>Sprite size in world units.</summary>
    public float StartSize { get; set; } = 0.15f;
    public float EndSize { get; set; } = 0.02f;
    public Color StartColor { get; set; } = new(1f, 0.9f, 0.4f);
    public Color EndColor { get; set; } = new(1f, 0.5f, 0.1f, 0f);

    /// <summary>Multiplies the world's gravity (0 floats, 1 falls).</summary>
    public float GravityModifier { get; set; } = 0.5f;

    public Texture? Texture { get; set; }

    public bool PlayOnAwake { get; set; }

    public bool IsPlaying => _count > 0;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Emits one burst (adding to particles still alive).</summary>
    public void Play()
    {
        if (_particles.Length < BurstCount * 2)
        {
            Array.Resize(ref _particles, BurstCount * 2);
        }

        var random = Runtime.Random;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var cone = Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f;
        for (var i = 0; i < BurstCount; i++)
        {
            if (_count == _particles.Length)
            {
                break;
            }

            // Uniform over the spherical cap of the cone.
            var cosTheta = 1f - (float)random.NextDouble() * (1f - MathF.Cos(cone));
            var sinTheta = MathF.Sqrt(Math.Max(0f, 1f - cosTheta * cosTheta));
            var phi = (float)random.NextDouble() * MathF.Tau;
            var local = new Vector3(sinTheta * MathF.Cos(phi), cosTheta, sinTheta * MathF.Sin(phi));
            var speed = SpeedMin + (SpeedMax - SpeedMin) * (float)random.NextDouble();
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = Vector3.Transform(local, rotation) * speed,
                Lifetime = LifetimeMin + (LifetimeMax - LifetimeMin) * (float)random.NextDouble(),
                Size = StartSize,
                Color = StartColor,
            };
        }
    }

    public void Stop() => _count = 0;

    protected override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void OnCloned()
    {
        _particles = [];
        _count = 0;
    }

    protected override void Update()
    {
        var dt = Clock.DeltaTime;
        var gravity = Runtime.Physics.Gravity * GravityModifier;
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var p = _particles[read];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }

            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            var t = p.Age / p.Lifetime;
            p.Size = StartSize + (EndSize - StartSize) * t;
            p.Color = Color.Lerp(StartColor, EndColor, t);
            _particles[write++] = p;
        }

        _count = write;
    }
}

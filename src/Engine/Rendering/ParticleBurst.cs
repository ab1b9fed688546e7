using System.Numerics;

namespace WaypointRush.Engine.Rendering;

/// <summary>One spark of a burst, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>Current opacity, 1 at birth; falls to 0 over the lifetime when the burst fades.</summary>
    public float Alpha;
    /// <summary>Current edge length in world units.</summary>
    public float Size;
}

/// <summary>
/// A one-shot spray of small glowing cubes from the object's position, such as a pickup's sparkle or an
/// explosion. Particles live in world space: moving the object afterwards does not drag them along.
/// Runs on game time, so it freezes with the game.
/// </summary>
public sealed class ParticleBurst : Component
{
    // Each world numbers its own bursts, so what one world draws never depends on another's.
    private static readonly WorldLocal<uint> SeedCounter = new(static () => 0x9E3779B9u);

    private Particle[] _particles = Array.Empty<Particle>();
    private int _alive;
    private uint _random;
    private bool _playedOnce;
    private long _playedOnFrame = -1;

    public int Count { get; set; } = 24;
    /// <summary>Launch speed in world units per second.</summary>
    public float Speed { get; set; } = 4f;
    /// <summary>Each particle's speed and lifetime vary by up to this fraction.</summary>
    public float Variation { get; set; } = 0.35f;
    public float Lifetime { get; set; } = 0.8f;
    public Color Color { get; set; } = new(1f, 0.9f, 0.35f);
    /// <summary>Fade each particle out over its lifetime.</summary>
    public bool Fade { get; set; } = true;
    /// <summary>Shrink each particle to a third of its size over its lifetime.</summary>
    public bool Shrink { get; set; } = true;
    public float Size { get; set; } = 0.15f;
    /// <summary>Downward acceleration in world units per second squared.</summary>
    public float Gravity { get; set; }
    /// <summary>Spray only upward (a fountain) instead of in every direction.</summary>
    public bool Upward { get; set; }
    /// <summary>Glow at full colour instead of being lit like a surface.</summary>
    public bool Unlit { get; set; } = true;
    public bool PlayOnStart { get; set; } = true;
    /// <summary>Destroy the object once a burst has died out (for effect copies made from templates).</summary>
    public bool DestroyWhenDone { get; set; }

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);
    public int AliveCount => _alive;
    public bool IsPlaying => _alive > 0;

    protected internal override void OnCreated()
    {
        _random = SeedCounter.In(World.Locals);
        SeedCounter.SetIn(World.Locals, _random * 1664525u + 1013904223u);
        if (_random == 0) _random = 1;
        // Room for a whole burst up front, so the first play does not allocate mid-game.
        _particles = new Particle[Math.Max(0, Count)];
    }

    protected internal override void OnEnabled() => RenderScene.Of(World).AddBurst(this);
    protected internal override void OnDisabled() => RenderScene.Of(World).RemoveBurst(this);

    protected internal override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    /// <summary>Starts a new burst at the object's current position; sparks of an earlier burst are dropped.</summary>
    public void Play()
    {
        int count = Math.Max(0, Count);
        if (_particles.Length < count) _particles = new Particle[count];
        var origin = Transform.Position;
        float variation = MathUtil.Clamp01(Variation);
        for (int i = 0; i < count; i++)
        {
            var dir = RandomDirection();
            float jitter = 1f + (NextFloat() * 2f - 1f) * variation;
            _particles[i] = new Particle
            {
                Position = origin,
                Velocity = dir * (Speed * jitter),
                Age = 0,
                Lifetime = MathF.Max(1e-3f, Lifetime * jitter),
                Alpha = 1,
                Size = Size,
            };
        }
        _alive = count;
        _playedOnce = true;
        _playedOnFrame = SceneObject.World?.Clock.FrameCount ?? -1;
    }

    /// <summary>Drops every live spark.</summary>
    public void Stop() => _alive = 0;

    protected internal override void OnFrame()
    {
        if (_alive == 0) return;
        // Sparks launched this frame are first seen at the launch point.
        if (_playedOnFrame != World.Clock.FrameCount) Advance(World.Clock.DeltaTime);
        if (_alive == 0 && _playedOnce && DestroyWhenDone) World.Destroy(SceneObject);
    }

    private void Advance(float dt)
    {
        if (dt <= 0) return;
        var gravity = new Vector3(0, -Gravity * dt, 0);
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap in the last live spark and look at this slot again.
                _particles[i] = _particles[--_alive];
                i--;
                continue;
            }
            p.Position += p.Velocity * dt + gravity * (0.5f * dt);
            p.Velocity += gravity;
            float t = p.Age / p.Lifetime;
            p.Alpha = Fade ? 1f - t : 1f;
            p.Size = Shrink ? Size * (1f - t * (2f / 3f)) : Size;
        }
    }

    private Vector3 RandomDirection()
    {
        // Uniform on the sphere: height uniform in [-1, 1], angle uniform around it.
        float y = Upward ? NextFloat() : NextFloat() * 2f - 1f;
        float angle = NextFloat() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        return new Vector3(r * MathF.Cos(angle), y, r * MathF.Sin(angle));
    }

    // Sparks draw from their own generator so effects never shift the game's random sequence.
    private float NextFloat()
    {
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / (1 << 24));
    }
}

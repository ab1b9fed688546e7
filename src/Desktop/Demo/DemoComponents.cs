using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Rendering;
using WaypointRush.Engine.Tweening;

namespace WaypointRush.Desktop.Demo;

/// <summary>Runs a blocky racer round the demo track with a swinging stride.</summary>
public sealed class DemoRunner : Component
{
    public DemoTrack Track { get; set; } = new();
    public float Distance { get; set; }
    public float Speed { get; set; } = 9f;
    public float Lane { get; set; }
    /// <summary>Phase of the surge that lets racers overtake one another.</summary>
    public float SurgePhase { get; set; }
    public Transform? LeftHip { get; set; }
    public Transform? RightHip { get; set; }
    public Transform? LeftShoulder { get; set; }
    public Transform? RightShoulder { get; set; }

    private float _stride;

    protected internal override void OnFrame()
    {
        float dt = World.Clock.DeltaTime;
        double t = World.Clock.Time;
        float speed = Speed * (1f + 0.12f * MathF.Sin((float)t * 0.35f + SurgePhase));
        Distance += speed * dt;
        float lane = Lane + 0.8f * MathF.Sin((float)t * 0.5f + SurgePhase * 1.7f);
        var pos = Track.Offset(Distance, lane);
        var ahead = Track.Offset(Distance + 1.5f, lane);
        _stride += speed * dt * 1.35f;
        float swing = MathF.Sin(_stride);
        Transform.Position = pos + new Vector3(0, 0.08f * MathF.Abs(MathF.Cos(_stride)), 0);
        Transform.Rotation = MathUtil.LookRotation(ahead - pos, MathUtil.Up);
        if (LeftHip is not null) LeftHip.LocalRotation = MathUtil.Euler(38f * swing, 0, 0);
        if (RightHip is not null) RightHip.LocalRotation = MathUtil.Euler(-38f * swing, 0, 0);
        if (LeftShoulder is not null) LeftShoulder.LocalRotation = MathUtil.Euler(-45f * swing, 0, -8f);
        if (RightShoulder is not null) RightShoulder.LocalRotation = MathUtil.Euler(45f * swing, 0, 8f);
    }
}

/// <summary>A floating energy pickup: spins, bobs, sparkles when a racer runs through it and comes back later.</summary>
public sealed class DemoPickup : Component
{
    public List<Transform> Racers { get; } = new();
    public ParticleBurst? Sparkle { get; set; }
    /// <summary>The gem's renderer, switched off while the pickup is gone (cheaper than deactivating objects).</summary>
    public MeshRenderer? Visual { get; set; }
    public float Phase { get; set; }

    private Vector3 _home;
    private double _hiddenUntil;

    protected internal override void OnStart() => _home = Transform.Position;

    protected internal override void OnFrame()
    {
        double t = World.Clock.Time;
        Transform.Position = _home + new Vector3(0, 0.25f * MathF.Sin((float)t * 2.2f + Phase), 0);
        Transform.Rotation = MathUtil.Euler(0, (float)(t * 120.0 + Phase * 40.0) % 360f, 0);
        if (Visual is null) return;
        if (!Visual.Enabled)
        {
            if (t >= _hiddenUntil) Visual.Enabled = true;
            return;
        }
        foreach (var r in Racers)
        {
            var d = r.Position - _home;
            d.Y = 0;
            if (d.LengthSquared() > 1.4f * 1.4f) continue;
            Sparkle?.Play();
            Visual.Enabled = false;
            _hiddenUntil = t + 3.0;
            break;
        }
    }
}

/// <summary>Plays its burst again every few seconds (the demo's explosion).</summary>
public sealed class DemoRepeatingBurst : Component
{
    public float Interval { get; set; } = 2.5f;
    private double _next;

    protected internal override void OnFrame()
    {
        if (World.Clock.Time < _next) return;
        _next = World.Clock.Time + Interval;
        GetComponent<ParticleBurst>()?.Play();
    }
}

/// <summary>Follows a racer from behind and above, easing so the view does not jitter with the stride.</summary>
public sealed class DemoChaseCamera : Component
{
    public Transform? Target { get; set; }
    public float Distance { get; set; } = 9f;
    public float Height { get; set; } = 4.2f;
    public float LookAhead { get; set; } = 8f;

    private bool _placed;
    private Vector3 _forward = Vector3.UnitZ;

    protected internal override void OnLateFrame()
    {
        if (Target is null) return;
        float dt = World.Clock.DeltaTime;
        var f = Target.Forward;
        f.Y = 0;
        if (f.LengthSquared() > 1e-6f) f = Vector3.Normalize(f);
        float ease = _placed ? 1f - MathF.Exp(-3f * dt) : 1f;
        _forward = Vector3.Normalize(Vector3.Lerp(_forward, f, ease));
        var targetPos = Target.Position;
        var wanted = targetPos - _forward * Distance + Vector3.UnitY * Height;
        Transform.Position = _placed ? Vector3.Lerp(Transform.Position, wanted, 1f - MathF.Exp(-6f * dt)) : wanted;
        Transform.LookAt(targetPos + _forward * LookAhead + Vector3.UnitY * 1.2f);
        _placed = true;
    }
}

/// <summary>
/// The crowd in the stands: every fan hops up and down for ever and squashes and stretches as it goes, two
/// tweens a fan at all times, starting as a wave along the stand. The benchmark's running tweens.
/// </summary>
public sealed class DemoCrowd : Component
{
    private readonly List<Fan> _fans = new();

    public int Count => _fans.Count;

    public void Add(Transform fan, Transform body, float height, float halfPeriod, float delay) =>
        _fans.Add(new Fan { Root = fan, Body = body, Height = height, HalfPeriod = halfPeriod, Delay = delay });

    protected internal override void OnStart()
    {
        foreach (var fan in _fans)
        {
            fan.Home = fan.Root.LocalPosition;
            fan.BodyScale = fan.Body.LocalScale;
            Hop(fan).SetDelay(fan.Delay);
            Squash(fan).SetDelay(fan.Delay);
        }
    }

    private sealed class Fan
    {
        public Transform Root = null!;
        public Transform Body = null!;
        public Vector3 Home;
        public Vector3 BodyScale;
        public float Height;
        public float HalfPeriod;
        public float Delay;
        public bool Up;
        public bool Stretched;
    }

    // One callback each for every fan (the fan rides along as state), so a hop allocates nothing.
    private static readonly Action<object?> NextHop = static state => Hop((Fan)state!);
    private static readonly Action<object?> NextSquash = static state => Squash((Fan)state!);

    private static TweenHandle Hop(Fan fan)
    {
        fan.Up = !fan.Up;
        var to = fan.Up ? fan.Home + new Vector3(0, fan.Height, 0) : fan.Home;
        return fan.Root.TweenMoveLocal(to, fan.HalfPeriod).SetEase(fan.Up ? Ease.OutQuad : Ease.InQuad).OnComplete(NextHop, fan);
    }

    private static TweenHandle Squash(Fan fan)
    {
        fan.Stretched = !fan.Stretched;
        var s = fan.BodyScale;
        var to = fan.Stretched ? new Vector3(s.X * 0.9f, s.Y * 1.12f, s.Z * 0.9f) : new Vector3(s.X * 1.06f, s.Y * 0.92f, s.Z * 1.06f);
        return fan.Body.TweenScale(to, fan.HalfPeriod).SetEase(Ease.InOutSine).OnComplete(NextSquash, fan);
    }
}

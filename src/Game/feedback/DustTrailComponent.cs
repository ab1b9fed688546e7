using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Rendering;

/// <summary>
/// Puffs of dust at a racer's feet while it runs on the ground. Three small bursts take turns so each puff
/// lives out its time; the speed is read from how far the racer moved, so nothing here touches the physics.
/// </summary>
public sealed class DustTrailComponent : Component
{
    private readonly ParticleBurst[] _puffs = new ParticleBurst[3];
    private Vector3 _last;
    private bool _hasLast;
    private float _timer;
    private int _next;

    /// <summary>The object whose movement makes dust (the racer's root).</summary>
    public Transform? Target { get; set; }
    public float Interval { get; set; } = 0.14f;
    public float MinSpeed { get; set; } = 2.5f;
    /// <summary>Above this height the racer is in the air and raises no dust.</summary>
    public float MaxHeight { get; set; } = 0.35f;
    public Color Color { get; set; } = new(0.78f, 0.7f, 0.55f, 0.75f);

    public int PuffCount { get; private set; }

    protected override void OnCreated()
    {
        for (int i = 0; i < _puffs.Length; i++)
        {
            var o = new SceneObject("Puff");
            o.SetParent(SceneObject, worldPositionStays: false);
            _puffs[i] = o.AddComponent<ParticleBurst>(b =>
            {
                b.PlayOnStart = false;
                b.Count = 4;
                b.Speed = 0.9f;
                b.Lifetime = 0.42f;
                b.Size = 0.2f;
                b.Upward = true;
                b.Gravity = 1.5f;
                b.Unlit = false;
            });
        }
    }

    protected override void OnFrame()
    {
        var target = Target ?? Transform;
        var p = target.Position;
        float dt = World.Clock.DeltaTime;
        if (!_hasLast || dt <= 0f)
        {
            _last = p;
            _hasLast = true;
            return;
        }
        var moved = new Vector2(p.X - _last.X, p.Z - _last.Z);
        _last = p;
        float speed = moved.Length() / dt;
        _timer -= dt;
        if (speed < MinSpeed || p.Y > MaxHeight || _timer > 0f) return;
        _timer = Interval;
        var puff = _puffs[_next];
        _next = (_next + 1) % _puffs.Length;
        puff.Color = Color;
        puff.Transform.Position = new Vector3(p.X, 0.1f, p.Z);
        puff.Play();
        PuffCount++;
    }
}

using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Rendering;

/// <summary>
/// The scene's one-shot effects, kept ready in small pools so an event mid-race creates nothing: a sparkle at
/// a pickup, a flash at a hit, a dust puff at a fall and confetti at the finish. Sparks draw from their own
/// generators, never the game's, so effects cannot change a race.
/// </summary>
public sealed class FeedbackEffects : Component
{
    private const int PoolSize = 4;
    /// <summary>Copies kept of each template effect (a pickup's sparkle, a banana's burst).</summary>
    public const int CopiesPerEffect = 8;

    private static readonly Color[] ConfettiColors =
    [
        new(1f, 0.3f, 0.35f), new(1f, 0.82f, 0.2f), new(0.25f, 0.75f, 1f), new(0.45f, 0.9f, 0.35f), new(0.85f, 0.45f, 1f),
    ];

    private readonly Dictionary<string, Pool> _pools = new(StringComparer.Ordinal);
    private readonly Dictionary<Template, List<TemplateCopy>> _copies = new();
    private readonly List<ParticleBurst> _bursts = new();

    /// <summary>The effects of the world's current scene, or null when it has none.</summary>
    public static FeedbackEffects? For(World world)
    {
        var fx = world.Services.TryGet<FeedbackEffects>();
        return fx is { IsAlive: true } ? fx : null;
    }

    private bool IsAlive => SceneObject.IsLive;

    protected override void OnCreated()
    {
        Add(Feedback.Pickup, [Spark(new Color(1f, 0.9f, 0.3f), count: 22, speed: 4.5f, life: 0.55f, size: 0.16f)]);
        Add(Feedback.Hit, [Spark(new Color(1f, 0.95f, 0.8f), count: 18, speed: 7f, life: 0.35f, size: 0.18f),
                           Spark(new Color(1f, 0.45f, 0.15f), count: 10, speed: 3.5f, life: 0.5f, size: 0.22f)]);
        Add(Feedback.Fall, [Spark(new Color(0.72f, 0.62f, 0.45f, 0.8f), count: 16, speed: 2.2f, life: 0.7f, size: 0.35f, upward: true, lit: true)]);
        var confetti = new ParticleBurst[ConfettiColors.Length];
        for (int i = 0; i < confetti.Length; i++)
            confetti[i] = Spark(ConfettiColors[i], count: 28, speed: 9f, life: 2.6f, size: 0.22f, upward: true, gravity: 7f, fade: false);
        Add(Feedback.Finish, confetti);
    }

    protected override void OnStart()
    {
        Reserve(EnergyTemplates.Fx);
        Reserve(AttackTemplates.BananaFx);
    }

    protected override void OnEnabled() => World.Services.Set(this);

    /// <summary>Plays the effect of <paramref name="cue"/> at <paramref name="position"/>; cues without one do nothing.</summary>
    /// <returns>True when an effect started.</returns>
    public bool Spawn(string cue, Vector3 position)
    {
        if (!_pools.TryGetValue(cue, out var pool)) return false;
        var set = pool.Next();
        foreach (var burst in set)
        {
            burst.Transform.Position = position;
            burst.Play();
        }
        return true;
    }

    /// <summary>
    /// Plays a copy of the effect <paramref name="template"/> (a pickup's sparkle, a banana's burst) at
    /// <paramref name="position"/> for <paramref name="lifetime"/> seconds. A copy whose time is up is moved and its
    /// bursts start over, so only the first uses of a race build one. Without this scene's effects the copy is
    /// built and destroyed when its time is up.
    /// </summary>
    public static void Play(World world, Template template, Vector3 position, float lifetime)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(template);
        if (For(world) is { } effects)
        {
            effects.PlayCopy(template, position, lifetime);
            return;
        }
        var copy = world.Instantiate(template, position, Quaternion.Identity);
        world.Destroy(copy, lifetime);
    }

    private void PlayCopy(Template template, Vector3 position, float lifetime)
    {
        var copies = CopiesOf(template);
        double now = World.Clock.Time;
        TemplateCopy? oldest = null;
        for (int i = 0; i < copies.Count; i++)
        {
            var copy = copies[i];
            if (copy.Root.IsDestroyed) { copies.RemoveAt(i--); continue; }
            if (now >= copy.FreeAt) { Restart(copy, position, now + lifetime); return; }
            if (oldest is null || copy.FreeAt < oldest.FreeAt) oldest = copy;
        }
        // A run of pickups faster than the copies' time restarts the oldest: its sparks are long gone by then.
        if (oldest is not null && copies.Count >= CopiesPerEffect) { Restart(oldest, position, now + lifetime); return; }
        copies.Add(Build(template, position, now + lifetime, play: true));
    }

    /// <summary>
    /// Builds <see cref="CopiesPerEffect"/> idle copies of <paramref name="template"/> up front, so the race's first
    /// pickups and hits build none.
    /// </summary>
    public void Reserve(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copies = CopiesOf(template);
        while (copies.Count < CopiesPerEffect) copies.Add(Build(template, Transform.Position, double.NegativeInfinity, play: false));
    }

    private List<TemplateCopy> CopiesOf(Template template)
    {
        if (!_copies.TryGetValue(template, out var copies)) _copies.Add(template, copies = new List<TemplateCopy>(CopiesPerEffect));
        return copies;
    }

    private TemplateCopy Build(Template template, Vector3 position, double freeAt, bool play)
    {
        // Under the effects' object, so the scene's end takes it along.
        var root = World.Instantiate(template, position, Quaternion.Identity, SceneObject);
        if (!play)
        {
            _bursts.Clear();
            root.GetComponentsInChildren(_bursts);
            foreach (var burst in _bursts) burst.PlayOnStart = false;
            _bursts.Clear();
        }
        return new TemplateCopy(root) { FreeAt = freeAt };
    }

    private void Restart(TemplateCopy copy, Vector3 position, double freeAt)
    {
        copy.Root.Transform.SetPositionAndRotation(position, Quaternion.Identity);
        _bursts.Clear();
        copy.Root.GetComponentsInChildren(_bursts);
        foreach (var burst in _bursts) burst.Play();
        _bursts.Clear();
        copy.FreeAt = freeAt;
    }

    private sealed class TemplateCopy(SceneObject root)
    {
        public SceneObject Root { get; } = root;
        public double FreeAt;
    }

    private void Add(string cue, ParticleBurst[] prototype)
    {
        var sets = new ParticleBurst[PoolSize][];
        sets[0] = prototype;
        for (int k = 1; k < PoolSize; k++)
        {
            sets[k] = new ParticleBurst[prototype.Length];
            for (int i = 0; i < prototype.Length; i++) sets[k][i] = CopyOf(prototype[i]);
        }
        _pools.Add(cue, new Pool(sets));
    }

    private ParticleBurst Spark(Color color, int count, float speed, float life, float size, bool upward = false,
        float gravity = 0f, bool fade = true, bool lit = false)
    {
        var o = new SceneObject("Effect");
        o.SetParent(SceneObject, worldPositionStays: false);
        return o.AddComponent<ParticleBurst>(b =>
        {
            b.PlayOnStart = false;
            b.Color = color;
            b.Count = count;
            b.Speed = speed;
            b.Lifetime = life;
            b.Size = size;
            b.Upward = upward;
            b.Gravity = gravity;
            b.Fade = fade;
            b.Unlit = !lit;
        });
    }

    private ParticleBurst CopyOf(ParticleBurst p) =>
        Spark(p.Color, p.Count, p.Speed, p.Lifetime, p.Size, p.Upward, p.Gravity, p.Fade, !p.Unlit);

    private sealed class Pool(ParticleBurst[][] sets)
    {
        private int _next;

        public ParticleBurst[] Next()
        {
            var set = sets[_next];
            _next = (_next + 1) % sets.Length;
            return set;
        }
    }
}

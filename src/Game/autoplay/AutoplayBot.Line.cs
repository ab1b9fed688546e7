using System.Globalization;
using System.Numerics;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.Input;

// The line planner: where the stick points. A seeded line through the gates, a look-ahead point on it, pickups
// taken in passing, pits steered round, and a person's reaction delay and drifting error on the stick.
public sealed partial class AutoplayBot
{
    /// <summary>How hard the stick is pushed per unit of sideways error (world units from the racer to its aim point).</summary>
    public float SteeringGain { get; set; } = 0.15f;

    /// <summary>Stick per unit of sideways error while the bot goes for a pickup.</summary>
    public float EnergyGain { get; set; } = 0.5f;

    // What a person's hand makes of the stick the bot means: the value meant ReactionDelay ago, off by a drifting error.
    private float Apply(float wanted)
    {
        float now = (float)World.Clock.Time;
        if (Profile.ReactionDelay > 0f)
        {
            _delayed[_delayHead] = (now, wanted);
            _delayHead = (_delayHead + 1) % _delayed.Length;
            if (_delayCount < _delayed.Length) _delayCount++;
            // The newest entry at least ReactionDelay old; before the first is that old, the stick stays put.
            float seen = 0f;
            for (int k = 1; k <= _delayCount; k++)
            {
                var (time, value) = _delayed[(_delayHead - k + _delayed.Length) % _delayed.Length];
                if (now - time >= Profile.ReactionDelay) { seen = value; break; }
            }
            wanted = seen;
        }
        if (Profile.StickError > 0f)
        {
            if (now >= _errorRedrawAt)
            {
                _errorGoal = Rng.Range(-Profile.StickError, Profile.StickError);
                _errorRedrawAt = now + Rng.Range(0.3f, 0.9f);
            }
            _error += (_errorGoal - _error) * Math.Clamp(World.Clock.DeltaTime * 4f, 0f, 1f);
            wanted = Math.Clamp(wanted + _error, -1f, 1f);
        }
        return wanted;
    }

    // Sized for a second of frames at 120 per second: longer delays than that are not a person's.
    private readonly (float Time, float Value)[] _delayed = new (float, float)[128];
    private int _delayHead, _delayCount;
    private float _error, _errorGoal, _errorRedrawAt;

    /// <summary>
    /// The stick's sideways push, along the main camera's right (the axis the joystick's x pushes along): toward a
    /// point <see cref="LookAhead"/> units further along the track's centre line, shifted by the bot's line
    /// offset there, in proportion to the sideways error, within <see cref="MaxStick"/>, and changing by at most
    /// <see cref="StickRate"/> per second, so the racer holds a clean line and the knob moves smoothly.
    /// </summary>
    internal float Steer(GameData game)
    {
        var racer = game.PlayerRacer;
        var waypoints = game.Waypoints;
        if (racer is null || waypoints.Count < 2) return _stick = 0f;
        if (!ReferenceEquals(waypoints, _lineOf) || _lineOffsets.Length != waypoints.Count) PlanLine(waypoints);

        var position = racer.Transform.Position;
        var aim = AimPoint(waypoints, Math.Clamp(racer.CurrentWaypoint, 0, waypoints.Count - 1), position);
        float gain = SteeringGain;
        // A pickup is a point to reach, not a line to settle on: the hand moves for it decidedly.
        if (EnergyOnTheLine(game, position, aim) is { } pickup)
        {
            aim = pickup;
            gain = EnergyGain;
        }
        aim = AroundPits(game, position, aim);
        var toAim = aim - position;
        toAim.Y = 0f;

        var camera = Camera.Main;
        var right = camera is null ? MathUtil.Right : camera.Transform.Right;
        right.Y = 0f;
        if (right.LengthSquared() < 1e-6f) return _stick = 0f;
        right = Vector3.Normalize(right);

        float wanted = Math.Clamp(Vector3.Dot(toAim, right) * gain, -MaxStick, MaxStick);
        float step = StickRate * World.Clock.DeltaTime;
        _stick += Math.Clamp(wanted - _stick, -step, step);
        return _stick;
    }

    /// <summary>How far ahead, and how far to the side of its line, the bot goes for an energy pickup.</summary>
    public float EnergyReach { get; set; } = 22f;
    public float EnergyDetour { get; set; } = 3.5f;

    private LevelComponent? _energyOf;
    private readonly List<EnergyComponent> _energy = new();

    /// <summary>
    /// A pickup ahead that lies close to the bot's line, the nearest one, as a person would take it in passing; none
    /// when it would mean leaving the line.
    /// </summary>
    internal Vector3? EnergyOnTheLine(GameData game, Vector3 position, Vector3 aim)
    {
        var level = game.Level;
        if (level is null) return null;
        if (!ReferenceEquals(level, _energyOf))
        {
            _energyOf = level;
            _energy.Clear();
            foreach (var area in level.AreasEnergy) area.SceneObject.GetComponentsInChildren(_energy);
        }
        var flat = Flat(position);
        var line = Flat(aim) - flat;
        float lineLength = line.Length();
        if (lineLength < 1e-3f) return null;
        line /= lineLength;
        Vector3? best = null;
        float bestAhead = float.PositiveInfinity;
        for (int i = _energy.Count - 1; i >= 0; i--)
        {
            var e = _energy[i];
            if (e.IsDestroyed) { _energy.RemoveAt(i); continue; }
            var to = Flat(e.Transform.Position) - flat;
            float ahead = Vector3.Dot(to, line);
            if (ahead < 1f || ahead > EnergyReach) continue;
            float side = (to - line * ahead).Length();
            if (side > EnergyDetour || ahead >= bestAhead) continue;
            bestAhead = ahead;
            best = e.Transform.Position;
        }
        return best;
    }

    /// <summary>How far a pit's edge must stay from the racer's path, beyond the racer's own radius.</summary>
    public float PitClearance { get; set; } = 1.8f;

    private LevelComponent? _pitsOf;
    private readonly List<PitComponent> _pits = new();

    /// <summary>
    /// The aim moved sideways, as little as will do, so the straight run to it passes beside every pit in the way
    /// rather than through it: a person sees the hole and steers round it.
    /// </summary>
    internal Vector3 AroundPits(GameData game, Vector3 position, Vector3 aim)
    {
        var level = game.Level;
        if (level is null) return aim;
        if (!ReferenceEquals(level, _pitsOf))
        {
            _pitsOf = level;
            _pits.Clear();
            level.SceneObject.GetComponentsInChildren(_pits);
        }
        if (_pits.Count == 0) return aim;
        var flat = Flat(position);
        var line = Flat(aim) - flat;
        float length = line.Length();
        if (length < 1e-3f) return aim;
        var across = new Vector3(line.Z, 0f, -line.X) / length;
        for (int i = 0; i < _pits.Count; i++)
        {
            var pit = _pits[i];
            if (pit.IsDestroyed || pit.GetComponent<WaypointRush.Engine.Physics.BoxCollider>() is not { } box) continue;
            if (!PathCrosses(pit, box, flat, Flat(aim))) continue;
            // Step the aim away from the pit's side of the path until the run clears it.
            float side = Vector3.Dot(Flat(pit.Transform.Position) - flat, across) >= 0f ? -1f : 1f;
            // Too close to clear in one run: the hardest turn away still beats running in.
            var moved = aim + across * (side * MaxPitShift);
            for (float shift = 0.5f; shift < MaxPitShift; shift += 0.5f)
            {
                var tried = aim + across * (side * shift);
                if (PathCrosses(pit, box, flat, Flat(tried))) continue;
                moved = tried;
                break;
            }
            aim = moved;
        }
        return aim;
    }

    // Samples the straight run from a to b in the pit's own frame against its box grown by the racer and the clearance.
    private bool PathCrosses(PitComponent pit, WaypointRush.Engine.Physics.BoxCollider box, Vector3 a, Vector3 b)
    {
        var centre = Flat(pit.Transform.Position);
        var inverse = Quaternion.Inverse(pit.Transform.Rotation);
        float grow = RacerRadius + PitClearance;
        float halfX = box.Size.X * 0.5f + grow, halfZ = box.Size.Z * 0.5f + grow;
        float length = Vector3.Distance(a, b);
        int samples = Math.Max(2, (int)(length / 0.5f) + 1);
        for (int k = 0; k <= samples; k++)
        {
            var local = Vector3.Transform(Vector3.Lerp(a, b, k / (float)samples) - centre, inverse);
            if (MathF.Abs(local.X) < halfX && MathF.Abs(local.Z) < halfZ) return true;
        }
        return false;
    }

    private const float RacerRadius = 0.35f;
    private const float MaxPitShift = 8f;

    /// <summary>Units along the centre line from the racer's nearest point to the point it steers for.</summary>
    public float LookAhead { get; set; } = 10f;

    /// <summary>The furthest the bot pushes the stick either way.</summary>
    public float MaxStick { get; set; } = 0.8f;

    /// <summary>How fast the stick may move, in full throws per second.</summary>
    public float StickRate { get; set; } = 3f;

    private List<WaypointComponent>? _lineOf;
    private float[] _lineOffsets = [];
    private float _stick;

    /// <summary>Keeps the bot's line this far inside the gate's ends (the walls).</summary>
    private const float GateMargin = 3f;

    // A person's line for this race: a seeded sideways offset at each waypoint, blended between them.
    private void PlanLine(List<WaypointComponent> waypoints)
    {
        _lineOf = waypoints;
        if (_lineOffsets.Length != waypoints.Count) _lineOffsets = new float[waypoints.Count];
        for (int i = 0; i < waypoints.Count; i++)
        {
            float room = MathF.Max(0f, GateHalfWidth(waypoints[i]) - GateMargin);
            float offset = Sloppiness > 0f ? Rng.Range(-Sloppiness, Sloppiness) : 0f;
            _lineOffsets[i] = Math.Clamp(offset, -room, room);
        }
        _stick = 0f;
        _delayHead = _delayCount = 0;
        _error = _errorGoal = _errorRedrawAt = 0f;
    }

    // The point on the bot's line LookAhead units past the racer's nearest point of the centre line. The racer is
    // somewhere before its target waypoint, so only the few segments before that are searched.
    private Vector3 AimPoint(List<WaypointComponent> waypoints, int target, Vector3 position)
    {
        int last = waypoints.Count - 2;
        int first = Math.Max(0, target - 4);
        int upTo = Math.Min(last, target + 1);
        int segment = first;
        float along = 0f, best = float.PositiveInfinity;
        var flat = Flat(position);
        for (int s = first; s <= upTo; s++)
        {
            var a = Flat(waypoints[s].Transform.Position);
            var ab = Flat(waypoints[s + 1].Transform.Position) - a;
            float lengthSq = ab.LengthSquared();
            if (lengthSq < 1e-8f) continue;
            // Before the first waypoint and past the last the line runs on straight.
            float t = Vector3.Dot(flat - a, ab) / lengthSq;
            float clamped = Math.Clamp(t, s == 0 ? float.NegativeInfinity : 0f, s == last ? float.PositiveInfinity : 1f);
            float distanceSq = Vector3.DistanceSquared(flat, a + ab * clamped);
            if (distanceSq < best)
            {
                best = distanceSq;
                segment = s;
                along = clamped * MathF.Sqrt(lengthSq);
            }
        }

        // Walk the look-ahead along the segments from that point.
        float remaining = along + LookAhead;
        while (true)
        {
            var a = Flat(waypoints[segment].Transform.Position);
            var ab = Flat(waypoints[segment + 1].Transform.Position) - a;
            float length = ab.Length();
            if (length < 1e-4f || (remaining > length && segment < last))
            {
                remaining -= length;
                segment++;
                continue;
            }
            var direction = ab / MathF.Max(length, 1e-4f);
            float t = Math.Clamp(remaining / MathF.Max(length, 1e-4f), 0f, 1f);
            float offset = MathUtil.Lerp(_lineOffsets[segment], _lineOffsets[segment + 1], t);
            return a + direction * remaining + new Vector3(direction.Z, 0f, -direction.X) * offset;
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static float GateHalfWidth(WaypointComponent waypoint) =>
        waypoint.GetComponent<WaypointRush.Engine.Physics.BoxCollider>() is { } box ? box.Size.X * 0.5f : GateMargin;
}

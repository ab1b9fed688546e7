namespace WaypointRush.Engine.Animation;

public enum AnimatorParameterType { Trigger, Bool, Integer, Float }

/// <summary>Which parts of a bone's local placement a graph writes.</summary>
[Flags]
public enum PoseChannels
{
    None = 0,
    Position = 1,
    Rotation = 2,
    Scale = 4,
    All = Position | Rotation | Scale,
}

/// <summary>A parameter of an animation graph, with the value a controller starts with.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, int index, float defaultFloat, int defaultInt)
    {
        Name = name;
        Type = type;
        Index = index;
        DefaultFloat = defaultFloat;
        DefaultInt = defaultInt;
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>Position in declaration order.</summary>
    public int Index { get; }
    public float DefaultFloat { get; }
    /// <summary>Starting integer, or 1/0 for a bool.</summary>
    public int DefaultInt { get; }

    public override string ToString() => $"{Name} ({Type})";
}

/// <summary>
/// The shared description of an animated thing: the bones it poses (found by name below the controller's
/// object; "" is that object itself), its parameters in declaration order, its states with their poses and
/// transitions, and the transitions allowed from any state. Many controllers can share one graph; it cannot be
/// changed once a controller uses it.
/// </summary>
public sealed class AnimationGraph
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();
    private readonly string[] _bones;
    private AnimatorState? _defaultState;
    private HashSet<string>? _warned;

    public AnimationGraph(IEnumerable<string> boneNames)
    {
        ArgumentNullException.ThrowIfNull(boneNames);
        _bones = boneNames.ToArray();
    }

    public IReadOnlyList<string> Bones => _bones;
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    /// <summary>Entered when a controller starts; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => _defaultState;
        set
        {
            ThrowIfLocked();
            if (value is not null && value.Graph != this) throw new ArgumentException("The state belongs to another graph.", nameof(value));
            _defaultState = value;
        }
    }

    /// <summary>
    /// A float parameter that controllers keep at their object's horizontal speed (units per second), or at
    /// their speed source's value when they have one. Null: none.
    /// </summary>
    public string? SpeedParameter
    {
        get => SpeedParameterIndex < 0 ? null : _parameters[SpeedParameterIndex].Name;
        set
        {
            ThrowIfLocked();
            SpeedParameterIndex = value is null ? -1 : Require(value, AnimatorParameterType.Float);
        }
    }

    internal int SpeedParameterIndex { get; private set; } = -1;

    /// <summary>The parts of the bones' placement the controller writes; the others are left to other code.</summary>
    public PoseChannels Channels
    {
        get => _channels;
        set
        {
            ThrowIfLocked();
            _channels = value;
        }
    }

    private PoseChannels _channels = PoseChannels.All;

    /// <summary>True once a controller uses the graph.</summary>
    public bool IsLocked { get; private set; }

    public AnimatorParameter AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f, 0);
    public AnimatorParameter AddBool(string name, bool value = false) => AddParameter(name, AnimatorParameterType.Bool, 0f, value ? 1 : 0);
    public AnimatorParameter AddInteger(string name, int value = 0) => AddParameter(name, AnimatorParameterType.Integer, 0f, value);
    public AnimatorParameter AddFloat(string name, float value = 0f) => AddParameter(name, AnimatorParameterType.Float, value, 0);

    private AnimatorParameter AddParameter(string name, AnimatorParameterType type, float f, int i)
    {
        ThrowIfLocked();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_parameterIndex.ContainsKey(name)) throw new ArgumentException($"The graph already has a parameter '{name}'.", nameof(name));
        var p = new AnimatorParameter(name, type, _parameters.Count, f, i);
        _parameterIndex[name] = p.Index;
        _parameters.Add(p);
        return p;
    }

    public AnimatorParameter? FindParameter(string name) =>
        _parameterIndex.TryGetValue(name, out int i) ? _parameters[i] : null;

    internal int IndexOf(string name) => _parameterIndex.TryGetValue(name, out int i) ? i : -1;

    /// <summary>Index of a parameter of the given type; a designer error otherwise.</summary>
    internal int Require(string name, params AnimatorParameterType[] types)
    {
        int i = IndexOf(name);
        if (i < 0) throw new ArgumentException($"The graph has no parameter '{name}'.", nameof(name));
        if (Array.IndexOf(types, _parameters[i].Type) < 0)
            throw new ArgumentException($"Parameter '{name}' is a {_parameters[i].Type}, not a {string.Join(" or ", types)}.", nameof(name));
        return i;
    }

    /// <summary>
    /// Adds a state. <paramref name="length"/> is the seconds of one pass of its pose (one cycle when it loops);
    /// normalized time 1 is the end of the first pass.
    /// </summary>
    public AnimatorState AddState(string name, PoseFunction pose, float length = 1f, bool loop = true)
    {
        ThrowIfLocked();
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(pose);
        if (FindState(name) is not null) throw new ArgumentException($"The graph already has a state '{name}'.", nameof(name));
        var s = new AnimatorState(this, name, _states.Count, pose, length, loop);
        _states.Add(s);
        _defaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }

    public AnimatorState GetState(string name) =>
        FindState(name) ?? throw new ArgumentException($"The graph has no state '{name}'.", nameof(name));

    /// <summary>A transition checked whatever the current state, before the current state's own.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        ThrowIfLocked();
        ArgumentNullException.ThrowIfNull(to);
        if (to.Graph != this) throw new ArgumentException("The state belongs to another graph.", nameof(to));
        var t = new AnimatorTransition(this, null, to);
        _anyState.Add(t);
        return t;
    }

    internal void Lock()
    {
        if (_defaultState is null) throw new InvalidOperationException("An animation graph needs at least one state.");
        IsLocked = true;
    }

    internal void ThrowIfLocked()
    {
        if (IsLocked) throw new InvalidOperationException("The animation graph is in use and can no longer be changed.");
    }

    /// <summary>One warning per graph and name, so a per-frame call with a wrong name does not flood the log.</summary>
    internal void WarnOnce(string key, string message)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(key)) Log.Warning(message);
    }
}

/// <summary>A state of a graph: a pose over time, how fast it plays, its behaviours and its transitions.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();
    private readonly List<Func<StateBehaviour>> _behaviours = new();
    private float _speed = 1f;
    private float _length;

    internal AnimatorState(AnimationGraph graph, string name, int index, PoseFunction pose, float length, bool loop)
    {
        Graph = graph;
        Name = name;
        Index = index;
        Pose = pose;
        Length = length;
        Loop = loop;
    }

    public AnimationGraph Graph { get; }
    public string Name { get; }
    public int Index { get; }
    public PoseFunction Pose { get; }
    public bool Loop { get; }

    public float Length
    {
        get => _length;
        private init => _length = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A state's length must be above zero.");
    }

    /// <summary>Playback rate multiplier.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            Graph.ThrowIfLocked();
            _speed = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value));
        }
    }

    internal int SpeedParameterIndex { get; private set; } = -1;
    internal float SpeedReference { get; private set; } = 1f;
    internal float MinSpeedFactor { get; private set; }
    internal float MaxSpeedFactor { get; private set; }

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;
    internal IReadOnlyList<Func<StateBehaviour>> BehaviourFactories => _behaviours;

    /// <summary>
    /// Scales the playback rate by a float parameter divided by <paramref name="reference"/>, kept within
    /// [<paramref name="min"/>, <paramref name="max"/>]: a run cycle that keeps pace with the body's speed.
    /// </summary>
    public AnimatorState ScaleSpeedBy(string parameter, float reference, float min = 0.25f, float max = 3f)
    {
        Graph.ThrowIfLocked();
        if (!(reference > 0f)) throw new ArgumentOutOfRangeException(nameof(reference));
        SpeedParameterIndex = Graph.Require(parameter, AnimatorParameterType.Float);
        SpeedReference = reference;
        MinSpeedFactor = min;
        MaxSpeedFactor = max;
        return this;
    }

    public AnimatorTransition AddTransition(AnimatorState to)
    {
        Graph.ThrowIfLocked();
        ArgumentNullException.ThrowIfNull(to);
        if (to.Graph != Graph) throw new ArgumentException("The state belongs to another graph.", nameof(to));
        var t = new AnimatorTransition(Graph, this, to);
        _transitions.Add(t);
        return t;
    }

    /// <summary>Attaches a behaviour; every controller gets its own instance.</summary>
    public AnimatorState AddBehaviour<T>() where T : StateBehaviour, new()
    {
        Graph.ThrowIfLocked();
        _behaviours.Add(static () => new T());
        return this;
    }

    /// <summary>Attaches a behaviour made by <paramref name="factory"/>, once per controller (to set it up).</summary>
    public AnimatorState AddBehaviour(Func<StateBehaviour> factory)
    {
        Graph.ThrowIfLocked();
        ArgumentNullException.ThrowIfNull(factory);
        _behaviours.Add(factory);
        return this;
    }

    public override string ToString() => Name;
}

public enum ConditionMode
{
    /// <summary>A trigger is set or a bool is true.</summary>
    If,
    /// <summary>A bool is false (or a trigger is not set).</summary>
    IfNot,
    Greater,
    Less,
    EqualTo,
    NotEqualTo,
}

public readonly record struct AnimatorCondition(int ParameterIndex, ConditionMode Mode, float Threshold);

/// <summary>
/// A way out of a state (or out of any state): taken when all its conditions hold and, with an exit time,
/// once the state's normalized time has reached it. It cross-fades over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();
    private readonly AnimationGraph _graph;

    internal AnimatorTransition(AnimationGraph graph, AnimatorState? from, AnimatorState to)
    {
        _graph = graph;
        From = from;
        To = to;
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;
    public bool HasExitTime { get; private set; }
    public float ExitTime { get; private set; }
    public float Duration { get; private set; } = 0.25f;
    /// <summary>For transitions from any state: may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; private set; }

    /// <summary>Needs a trigger set (it is used up) or a bool true.</summary>
    public AnimatorTransition When(string parameter) =>
        Add(parameter, ConditionMode.If, 0f, AnimatorParameterType.Trigger, AnimatorParameterType.Bool);

    public AnimatorTransition WhenNot(string parameter) =>
        Add(parameter, ConditionMode.IfNot, 0f, AnimatorParameterType.Bool, AnimatorParameterType.Trigger);

    public AnimatorTransition WhenGreater(string parameter, float threshold) =>
        Add(parameter, ConditionMode.Greater, threshold, AnimatorParameterType.Float, AnimatorParameterType.Integer);

    public AnimatorTransition WhenLess(string parameter, float threshold) =>
        Add(parameter, ConditionMode.Less, threshold, AnimatorParameterType.Float, AnimatorParameterType.Integer);

    public AnimatorTransition WhenEquals(string parameter, int value) =>
        Add(parameter, ConditionMode.EqualTo, value, AnimatorParameterType.Integer);

    public AnimatorTransition WhenNotEqual(string parameter, int value) =>
        Add(parameter, ConditionMode.NotEqualTo, value, AnimatorParameterType.Integer);

    /// <summary>Waits until the state's normalized time reaches <paramref name="normalizedTime"/> (1 = end of its first pass).</summary>
    public AnimatorTransition AtExitTime(float normalizedTime)
    {
        _graph.ThrowIfLocked();
        if (!(normalizedTime >= 0f)) throw new ArgumentOutOfRangeException(nameof(normalizedTime));
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    /// <summary>Cross-fade length in seconds; 0 switches at once.</summary>
    public AnimatorTransition Over(float seconds)
    {
        _graph.ThrowIfLocked();
        if (!(seconds >= 0f) || !float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        Duration = seconds;
        return this;
    }

    public AnimatorTransition AllowSelf(bool allow = true)
    {
        _graph.ThrowIfLocked();
        CanTransitionToSelf = allow;
        return this;
    }

    private AnimatorTransition Add(string parameter, ConditionMode mode, float threshold, params AnimatorParameterType[] types)
    {
        _graph.ThrowIfLocked();
        _conditions.Add(new AnimatorCondition(_graph.Require(parameter, types), mode, threshold));
        return this;
    }

    public override string ToString() => $"{From?.Name ?? "Any"} -> {To.Name}";
}

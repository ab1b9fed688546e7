using System.Numerics;

namespace WaypointRush.Engine.Animation;

/// <summary>Tells a controller how fast its body moves, for graphs with a speed parameter.</summary>
public interface IAnimationSpeedSource
{
    /// <summary>Units per second.</summary>
    float Speed { get; }
}

/// <summary>
/// Plays an <see cref="AnimationGraph"/> on the bones below its object: keeps the parameter values, follows the
/// transitions, runs the states' behaviours and poses the bones, cross-fading between states. It runs once per
/// frame after the frame callbacks, routines and tweens and before the other late-frame callbacks.
/// A disabled controller changes no state and poses nothing; its parameters can still be set.
/// </summary>
[ExecutionOrder(-10000)]
public sealed class AnimationController : Component
{
    private static readonly StateBehaviour[] NoBehaviours = [];

    private AnimationGraph? _graph;
    private int[] _ints = [];
    private float[] _floats = [];
    private StateBehaviour[][] _behaviours = [];
    private Transform?[] _bones = [];
    private Pose _bind = new(0), _source = new(0), _target = new(0), _output = new(0), _snapshot = new(0);
    private bool _bound;
    private bool _started;

    // Without a fade _current is the state shown. During a fade _next is fading in over either the live
    // _current or, after an interruption, the frozen _snapshot (then _current is -1).
    private int _current = -1;
    private float _currentTime;
    private int _next = -1;
    private float _nextTime;
    private bool _fromSnapshot;
    private float _fadeElapsed;
    private float _fadeDuration;

    // After a re-enable the output is blended from the bones as they were found (_held) for a moment.
    private Pose _held = new(0), _live = new(0);
    private float _heldElapsed;
    private float _heldDuration;

    private Vector3 _lastPosition;
    private bool _hasLastPosition;
    private float _measuredSpeed;

    /// <summary>The graph to play. Setting it starts over in the graph's default state and locks the graph.</summary>
    public AnimationGraph? Graph
    {
        get => _graph;
        set => SetGraph(value);
    }

    /// <summary>Play on real time (a menu or HUD animation that must run while the game is frozen).</summary>
    public bool UseRealTime { get; set; }

    /// <summary>Multiplies the playback rate of every state.</summary>
    public float PlaybackSpeed { get; set; } = 1f;

    /// <summary>Feeds the graph's speed parameter; without one the controller measures its object's horizontal speed.</summary>
    public IAnimationSpeedSource? SpeedSource { get; set; }

    /// <summary>Seconds to blend from wherever the bones are (a ragdoll's fall) back into the pose when re-enabled.</summary>
    public float ReenableBlendTime { get; set; } = 0.2f;

    /// <summary>The parameters in declaration order.</summary>
    public IReadOnlyList<AnimatorParameter> Parameters => _graph?.Parameters ?? [];

    /// <summary>The state the controller is in: while a transition fades, the state it leads to.</summary>
    public AnimatorState? CurrentState => _graph is null ? null : StateAt(_next >= 0 ? _next : _current);

    /// <summary>The state fading out during a transition; null otherwise (or when fading from a held pose).</summary>
    public AnimatorState? PreviousState => _graph is null || _next < 0 ? null : StateAt(_current);

    public bool IsInTransition => _next >= 0;

    /// <summary>Progress of the running cross-fade from 0 to 1 (1 when none runs).</summary>
    public float TransitionProgress => _next < 0 || _fadeDuration <= 0f ? 1f : MathUtil.Clamp01(_fadeElapsed / _fadeDuration);

    /// <summary>Normalized time of <see cref="CurrentState"/>: 1 is the end of its first pass.</summary>
    public float NormalizedTime => CurrentState is { } s ? (_next >= 0 ? _nextTime : _currentTime) / s.Length : 0f;

    /// <summary>The pose written to the bones in the last update.</summary>
    public Pose OutputPose => _output;

    /// <summary>The bones found for the graph's bone names (null where none was found).</summary>
    public IReadOnlyList<Transform?> Bones => _bones;

    // ---------------------------------------------------------------- parameters

    public void SetTrigger(string name)
    {
        int i = Find(name, AnimatorParameterType.Trigger, nameof(SetTrigger));
        if (i >= 0) _ints[i] = 1;
    }

    /// <summary>Clears a trigger that has not been used yet. Names of other kinds of parameter are ignored.</summary>
    public void ResetTrigger(string name)
    {
        if (_graph is null) return;
        int i = _graph.IndexOf(name);
        if (i < 0) { WarnUnknown(name); return; }
        if (_graph.Parameters[i].Type == AnimatorParameterType.Trigger) _ints[i] = 0;
    }

    public bool IsTriggerSet(string name)
    {
        int i = Find(name, AnimatorParameterType.Trigger, nameof(IsTriggerSet));
        return i >= 0 && _ints[i] != 0;
    }

    public void SetBool(string name, bool value)
    {
        int i = Find(name, AnimatorParameterType.Bool, nameof(SetBool));
        if (i >= 0) _ints[i] = value ? 1 : 0;
    }

    public bool GetBool(string name)
    {
        int i = Find(name, AnimatorParameterType.Bool, nameof(GetBool));
        return i >= 0 && _ints[i] != 0;
    }

    public void SetInteger(string name, int value)
    {
        int i = Find(name, AnimatorParameterType.Integer, nameof(SetInteger));
        if (i >= 0) _ints[i] = value;
    }

    public int GetInteger(string name)
    {
        int i = Find(name, AnimatorParameterType.Integer, nameof(GetInteger));
        return i >= 0 ? _ints[i] : 0;
    }

    /// <summary>Reads a float parameter if the graph has one by that name, without a warning when it has not.</summary>
    public bool TryGetFloat(string name, out float value)
    {
        int i = _graph?.IndexOf(name) ?? -1;
        if (i >= 0 && _graph!.Parameters[i].Type == AnimatorParameterType.Float)
        {
            value = _floats[i];
            return true;
        }
        value = 0f;
        return false;
    }

    public void SetFloat(string name, float value)
    {
        int i = Find(name, AnimatorParameterType.Float, nameof(SetFloat));
        if (i >= 0) _floats[i] = value;
    }

    public float GetFloat(string name)
    {
        int i = Find(name, AnimatorParameterType.Float, nameof(GetFloat));
        return i >= 0 ? _floats[i] : 0f;
    }

    private int Find(string name, AnimatorParameterType type, string operation)
    {
        if (_graph is null)
        {
            Log.Warning($"{operation}('{name}') on the animation controller of '{SceneObject?.Name}': it has no graph.");
            return -1;
        }
        int i = _graph.IndexOf(name);
        if (i < 0) { WarnUnknown(name); return -1; }
        if (_graph.Parameters[i].Type != type)
        {
            _graph.WarnOnce($"{operation}:{name}", $"{operation}: parameter '{name}' is a {_graph.Parameters[i].Type}, not a {type}.");
            return -1;
        }
        return i;
    }

    private void WarnUnknown(string name) => _graph!.WarnOnce(name, $"Animation parameter '{name}' does not exist.");

    // ---------------------------------------------------------------- states

    /// <summary>Goes to a state now, cross-fading over <paramref name="crossFade"/> seconds, as a transition would.</summary>
    public void Play(string state, float crossFade = 0f)
    {
        var graph = _graph ?? throw new InvalidOperationException("The animation controller has no graph.");
        var s = graph.GetState(state);
        if (!_started) Begin();
        StartTransition(s.Index, crossFade, null);
    }

    /// <summary>The first behaviour of the type attached to any state (or to the named one).</summary>
    public T? GetBehaviour<T>(string? state = null) where T : StateBehaviour
    {
        if (_graph is null) return null;
        for (int s = 0; s < _behaviours.Length; s++)
        {
            if (state is not null && _graph.States[s].Name != state) continue;
            foreach (var b in _behaviours[s])
                if (b is T t) return t;
        }
        return null;
    }

    public IReadOnlyList<StateBehaviour> GetBehaviours(string state) =>
        _graph is null ? NoBehaviours : _behaviours[_graph.GetState(state).Index];

    // ---------------------------------------------------------------- lifecycle

    private void SetGraph(AnimationGraph? graph)
    {
        _graph = graph;
        _bound = false;
        _started = false;
        _current = -1;
        _next = -1;
        _fromSnapshot = false;
        if (graph is null)
        {
            _ints = [];
            _floats = [];
            _behaviours = [];
            return;
        }
        graph.Lock();
        var parameters = graph.Parameters;
        _ints = new int[parameters.Count];
        _floats = new float[parameters.Count];
        for (int i = 0; i < parameters.Count; i++)
        {
            _ints[i] = parameters[i].DefaultInt;
            _floats[i] = parameters[i].DefaultFloat;
        }
        _measuredSpeed = graph.SpeedParameterIndex >= 0 ? _floats[graph.SpeedParameterIndex] : 0f;
        _hasLastPosition = false;
        _behaviours = new StateBehaviour[graph.States.Count][];
        for (int s = 0; s < graph.States.Count; s++)
        {
            var factories = graph.States[s].BehaviourFactories;
            var made = factories.Count == 0 ? NoBehaviours : new StateBehaviour[factories.Count];
            for (int b = 0; b < factories.Count; b++) made[b] = factories[b]();
            _behaviours[s] = made;
        }
        int bones = graph.Bones.Count;
        _bind = new Pose(bones);
        _source = new Pose(bones);
        _target = new Pose(bones);
        _output = new Pose(bones);
        _snapshot = new Pose(bones);
        _held = new Pose(bones);
        _live = new Pose(bones);
        _heldDuration = 0f;
        _current = graph.DefaultState!.Index;
        _currentTime = 0f;
    }

    private void Bind()
    {
        var names = _graph!.Bones;
        _bones = new Transform?[names.Count];
        for (int i = 0; i < names.Count; i++)
            _bones[i] = names[i].Length == 0 ? Transform : SceneObject.FindChild(names[i])?.Transform;
        _bind.Capture(_bones);
        _output.CopyFrom(_bind);
        _bound = true;
    }

    protected internal override void OnEnabled()
    {
        // Back from being switched off (a ragdoll fall): ease from where the bones lie into whatever plays.
        if (!_bound || !_started || ReenableBlendTime <= 0f) return;
        _held.Capture(_bones);
        _heldElapsed = 0f;
        _heldDuration = ReenableBlendTime;
    }

    protected internal override void OnLateFrame()
    {
        if (_graph is null) return;
        if (!_bound) Bind();
        var clock = World.Clock;
        float frameDelta = UseRealTime ? clock.UnscaledDeltaTime : clock.FrameDeltaTime;
        FeedSpeed(frameDelta);
        if (!_started) Begin();
        float dt = frameDelta * PlaybackSpeed;
        Advance(dt);
        EvaluateTransitions();
        PoseBones(dt);
    }

    private void Begin()
    {
        _started = true;
        if (!_bound && SceneObject is { IsLive: true }) Bind();
        Enter(_current);
    }

    private void FeedSpeed(float dt)
    {
        int index = _graph!.SpeedParameterIndex;
        if (index < 0) return;
        if (SpeedSource is { } source)
        {
            _floats[index] = source.Speed;
            return;
        }
        var p = Transform.Position;
        if (_hasLastPosition && dt > 0f)
        {
            var d = p - _lastPosition;
            d.Y = 0f;
            float instant = d.Length() / dt;
            // A tenth of a second of smoothing keeps a stride from stuttering on uneven frames.
            _measuredSpeed += (instant - _measuredSpeed) * (1f - MathF.Exp(-dt / 0.1f));
            _floats[index] = _measuredSpeed;
        }
        _lastPosition = p;
        _hasLastPosition = true;
    }

    private void Advance(float dt)
    {
        if (!(dt > 0f)) return;
        if (_current >= 0) _currentTime += dt * Rate(_current);
        if (_next < 0) return;
        _nextTime += dt * Rate(_next);
        _fadeElapsed += dt;
        if (_fadeElapsed >= _fadeDuration)
        {
            _current = _next;
            _currentTime = _nextTime;
            _next = -1;
            _fromSnapshot = false;
        }
    }

    private float Rate(int state)
    {
        var s = _graph!.States[state];
        float rate = s.Speed;
        if (s.SpeedParameterIndex >= 0)
            rate *= Math.Clamp(_floats[s.SpeedParameterIndex] / s.SpeedReference, s.MinSpeedFactor, s.MaxSpeedFactor);
        return rate;
    }

    private void EvaluateTransitions()
    {
        var graph = _graph!;
        int entered = _next >= 0 ? _next : _current;
        float enteredTime = _next >= 0 ? _nextTime : _currentTime;
        var any = graph.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.To.Index == entered && !t.CanTransitionToSelf) continue;
            if (!Holds(t, entered, enteredTime)) continue;
            StartTransition(t.To.Index, t.Duration, t);
            return;
        }
        // A state's own ways out are looked at once its cross-fade has finished.
        if (_next >= 0 || _current < 0) return;
        var own = graph.States[_current].Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (!Holds(t, _current, _currentTime)) continue;
            StartTransition(t.To.Index, t.Duration, t);
            return;
        }
    }

    private bool Holds(AnimatorTransition t, int state, float time)
    {
        if (t.HasExitTime && (state < 0 || time / _graph!.States[state].Length < t.ExitTime)) return false;
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            bool ok = c.Mode switch
            {
                ConditionMode.If => _ints[c.ParameterIndex] != 0,
                ConditionMode.IfNot => _ints[c.ParameterIndex] == 0,
                ConditionMode.Greater => Value(c.ParameterIndex) > c.Threshold,
                ConditionMode.Less => Value(c.ParameterIndex) < c.Threshold,
                ConditionMode.EqualTo => _ints[c.ParameterIndex] == (int)c.Threshold,
                ConditionMode.NotEqualTo => _ints[c.ParameterIndex] != (int)c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private float Value(int index) =>
        _graph!.Parameters[index].Type == AnimatorParameterType.Float ? _floats[index] : _ints[index];

    private void StartTransition(int to, float duration, AnimatorTransition? via)
    {
        if (via is not null)
        {
            // The triggers that opened the way are used up, once.
            var conditions = via.Conditions;
            for (int i = 0; i < conditions.Count; i++)
                if (_graph!.Parameters[conditions[i].ParameterIndex].Type == AnimatorParameterType.Trigger)
                    _ints[conditions[i].ParameterIndex] = 0;
        }
        int from = _next >= 0 ? _next : _current;
        Exit(from);
        if (duration <= 0f)
        {
            _current = to;
            _currentTime = 0f;
            _next = -1;
            _fromSnapshot = false;
        }
        else
        {
            if (_next >= 0)
            {
                // Interrupted mid-fade: hold what is shown now and fade from it.
                _snapshot.CopyFrom(_output);
                _fromSnapshot = true;
                _current = -1;
            }
            _next = to;
            _nextTime = 0f;
            _fadeElapsed = 0f;
            _fadeDuration = duration;
        }
        Enter(to);
    }

    private void Enter(int state)
    {
        if (state < 0) return;
        foreach (var b in _behaviours[state])
        {
            try { b.OnStateEnter(this); }
            catch (Exception e) { Report(e); }
        }
    }

    private void Exit(int state)
    {
        if (state < 0) return;
        foreach (var b in _behaviours[state])
        {
            try { b.OnStateExit(this); }
            catch (Exception e) { Report(e); }
        }
    }

    private void Report(Exception e)
    {
        if (SceneObject?.World is { } w) w.ReportException(e, this);
        else throw new InvalidOperationException("A state behaviour failed.", e);
    }

    private void PoseBones(float dt)
    {
        bool easingIn = _heldDuration > 0f;
        var into = easingIn ? _live : _output;
        if (_next < 0)
        {
            Sample(_current, _currentTime, into);
        }
        else
        {
            if (_fromSnapshot) _source.CopyFrom(_snapshot);
            else Sample(_current, _currentTime, _source);
            Sample(_next, _nextTime, _target);
            into.Blend(_source, _target, TransitionProgress);
        }
        if (easingIn)
        {
            if (dt > 0f) _heldElapsed += dt;
            float w = _heldElapsed / _heldDuration;
            if (w >= 1f)
            {
                _heldDuration = 0f;
                _output.CopyFrom(_live);
            }
            else _output.Blend(_held, _live, w);
        }
        _output.ApplyTo(_bones, _graph!.Channels);
    }

    private void Sample(int state, float time, Pose into)
    {
        into.CopyFrom(_bind);
        var s = _graph!.States[state];
        s.Pose(new PoseContext(this, time, s.Length, s.Loop), into);
    }

    private AnimatorState? StateAt(int index) => index >= 0 ? _graph!.States[index] : null;
}

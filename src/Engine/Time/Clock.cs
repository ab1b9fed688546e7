namespace WaypointRush.Engine;

/// <summary>Game and real time of one world. Game time is scaled by <see cref="TimeScale"/>; real time is not.</summary>
public sealed class Clock
{
    /// <summary>The project's physics step: 200 steps per second.</summary>
    public const float DefaultFixedDeltaTime = 0.005f;

    /// <summary>A slow frame advances game time (and physics) by at most this much.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private float _timeScale = 1f;
    private float _fixedDeltaTime = DefaultFixedDeltaTime;

    /// <summary>Game seconds of the current frame (the step length while a physics step runs).</summary>
    public float DeltaTime => InPhysicsStep ? _fixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    /// <summary>
    /// Real seconds the world has run unpaused: what real-time waits count, so a pause holds them where they stood.
    /// </summary>
    public double RunningRealTime => UnscaledTime - _pausedRealTime;

    // Real seconds of paused frames; the frame's own real time counts from its start, as before pauses existed.
    private double _pausedRealTime;
    public double FixedTime { get; private set; }
    public long FrameCount { get; private set; }
    public long PhysicsStepCount { get; private set; }
    public bool InPhysicsStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or more.");
            _timeScale = value;
        }
    }

    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Physics step must be zero or more.");
            _fixedDeltaTime = value;
        }
    }

    internal double Accumulator;

    internal void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta)) unscaledDelta = 0;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        FrameDeltaTime = MathF.Min(unscaledDelta * _timeScale, MaximumDeltaTime);
        FrameCount++;
    }

    /// <summary>
    /// Gives the frame its game time, or none when the world is paused. Kept apart from <see cref="BeginFrame"/>
    /// so a pause decided at the frame's start takes the whole frame, with no time added and taken back.
    /// </summary>
    internal void AdvanceFrame(bool paused)
    {
        if (paused)
        {
            FrameDeltaTime = 0f;
            _pausedRealTime += UnscaledDeltaTime;
            return;
        }
        Time += FrameDeltaTime;
        Accumulator += FrameDeltaTime;
    }

    /// <summary>Takes one step's worth of game time if a step is due. No step runs at time scale 0.</summary>
    internal bool TryConsumeStep()
    {
        if (_timeScale <= 0 || _fixedDeltaTime <= 0) return false;
        // A small tolerance so float step lengths do not drop a step to rounding.
        if (Accumulator + 1e-9 < _fixedDeltaTime) return false;
        Accumulator -= _fixedDeltaTime;
        FixedTime += _fixedDeltaTime;
        PhysicsStepCount++;
        return true;
    }
}

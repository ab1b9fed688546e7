/*
 * Checks the tween engine at two levels: TweenTests mostly runs a World whose frames advance its
 * Tweens, while the overlap and joined-turn tests call Update on a bare TweenEngine. Tests start
 * tweens, advance time by fixed amounts and compare values with the easing formula at that age, so
 * the expected numbers depend on the exact count of frames or passes. Tweens run in the order they
 * were started, and the overlap tests rely on that to place a reader between two turns. Allocation
 * tests warm the engine or reserve its pool before they count bytes.
 */
using System.Numerics;
using WaypointRush.Engine.Tweening;

namespace WaypointRush.Engine.Tests.Tweening;

/// <summary>
/// xUnit runs the classes of one collection one after another, so the tests here that count
/// allocated bytes do not overlap with the others in it.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class TweenTests : IDisposable
{
    private readonly World _world = new() { RethrowExceptions = true };

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Stands in for a UI element. The fill and fade tweens write the two properties, while Value
    /// is a plain field for tweens given their own getter and setter and for counting completions.
    /// </summary>
    private sealed class Gauge : IFillTarget, IAlphaTarget
    {
        public float FillAmount { get; set; }
        public float Alpha { get; set; }
        public float Value;
    }

    private SceneObject AddObject(string name, Vector3 position = default)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        return _world.Add(o);
    }

    /// <summary>
    /// At the default 0.1 s a frame, the frame count reads as tenths of a second: Run(5) is the
    /// middle of a one-second tween, where the default ease stands at 0.75.
    /// </summary>
    private void Run(int frames, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++) _world.RunFrame(dt);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Worked values: OutQuad is 1 - (1 - t)², so 0.25 gives 1 - 0.5625 = 0.4375. InOutQuad in its
    /// second half is 1 - 2(1 - t)², so 0.75 gives 0.875. The inputs -0.5 and 1.5 pin the clamping
    /// of t to the range 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.OutQuad, 0f, 0f)]
    [InlineData(Ease.OutQuad, 1f, 1f)]
    [InlineData(Ease.OutQuad, -0.5f, 0f)]
    [InlineData(Ease.OutQuad, 1.5f, 1f)]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]
    public void EaseCurvesGiveTheirTextbookValues(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void EveryCurveButTheOvershootRisesSteadilyFromZeroToOne()
    {
        // Tests that set no ease count on this default; a different one would change their
        // expected 0.75 at half time.
        Assert.Equal(Ease.OutQuad, Easing.Default);
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            // OutBack passes 1 and comes back, so it falls on the way; only its two ends and the
            // overshoot below are checked.
            if (ease == Ease.OutBack) continue;
            float last = 0f;
            for (int i = 1; i <= 100; i++)
            {
                float v = Easing.Evaluate(ease, i / 100f);
                // The small allowance lets rounding between neighbouring samples pass without
                // hiding a real fall.
                Assert.True(v >= last - 1e-6f, $"{ease} falls at {i / 100f}");
                last = v;
            }
        }
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
    }

    [Fact]
    public void WorldMoveFollowsTheDefaultEaseAndLocalMoveIsRelativeToTheParent()
    {
        var parent = AddObject("parent", new Vector3(10, 0, 0));
        var child = new SceneObject("child");
        // Without keeping its world position the child lands on its parent at (10, 0, 0), so the
        // world move below changes only Z, and its final local position is (0, 0, 4).
        child.SetParent(parent, worldPositionStays: false);
        var other = AddObject("other");

        child.Transform.TweenMove(new Vector3(10, 0, 4), 1f);
        other.Transform.TweenMoveLocal(new Vector3(0, 2, 0), 1f).SetEase(Ease.Linear);
        Run(5);
        Near(new Vector3(10, 0, 4 * 0.75f), child.Transform.Position);
        Near(new Vector3(0, 1, 0), other.Transform.LocalPosition);

        // Eleven frames in all, one more than the second needs. The exact comparisons then require
        // the last write to be the target itself and not a value near it.
        Run(6);
        Assert.Equal(new Vector3(10, 0, 4), child.Transform.Position);
        Assert.Equal(new Vector3(0, 0, 4), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 2, 0), other.Transform.LocalPosition);
        Assert.Equal(0, _world.Tweens.ActiveCount);
    }

    [Fact]
    public void CompletionRunsOnceAtTheEndAndTheHandleGoesInactive()
    {
        var o = AddObject("o");
        int plain = 0, withState = 0;
        object? seen = null;
        // 0.25 s is not a whole number of 0.1 s frames: after two frames 0.2 s have run, and the
        // third takes the tween past its end. Both callbacks must be kept, the second being handed
        // o as its state.
        var h = o.Transform.TweenMove(new Vector3(0, 0, 1), 0.25f)
            .OnComplete(() => plain++)
            .OnComplete(s => { withState++; seen = s; }, o);
        // A zero duration must also end properly; its handle is looked at only after frames have
        // run.
        var instant = new Gauge().TweenFill(1f, 0f);

        Run(2);
        Assert.Equal(0, plain);
        Assert.True(h.IsActive);
        Run(1);
        Assert.Equal((1, 1), (plain, withState));
        Assert.Same(o, seen);
        Assert.False(h.IsActive);
        Assert.False(instant.IsActive);
        Run(10);
        Assert.Equal((1, 1), (plain, withState));
    }

    /// <summary>
    /// Five frames of the default ease put the move at 0.75. A plain kill leaves it there with no
    /// callback, while a completing kill writes the end value 1 and runs the callback once.
    /// </summary>
    [Theory]
    [InlineData(false, 0.75f, 0)]
    [InlineData(true, 1f, 1)]
    public void KillingATargetStopsItsTweensWhereTheyStandUnlessAskedToComplete(bool complete, float expectedZ, int expectedCallbacks)
    {
        var o = AddObject("o");
        var bystander = AddObject("bystander");
        int callbacks = 0;
        o.Transform.TweenMove(new Vector3(0, 0, 1), 1f).OnComplete(() => callbacks++);
        o.Transform.TweenLookAt(new Vector3(5, 0, 0), 1f);
        bystander.Transform.TweenMove(new Vector3(0, 0, 1), 1f).SetEase(Ease.Linear);
        Run(5);

        // The count covers the move and the look-at of this transform but not the bystander's
        // tween. The ten frames that follow would show a killed tween still writing, and they let
        // the bystander finish.
        Assert.Equal(2, o.Transform.KillTweens(complete));
        var stoppedAt = o.Transform.Position;
        Run(10);

        Assert.Equal(expectedZ, stoppedAt.Z, 3);
        Assert.Equal(stoppedAt, o.Transform.Position);
        Assert.Equal(expectedCallbacks, callbacks);
        Assert.Equal(1f, bystander.Transform.Position.Z);
    }

    /// <summary>
    /// Four frames of 0.1 s make 0.4 s of real time. At a scale of 0.5 a game-time tween sees 0.2 s
    /// and at 0 it stands still, while a real-time one reaches 0.4 at each scale.
    /// </summary>
    [Theory]
    [InlineData(1.0f, false, 0.4f)]
    [InlineData(0.5f, false, 0.2f)]
    [InlineData(0.0f, false, 0.0f)]
    [InlineData(0.5f, true, 0.4f)]
    [InlineData(0.0f, true, 0.4f)]
    public void GameTimeTweensFollowTheTimeScaleAndRealTimeOnesDoNot(float timeScale, bool realTime, float expected)
    {
        var g = new Gauge();
        // Linear from 0 to 1 over one second makes value, progress and elapsed seconds the same
        // number, so one expected value serves both checks.
        var h = _world.Tweens.To(g, static o => ((Gauge)o).Value, static (o, v) => ((Gauge)o).Value = v, 1f, 1f)
            .SetEase(Ease.Linear).SetRealTime(realTime);
        _world.Clock.TimeScale = timeScale;
        Run(4);
        Assert.Equal(expected, g.Value, 3);
        Assert.Equal(expected, h.Progress, 3);
    }

    [Fact]
    public void ADelayedTweenReadsItsStartValueWhenTheDelayEnds()
    {
        var g = new Gauge();
        g.TweenFill(1f, 1f).SetEase(Ease.Linear).SetDelay(0.3f);
        Run(2);
        Assert.Equal(0f, g.FillAmount);
        // Changed while the delay still runs. The third frame uses up the delay and starts from
        // 0.5; five more frames cover half of the remaining 0.5, giving 0.75. A start value read
        // at creation would give 0.5 there.
        g.FillAmount = 0.5f;
        Run(1);
        Assert.Equal(0.5f, g.FillAmount, 3);
        Run(5);
        Assert.Equal(0.75f, g.FillAmount, 3);
    }

    [Fact]
    public void AFillStoppedWhereItStandsAndReAimedArrivesFromThere()
    {
        // The cooldown display: fill over 3 s, energy at 1 s re-aims it to finish 1 s later.
        var g = new Gauge();
        int completed = 0;
        g.TweenFill(1f, 3f).OnComplete(() => completed++);
        // One third of the way through, the default ease gives 1 - (2/3)² = 0.556, hence the range
        // below.
        Run(10);
        float at = g.FillAmount;
        Assert.InRange(at, 0.5f, 0.6f);

        // The kill keeps the fill where it is and skips the first tween's completion, so the new
        // tween starts from that value and completed stays 0.
        g.KillTweens();
        var h = g.TweenFill(1f, 1f).SetEase(Ease.Linear);
        Run(5);
        Assert.Equal(at + (1 - at) * 0.5f, g.FillAmount, 3);
        Run(5);
        Assert.Equal(1f, g.FillAmount);
        Assert.False(h.IsActive);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void AFadeCanChainASecondFadeFromItsCompletion()
    {
        var overlay = new Gauge();
        bool shown = false;
        overlay.TweenFade(1f, 1f).OnComplete(() =>
        {
            // Starts a tween from inside a completion, while the engine is in the middle of its
            // update. The new fade must not advance in that same frame, as Alpha is still exactly
            // 1 afterwards; five frames later it is 1 - 0.75 = 0.25.
            overlay.TweenFade(0f, 1f);
            shown = true;
        });
        Run(9);
        Assert.False(shown);
        Run(1);
        Assert.True(shown);
        Assert.Equal(1f, overlay.Alpha);
        Run(5);
        Assert.Equal(0.25f, overlay.Alpha, 3);
        Run(5);
        Assert.Equal(0f, overlay.Alpha);
    }

    [Fact]
    public void LookAtEndsFacingThePointWithTheRequestedUp()
    {
        var a = AddObject("a");
        var b = AddObject("b");
        a.Transform.TweenLookAt(new Vector3(10, 0, 0), 0.5f);
        // This target lies straight along +Y, so the caller gives (0, 0, 1) as up to settle the
        // roll about that direction.
        b.Transform.TweenLookAt(new Vector3(0, 10, 0), 0.5f, new Vector3(0, 0, 1));
        Run(2);
        // After 0.2 of 0.5 s the default ease is at 1 - 0.6² = 0.64, about 58 of the 90 degrees
        // from +Z to +X. A linear turn would be at 36 and fail the range.
        float midAngle = MathUtil.Angle(new Vector3(0, 0, 1), a.Transform.Forward);
        Assert.InRange(midAngle, 45f, 89f);
        Run(3);
        Near(new Vector3(1, 0, 0), a.Transform.Forward);
        Near(new Vector3(0, 1, 0), b.Transform.Forward);
        Near(new Vector3(0, 0, 1), b.Transform.Up);
    }

    /// <summary>
    /// Starts a new half-second turn at each physics step without killing the earlier ones, so many
    /// turns of one transform are alive together.
    /// </summary>
    private sealed class Steerer : Component
    {
        public Vector3 Target;
        protected internal override void OnPhysicsStep() => Transform.TweenLookAt(Target, 0.5f);
    }

    [Fact]
    public void OverlappingLookAtsStartedEveryPhysicsStepTurnSteadilyOntoTheTarget()
    {
        var racer = AddObject("racer");
        racer.AddComponent<Steerer>(s => s.Target = new Vector3(20, 0, 0));
        // The racer starts facing +Z, 90 degrees from the target along +X, and the angle may never
        // grow from one frame to the next beyond rounding.
        float last = 90f;
        for (int i = 0; i < 60; i++)
        {
            _world.RunFrame(1 / 60f);
            float angle = MathUtil.Angle(racer.Transform.Forward, new Vector3(1, 0, 0));
            Assert.True(angle <= last + 1e-3f, $"frame {i}: {angle} after {last}");
            last = angle;
        }
        Assert.True(last < 1f, $"still {last} degrees off after a second");
        // At 200 physics steps a second, turns of 0.5 s settle at about 100 alive; the range
        // allows for how steps fall into frames.
        Assert.InRange(_world.Tweens.ActiveCount, 90, 110);
    }

    [Fact]
    public void TweensOfADestroyedObjectEndWithoutCompleting()
    {
        var o = AddObject("o");
        int callbacks = 0;
        var h = o.Transform.TweenMove(Vector3.One, 1f).OnComplete(() => callbacks++);
        Run(2);
        _world.DestroyNow(o);
        // Two seconds, well past the tween's own end, so a completion that was only late would
        // show up here.
        Run(20);
        Assert.False(h.IsActive);
        Assert.Equal(0, callbacks);
        Assert.Equal(0, _world.Tweens.ActiveCount);
    }

    [Fact]
    public void AStaleHandleDoesNotReachTheTweenThatReusedItsSlot()
    {
        var first = new Gauge();
        var second = new Gauge();
        var old = first.TweenFill(1f, 0.1f);
        Run(2);
        Assert.False(old.IsActive);
        // Read after the first fill has ended and gone back to the pool. The new fill must lower
        // the count by one, which shows that it took a pooled slot and not a new one.
        int pooled = _world.Tweens.PooledCount;

        var fresh = second.TweenFill(1f, 1f).SetEase(Ease.Linear);
        Assert.Equal(pooled - 1, _world.Tweens.PooledCount);
        old.Kill();
        // If this reached the new tween, the callback would throw when the second fill ends in the
        // frames below.
        old.OnComplete(() => throw new InvalidOperationException("stale handle reached a live tween"));
        Run(10);
        Assert.Equal(1f, second.FillAmount);
        Assert.False(fresh.IsActive);
        Assert.NotEqual(old, fresh);
    }

    [Fact]
    public void ReservingMovesAgainAtEachRaceStartKeepsThePoolItsSize()
    {
        var engine = new TweenEngine();
        engine.ReserveMoves(6 * 32);
        int pooled = engine.PooledCount;

        var racer = new SceneObject("racer").Transform;
        for (int race = 0; race < 5; race++)
        {
            for (int i = 0; i < 40; i++) engine.Move(racer, new Vector3(i, 0, 0), 0.2f);
            engine.Update(1f, 1f);
            // Reserving must top the pool up to 192 and not add 192 more. Updating by 1 s ends all
            // the 0.2 s moves and returns them first, so the pool is full when the next
            // reservation comes.
            engine.ReserveMoves(6 * 32);
        }

        Assert.Equal(6 * 32, pooled);
        Assert.Equal(pooled, engine.PooledCount);
    }

    [Fact]
    public void StartingAndFinishingPooledTweensAllocatesNothingOnceWarm()
    {
        var engine = new TweenEngine();
        var racers = new Transform[6];
        for (int i = 0; i < racers.Length; i++) racers[i] = new SceneObject($"racer{i}").Transform;
        var gauges = new Gauge[50];
        for (int i = 0; i < gauges.Length; i++) gauges[i] = new Gauge();
        // A static lambda that gets its gauge as state needs only this one delegate; capturing the
        // gauge would allocate at each start and spoil the measurement.
        Action<object?> done = static s => ((Gauge)s!).Value++;

        // Each frame starts 18 turns and 50 fills. The turns live for about 30 frames and the
        // fills for about 3, so starts and endings balance well within the 200 warm-up frames.
        void Frame()
        {
            for (int step = 0; step < 3; step++)
                for (int r = 0; r < racers.Length; r++)
                    engine.LookAt(racers[r], new Vector3(r, 0, 30), 0.5f, MathUtil.Up);
            for (int i = 0; i < gauges.Length; i++)
                engine.Fill(gauges[i], 1f, 0.05f).OnComplete(done, gauges[i]);
            engine.Update(1 / 60f, 1 / 60f);
        }

        for (int i = 0; i < 200; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Proves that the completions ran: one fill per gauge is started in each of 400 frames,
        // and all but the last few have ended.
        Assert.True(gauges[0].Value > 300);
    }

    [Fact]
    public void ReservedTurnsMakeTheFirstBurstAllocationFree()
    {
        var racers = new Transform[6];
        for (int i = 0; i < racers.Length; i++) racers[i] = new SceneObject($"racer{i}").Transform;
        // The code paths run once on another engine first, so what is counted below is the pool's growth and
        // not the first calls' one-off costs (which another test running at the same time can also leave here).
        var warm = new TweenEngine();
        warm.ReserveTurns(racers.Length * 108);
        for (int step = 0; step < 3; step++)
            for (int r = 0; r < racers.Length; r++)
                warm.LookAt(racers[r], new Vector3(r, 0, 30), 0.5f, MathUtil.Up);
        warm.Update(1 / 60f, 1 / 60f);
        warm.KillAll();
        // The warm-up has already turned the racers, so they go back to identity and the measured
        // turns have a real angle to cover.
        foreach (var racer in racers) racer.Rotation = Quaternion.Identity;

        var engine = new TweenEngine();
        // Half a second of steering at 200 steps a second, three steps a frame: 100 live turns per racer.
        engine.ReserveTurns(racers.Length * 108);
        // Read before the first turn takes anything from the pool. With three steps a frame, 30
        // frames of turns keep about 90 alive per racer, below the 108 reserved, so the pool need
        // not grow.
        int pooled = engine.PooledCount;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 60; frame++)
        {
            for (int step = 0; step < 3; step++)
                for (int r = 0; r < racers.Length; r++)
                    engine.LookAt(racers[r], new Vector3(r, 0, 30), 0.5f, MathUtil.Up);
            engine.Update(1 / 60f, 1 / 60f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(racers.Length * 108, pooled);
        Assert.Equal(0, allocated);
        // The turns still ran: each racer faces its target.
        Assert.True(Vector3.Dot(racers[2].Forward, Vector3.Normalize(new Vector3(2, 0, 30) - racers[2].Position)) > 0.999f);
    }
}

/// <summary>
/// Overlapping turns of one transform: only the newest shows, so the older ones' writes may be left out, but never
/// where something reads them or where the newest stops first.
/// </summary>
public sealed class OverlappingTurnTests
{
    /// <summary>
    /// A and B turn about different axes, so a pose left by the wrong turn cannot pass for the
    /// expected one.
    /// </summary>
    private static readonly Quaternion A = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);
    private static readonly Quaternion B = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.8f);

    // The older turn, from identity to A over 1 s with the default ease, after `seconds`.
    private static Quaternion OlderAt(float seconds) => Quaternion.Slerp(Quaternion.Identity, A, Easing.Evaluate(Easing.Default, seconds));

    private static void Same(Quaternion expected, Quaternion actual) =>
        Assert.True(MathUtil.QuaternionAngle(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_older_turn_shows_again_where_it_would_be_once_the_newer_one_is_killed()
    {
        var engine = new TweenEngine();
        var x = new SceneObject("x").Transform;
        engine.Rotate(x, A, 1f);
        engine.Update(0.1f, 0.1f);
        var newer = engine.Rotate(x, B, 1f);
        // The older turn may skip its writes during these three passes, but its time must go on: 1
        // + 3 + 1 passes make the 0.5 s expected at the end.
        for (int i = 0; i < 3; i++) engine.Update(0.1f, 0.1f);
        newer.Kill();
        engine.Update(0.1f, 0.1f);
        Same(OlderAt(0.5f), x.Rotation);
    }

    /// <summary>
    /// Both cases put a reader between the two turns in start order. In the third pass the older
    /// turn has written its pose at 0.3 s and the newer one has not yet covered it, so the last
    /// value seen must be the older turn's.
    /// </summary>
    [Theory]
    [InlineData("value tween")]
    [InlineData("completion")]
    public void Code_run_between_two_turns_reads_the_older_turns_write(string code)
    {
        var engine = new TweenEngine();
        var x = new SceneObject("x").Transform;
        var other = new SceneObject("other").Transform;
        var seen = new List<Quaternion>();
        engine.Rotate(x, A, 1f);
        engine.Update(0.1f, 0.1f);
        if (code == "value tween") engine.To(() => 0f, _ => seen.Add(x.Rotation), 1f, 1f);
        // Ends in the second pass from now, when the newer turn is running too.
        else engine.Move(other, Vector3.One, 0.15f).OnComplete(() => seen.Add(x.Rotation));
        engine.Rotate(x, B, 1f);
        engine.Update(0.1f, 0.1f);
        engine.Update(0.1f, 0.1f);
        Assert.NotEmpty(seen);
        Same(OlderAt(0.3f), seen[^1]);
    }

    [Fact]
    public void An_older_turn_writes_in_the_pass_where_code_run_before_it_stops_the_newer_one()
    {
        var engine = new TweenEngine();
        var x = new SceneObject("x").Transform;
        TweenHandle newer = default;
        bool stop = false;
        // Runs first in every pass, before both turns.
        engine.To(() => 0f, _ => { if (stop) newer.Kill(); }, 1f, 5f);
        engine.Rotate(x, A, 1f);
        engine.Update(0.1f, 0.1f);
        newer = engine.Rotate(x, B, 1f);
        engine.Update(0.1f, 0.1f);
        // The kill happens inside the third pass, before either turn is reached. A choice to skip
        // the older turn's write made before that pass would leave the rotation at an outdated
        // pose.
        stop = true;
        engine.Update(0.1f, 0.1f);
        Same(OlderAt(0.3f), x.Rotation);
    }

    /// <summary>
    /// The child's turn runs after the parent's older turn and before its newer one. It takes its
    /// start pose in its first pass, with the parent at 0.2 s, and its second write is converted to
    /// a local rotation with the parent at 0.3 s. The newer parent turn then moves the parent but
    /// leaves that local rotation as it is, so a skipped older write would show in the child.
    /// </summary>
    [Fact]
    public void A_turn_of_a_child_between_two_turns_of_its_parent_is_placed_through_the_older_write()
    {
        var engine = new TweenEngine();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.SetParent(parent, worldPositionStays: false);
        engine.Rotate(parent.Transform, A, 1f);
        engine.Update(0.1f, 0.1f);
        engine.Rotate(child.Transform, B, 1f);
        engine.Rotate(parent.Transform, B, 1f);
        engine.Update(0.1f, 0.1f);
        engine.Update(0.1f, 0.1f);
        // The child's turn started from its parent's pose then and was written while its parent stood at the
        // older turn's pose.
        var childWorld = Quaternion.Slerp(OlderAt(0.2f), B, Easing.Evaluate(Easing.Default, 0.2f));
        Same(Quaternion.Inverse(OlderAt(0.3f)) * childWorld, child.Transform.LocalRotation);
    }
}

/// <summary>
/// Turns joined by <see cref="TweenEngine.TurnToward"/> against the same turns started as separate look-ats:
/// every write must be bit for bit the same, whatever else starts, reads or stops in between.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class JoinedTurnTests
{
    /// <summary>
    /// One engine with its own four racers. Both sides are built alike and given the same
    /// operations in the same order, so a difference in rotation can come only from LookAt against
    /// TurnToward.
    /// </summary>
    private sealed class Side
    {
        public readonly TweenEngine Engine = new();
        public readonly Transform[] Racers = new Transform[4];
        public readonly List<Quaternion> Seen = new();

        public Side()
        {
            for (int i = 0; i < Racers.Length; i++)
            {
                Racers[i] = new SceneObject($"racer{i}").Transform;
                Racers[i].Position = new Vector3(i * 3f, 0f, 0f);
            }
            // Racer 3 rides on racer 2: turns of a parent and its child interleave.
            Racers[3].SceneObject.SetParent(Racers[2].SceneObject, worldPositionStays: true);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Joined_turns_write_what_separate_turns_write(int seed)
    {
        var separate = new Side();
        var joined = new Side();
        // The seed makes a failing frame repeatable. The random values are drawn outside the loops
        // over the sides, so that both get the same ones.
        var rng = new Random(seed);
        int maxLive = 0;
        for (int frame = 0; frame < 400; frame++)
        {
            int steps = rng.Next(0, 6);
            // Only 0, 1 and 2 do anything, about 3 frames in 40, and only when the frame has at
            // least one step. Long stretches of plain turning remain between them, so that turns
            // can pile up.
            int code = rng.Next(0, 40);
            int victim = rng.Next(0, 4);
            // About one frame in 30 passes no time at all, which checks a pass in which turns are
            // started or written but do not advance.
            float dt = rng.Next(0, 30) == 0 ? 0f : (float)(rng.NextDouble() * 0.05);
            for (int step = 0; step < steps; step++)
            {
                for (int r = 0; r < 4; r++)
                {
                    // Leaves out about a fifth of the turns, so the racers do not all start theirs
                    // in the same steps.
                    if (rng.Next(0, 5) == 0) continue;
                    // Z grows by one a frame, faster than the racers are moved, so the point stays
                    // ahead of them.
                    var point = new Vector3((float)rng.NextDouble() * 40f - 20f, (float)rng.NextDouble() * 4f, 30f + frame);
                    // The occasional shorter turn can end before older ones that are still
                    // running, which then show again; joining must reproduce that too.
                    float duration = rng.Next(0, 20) == 0 ? 0.25f : 0.5f;
                    foreach (var side in new[] { separate, joined })
                    {
                        // Moved before each turn, so the direction depends on where the racer
                        // stands at the time of the call.
                        side.Racers[r].Position += new Vector3(0f, 0f, 0.05f);
                        if (side == separate) side.Engine.LookAt(side.Racers[r], point, duration, MathUtil.Up);
                        else side.Engine.TurnToward(side.Racers[r], point, duration, MathUtil.Up);
                    }
                }
                // Placed after the first step's turns, so in longer frames the reader or the kill
                // falls between turns that might otherwise be joined.
                if (step == 0 && code < 3)
                {
                    foreach (var side in new[] { separate, joined })
                    {
                        var s = side;
                        var watched = s.Racers[victim];
                        switch (code)
                        {
                            case 0: s.Engine.To(() => 0f, _ => s.Seen.Add(watched.Rotation), 1f, 0.2f); break;
                            case 1: s.Engine.Kill(watched); break;
                            default: s.Engine.Kill(watched, complete: true); break;
                        }
                    }
                }
            }
            separate.Engine.Update(dt, dt);
            joined.Engine.Update(dt, dt);
            maxLive = Math.Max(maxLive, separate.Engine.ActiveCount);
            for (int r = 0; r < 4; r++)
                Assert.True(separate.Racers[r].Rotation == joined.Racers[r].Rotation,
                    $"frame {frame}, racer {r}: {separate.Racers[r].Rotation} and {joined.Racers[r].Rotation}");
            // Joining may only lower the number of live tweens; equal counts are allowed, since
            // not all turns can be joined.
            Assert.True(joined.Engine.ActiveCount <= separate.Engine.ActiveCount);
        }
        Assert.Equal(separate.Seen, joined.Seen);
        // Guards against an empty comparison: two empty lists would be equal without a single
        // rotation having been read between turns.
        Assert.NotEmpty(joined.Seen);
        // Shows that the run really had many turns overlapping; with few alive, equal results
        // would prove little.
        Assert.True(maxLive > 50, $"only {maxLive} separate turns ran at once");
    }

    [Fact]
    public void Joined_turns_are_one_tween_per_transform_and_allocate_nothing_once_warm()
    {
        var engine = new TweenEngine();
        var racers = new Transform[6];
        for (int i = 0; i < racers.Length; i++) racers[i] = new SceneObject($"racer{i}").Transform;
        void Frame()
        {
            for (int step = 0; step < 3; step++)
                for (int r = 0; r < racers.Length; r++)
                    engine.TurnToward(racers[r], new Vector3(r, 0, 30), 0.5f, MathUtil.Up);
            engine.Update(1 / 60f, 1 / 60f);
        }
        // One second of warm-up, twice the length of a turn, so the first turns have ended before
        // counting starts.
        for (int i = 0; i < 60; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One tween per racer, where separate look-ats would keep about 90 each alive at three
        // steps a frame.
        Assert.Equal(racers.Length, engine.ActiveCount);
        Assert.True(Vector3.Dot(racers[2].Forward, Vector3.Normalize(new Vector3(2, 0, 30) - racers[2].Position)) > 0.999f);
    }
}

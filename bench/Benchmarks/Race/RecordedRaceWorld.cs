/*
 * Records the second of two autoplayed races and replays its racer velocities through four
 * simulations to compare the cost of a physics step. Control starts in Run, which calls Record;
 * there a component inside the game world takes a snapshot of colliders and racers at the first
 * racing step, then appends one velocity per racer before each recorded step. Run then builds one
 * engine replay and three direct Jitter2 replays per round and advances them in lockstep. All four
 * read the same Recording, so its racer order and step index must stay aligned. The recorded world
 * is already disposed by then.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brevan;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;
using WaypointRush.Engine.Storage;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace WaypointRush.Benchmarks;

/// <summary>
/// The physics adapter's cost on the shipped race world. Two races are played headless; in the second the step is
/// timed in place (the whole engine step with the game's bones, triggers and callbacks); the race world's colliders and the
/// racers' velocities step by step are recorded. The recording is then stepped twice, interleaved step by step:
/// rebuilt as engine objects and stepped through the engine, and built directly in Jitter2 and stepped there.
/// </summary>
/// <remarks>
/// <c>dotnet run -c Release --project bench/Benchmarks -- race-physics [--level L] [--seed S] [--rounds N] [--cold KB]</c>
/// <c>--cold</c> adds rounds in which, at every frame boundary of the recorded race, that many kilobytes of other data
/// are walked first, as the game's frame work does between its steps (0: no such rounds; default 2048).
/// </remarks>
public static class RecordedRaceWorld
{
    private const float FrameTime = 1f / 60f;

    public static readonly CommandLineOptions Options = new CommandLineOptions()
        .Value("--seed", "S", "the race's seed (default 1)")
        .Value("--level", "L", "the stored Level: the track (default 0)")
        .Value("--rounds", "N", "rounds of each side (default 3)")
        .Value("--cold", "KB", "data walked at every frame boundary in the cold rounds (default 2048; 0 for none)");

    /// <summary>
    /// Returns 2 when the arguments cannot be read, 1 when no race step was recorded, and 0 once
    /// all rounds have been printed.
    /// </summary>
    public static int Run(string[] args)
    {
        // These are the defaults; a value changes only when its option was given, because the
        // reads below write through the reference. The texts in Options repeat the same numbers
        // and have to be kept in step with them.
        int seed = 1, level = 0, rounds = 3, coldKb = 2048;
        if (!BenchArgs.TryRead(Options, args, out var given)) return 2;
        given.Int("--seed", ref seed);
        given.Int("--level", ref level);
        given.Int("--rounds", ref rounds);
        given.Int("--cold", ref coldKb);

        var recording = Record(seed, level, out double inRaceMicros, out double inRaceJitterMicros, out int inRaceSteps);
        if (recording is null) return 1;
        // The stored level counts from zero and is printed from one, so --level 0 is reported as
        // level 1.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"recorded level {level + 1}: {recording.Statics.Count} static colliders ({recording.Statics.Count(s => s.Collider.IsTrigger)} triggers), {recording.Racers.Count} racers, {recording.Steps} steps"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bodies in the race's simulation: {recording.DynamicBodies} dynamic, {recording.KinematicBodies} kinematic, {recording.IdleBodies} idle (poses not followed)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"in the race's simulation: {recording.SimulationBodies} bodies; its pair table {recording.PairTable.Slots} slots, {recording.PairTable.Pairs} pairs at the start, {recording.MeanPairs:0} on average per step"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"in the race (engine step with the game's bones and callbacks): {inRaceMicros:0.0} µs per step over {inRaceSteps} steps, of which Jitter2's own step {inRaceJitterMicros:0.0} µs ({inRaceMicros / inRaceJitterMicros:0.00}×)"));

        // The size is in longs: 2048 KB gives 2048 * 1024 / 8 = 262,144 elements. The lower bound
        // of one keeps the array valid when --cold is 0 and no cold round will use it.
        var other = new long[Math.Max(1, coldKb * 1024 / sizeof(long))];
        // With cold rounds on, the count doubles so that --rounds still holds for both kinds: 3
        // becomes 6, of which rounds 2, 4 and 6 are cold.
        int totalRounds = coldKb > 0 ? 2 * rounds : rounds;
        for (int round = 1; round <= totalRounds; round++)
        {
            // Cold rounds alternate with warm ones, so both see the machine's load alike.
            bool cold = coldKb > 0 && round % 2 == 0;
            // The replays are rebuilt in each round, so every round starts from the recorded poses
            // and not from where the last round left its racers.
            using var engine = new EngineReplay(recording);
            using var raw = new RawReplay(recording, triggersInBroadPhase: false);
            using var lean = new RawReplay(recording, triggersInBroadPhase: true);
            using var fitted = new RawReplay(recording, triggersInBroadPhase: true, fitPairTable: true);
            long engineTicks = 0, rawTicks = 0, leanTicks = 0, fittedTicks = 0;
            long engineBytes = 0, enginePairs = 0, rawPairs = 0;
            // All four simulations take the same recorded step before any moves on, which spreads
            // a passing load on the machine over all of them instead of charging it to one.
            for (int step = 0; step < recording.Steps; step++)
            {
                // The frame's other work runs before its first step; it is not timed.
                if (cold && recording.FrameStarts[step]) Walk(other);
                // The allocation counter is read before the first timestamp and again after the
                // second, so reading it does not add to the engine's measured time.
                long a = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                engine.Step(step);
                long t1 = Stopwatch.GetTimestamp();
                engineBytes += GC.GetAllocatedBytesForCurrentThread() - a;
                raw.Step(step);
                long t2 = Stopwatch.GetTimestamp();
                lean.Step(step);
                long t3 = Stopwatch.GetTimestamp();
                leanTicks += t3 - t2;
                fitted.Step(step);
                fittedTicks += Stopwatch.GetTimestamp() - t3;
                // Pairs are summed after each step and divided by the step count in the first
                // round's report, which shows whether the two sides carry a comparable broad-phase
                // load.
                enginePairs += engine.PairTable.Pairs;
                rawPairs += raw.PairTable.Pairs;
                engineTicks += t1 - t0;
                rawTicks += t2 - t1;
                // Like the walk at the top of the loop, this one lies outside the timed spans. It
                // runs when the next step opens a new frame; the bound check keeps the look-ahead
                // inside FrameStarts on the last step.
                if (cold && step + 1 < recording.Steps && recording.FrameStarts[step + 1]) Walk(other);
            }
            // Ticks become mean microseconds per step here. Steps cannot be zero, because Record
            // returns null for an empty recording and Run has left by then.
            double e = Micros(engineTicks) / recording.Steps, r = Micros(rawTicks) / recording.Steps, l = Micros(leanTicks) / recording.Steps, f = Micros(fittedTicks) / recording.Steps;
            if (round == 1)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"replayed: pair tables of {engine.PairTable.Slots} and {raw.PairTable.Slots} slots, on average {(double)enginePairs / recording.Steps:0} pairs through the engine and {(double)rawPairs / recording.Steps:0} in Jitter2 directly"));
            // The largest distance between the same racer in the engine replay and in the plain
            // Jitter2 replay after the last step. A large value means the two sides no longer
            // simulated the same motion, so their times compare less well.
            float drift = 0f;
            for (int k = 0; k < recording.Racers.Count; k++) drift = MathF.Max(drift, Vector3.Distance(engine.RacerPosition(k), raw.RacerPosition(k)));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {round}{(cold ? $" (cold: {coldKb} KB walked at each frame boundary)" : "")}: Jitter2 directly {r:0.0} µs per step, through the engine {e:0.0} µs ({e / r:0.00}×), in the race {inRaceMicros / r:0.00}× raw; Jitter2 directly with trigger pairs settled by an overlap test in its broad-phase filter (as the engine does) {l:0.0} µs, the engine {e / l:0.00}× that, the race {inRaceMicros / l:0.00}×; that with its pair table fitted as the engine fits it ({fitted.PairTable.Slots} slots) {f:0.0} µs, the engine {e / f:0.00}× that; engine replay allocated {engineBytes} bytes; racers end at most {drift:0.00} apart"));
        }
        return 0;
    }

    /// <summary>
    /// Stopwatch ticks depend on the machine's timer: at a frequency of 10,000,000 per second, 25
    /// ticks are 2.5 µs.
    /// </summary>
    private static double Micros(long ticks) => ticks * 1e6 / Stopwatch.Frequency;

    /// <summary>
    /// Takes the result of each walk, so that the reads have a visible use and are not a candidate
    /// for removal by the JIT.
    /// </summary>
    private static long _walkSink;

    /// <summary>Reads and writes the buffer once, pushing the simulations' data out of the caches.</summary>
    private static void Walk(long[] buffer)
    {
        // The index moves by 8 longs, which is 64 bytes; the default 2048 KB buffer is therefore
        // touched 32,768 times per walk.
        long sum = 0;
        // One access per cache line.
        for (int i = 0; i < buffer.Length; i += 8) { sum += buffer[i]; buffer[i] = sum; }
        _walkSink += sum;
    }

    // ---------------------------------------------------------------- recording

    internal sealed record StaticPart(Collider Collider, Vector3 Position, Quaternion Rotation, Vector3 Scale);

    /// <summary>
    /// One racer as both kinds of replay need it. The pose is held by value from the snapshot,
    /// while mass, constraints, drag and gravity are read from Source when a replay is built, which
    /// happens after the recorded world was disposed.
    /// </summary>
    internal sealed class RacerTrack
    {
        public required Rigidbody Source;
        public required Vector3 Position;
        public required Quaternion Rotation;
        /// <summary>
        /// Poses and scales here are in world space, so a replay has to convert them into the
        /// racer's own frame.
        /// </summary>
        public readonly List<StaticPart> Parts = new();
        /// <summary>
        /// One entry per recorded step, indexed by the step number that the replays are given.
        /// </summary>
        public readonly List<Vector3> Velocities = new();
    }

    /// <summary>
    /// Filled by StepRecorder while the race runs and only read by the replays. Steps equals the
    /// length of FrameStarts and of each racer's Velocities, since all of them grow together in
    /// OnPhysicsStep.
    /// </summary>
    internal sealed class Recording
    {
        public readonly List<StaticPart> Statics = new();
        public readonly List<RacerTrack> Racers = new();
        public int Steps;
        /// <summary>Per step: whether it is the first of its frame.</summary>
        public readonly List<bool> FrameStarts = new();
        /// <summary>
        /// A body is counted once: idle is tested first, then kinematic, and what remains is
        /// dynamic.
        /// </summary>
        public int IdleBodies, KinematicBodies, DynamicBodies;
        public (int Slots, int Pairs) PairTable;
        /// <summary>
        /// Set by Record after the races from the recorder's running sum; it stays 0 until then.
        /// </summary>
        public double MeanPairs;
        public int SimulationBodies;
    }

    /// <summary>
    /// Plays both races to their end or to the frame budget and returns what the recorder gathered,
    /// or null with a message when it has no steps. The two averages cover the timed steps and are
    /// 0 when there were none.
    /// </summary>
    private static Recording? Record(int seed, int level, out double inRaceMicros, out double inRaceJitterMicros, out int inRaceSteps)
    {
        Log.ConsoleLevel = LogLevel.Warning;
        Log.FilePath = null;
        DataFolder.Path = Path.Combine(Path.GetTempPath(), $"wr-race-physics-{Environment.ProcessId}");
        Rng.Seed(seed);
        var world = new World { Store = KeyValueStore.InMemory() };
        // The save has to be in the store before the scene is loaded, as the race is set up from
        // the level stored there.
        Brevan.Extensions.SaveExtension.Save(new PlayerData { Level = level, IsFirstOpenGame = true }, PlayerDataInstaller.saveKey);
        GameScene.Register(world);
        world.LoadScene(GameScene.BuildIndex);
        // The first race warms the code up; the second is timed and recorded.
        var bot = AutoplayBot.AddTo(world, 2);
        bot.WaitForAllRacers = true;
        bot.Report = _ => { };
        var host = new HeadlessHost(world, FrameTime);
        // The recorder must outlive the scene change between the races, because it is added once
        // but records during the second race.
        var probeObject = new SceneObject("Recorder") { SurvivesSceneLoad = true };
        var recorder = probeObject.AddComponent<StepRecorder>();
        world.Add(probeObject);
        recorder.Bot = bot;
        // A ceiling on frames, so that a stuck race cannot loop forever. If the bot's limit were
        // 120 s, two races with 60 s to spare each would allow about 2 * 180 * 60 = 21,600 frames.
        long frames = 0, budget = (long)(2 * (bot.RaceTimeLimit + 60f) / FrameTime);
        long raceFrameTicks = 0, raceFrames = 0;
        while (!bot.IsDone && frames++ < budget)
        {
            int stepsBefore = recorder.TimedSteps;
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            // A frame in which the recorder timed no step is left out of the frame time: the menu,
            // the first race, or a frame too short to reach a physics step.
            if (recorder.TimedSteps == stepsBefore) continue;
            raceFrameTicks += Stopwatch.GetTimestamp() - t0;
            raceFrames++;
        }
        if (raceFrames > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"the recorded race's frames: {Micros(raceFrameTicks) / raceFrames:0.0} µs per frame ({FrameTime * 1e6 * raceFrames / Micros(raceFrameTicks):0}× real time), {100 * Micros(recorder.StepTicks) / Micros(raceFrameTicks):0}% of it in the physics steps"));
        inRaceSteps = recorder.TimedSteps;
        // The sum was taken over exactly the recorded steps, so it is divided by Steps; the
        // pattern also rules out a division by zero.
        if (recorder.Recording is { Steps: > 0 } r) r.MeanPairs = (double)recorder.PairSum / r.Steps;
        inRaceMicros = recorder.TimedSteps == 0 ? 0 : Micros(recorder.StepTicks) / recorder.TimedSteps;
        inRaceJitterMicros = recorder.TimedSteps == 0 ? 0 : Micros(recorder.SimulationTicks) / recorder.TimedSteps;
        var recording = recorder.Recording;
        world.Dispose();
        if (recording is null || recording.Steps == 0)
        {
            Console.Error.WriteLine("No race steps were recorded.");
            return null;
        }
        return recording;
    }

    /// <summary>
    /// Last before each step: the racers' velocities as the game left them; the race world's colliders at the
    /// first racing step. Its routine, resumed right after the step, times the step in place.
    /// </summary>
    [ExecutionOrder(int.MaxValue)]
    private sealed class StepRecorder : Component
    {
        /// <summary>
        /// Record assigns this before the first frame runs; OnPhysicsStep reads it without a null
        /// check.
        /// </summary>
        public AutoplayBot Bot = null!;
        public Recording? Recording;
        public long StepTicks, SimulationTicks;
        /// <summary>
        /// Sum of the broad phase's pair count as it stands just before each recorded step.
        /// </summary>
        public long PairSum;
        private long _simulationBefore;
        public int TimedSteps;
        private long _before;
        /// <summary>
        /// Tells AfterSteps that the step just finished was a recorded one. Without it, steps in
        /// the menu or the first race would be timed against an old start value.
        /// </summary>
        private bool _armed;
        /// <summary>
        /// The racers' bodies in the order of Recording.Racers; index k means the same racer in
        /// both lists. Null until the snapshot.
        /// </summary>
        private List<Rigidbody>? _bodies;
        /// <summary>
        /// Starts at a value the frame counter does not take, so the first recorded step counts as
        /// the start of a frame.
        /// </summary>
        private long _lastFrame = -1;

        protected internal override void OnStart() => StartRoutine(AfterSteps());

        protected internal override void OnPhysicsStep()
        {
            // Lets steps through only while the second race is being run: one race done, the bot
            // racing, and the game in its Game state.
            if (!Bot.IsRacing || Bot.RacesDone != 1 || !Bootstrap.HasInstance || Bootstrap.Instance.currentState?.ID != GameStateID.Game) return;
            var game = Bootstrap.Instance.GameData;
            if (Recording is null) Snapshot(game);
            if (_bodies is null) return;
            for (int k = 0; k < _bodies.Count; k++) Recording!.Racers[k].Velocities.Add(_bodies[k].Velocity);
            PairSum += World.Physics.Simulation.DynamicTree.HashSetInfo.Count;
            long frame = World.Clock.FrameCount;
            // Three steps in one frame append true, false, false; the replay loop uses this to
            // place its cold walks.
            Recording!.FrameStarts.Add(frame != _lastFrame);
            _lastFrame = frame;
            Recording!.Steps++;
            _armed = true;
            // The start values are read last, which keeps the snapshot and the list growth above
            // out of the measured step.
            _simulationBefore = World.Physics.SimulationTicks;
            _before = Stopwatch.GetTimestamp();
        }

        /// <summary>
        /// Resumes after each physics step and closes the span OnPhysicsStep opened. The difference
        /// in SimulationTicks isolates Jitter2's share of the whole engine step.
        /// </summary>
        private System.Collections.IEnumerator AfterSteps()
        {
            while (true)
            {
                yield return WaitForPhysicsStep.Instance;
                if (!_armed) continue;
                StepTicks += Stopwatch.GetTimestamp() - _before;
                SimulationTicks += World.Physics.SimulationTicks - _simulationBefore;
                TimedSteps++;
                _armed = false;
            }
        }

        /// <summary>
        /// Racers are collected first, because each collider is then sorted by looking up its host
        /// body among them.
        /// </summary>
        private void Snapshot(GameData game)
        {
            var recording = new Recording();
            _bodies = new List<Rigidbody>();
            foreach (var m in game.MovementComponents)
            {
                _bodies.Add(m.Rigidbody);
                recording.Racers.Add(new RacerTrack { Source = m.Rigidbody, Position = m.Rigidbody.Transform.Position, Rotation = m.Rigidbody.Transform.Rotation });
            }
            foreach (var c in World.FindAll<Collider>())
            {
                // A collider without a built shape takes no part in the simulation, so there is
                // nothing to replay.
                if (c.Shape is null) continue;
                var t = c.Transform;
                var part = new StaticPart(c, t.Position, t.Rotation, t.LossyScale);
                // The result is -1 both for a collider without a host and for a host that is not a
                // racer; either way the collider goes to the statics.
                int racer = c.Host is { } host ? _bodies.IndexOf(host) : -1;
                // A collider on some other body (none in the shipped race) is taken where it stands.
                if (racer >= 0) recording.Racers[racer].Parts.Add(part);
                else recording.Statics.Add(part);
            }
            foreach (var b in World.FindAll<Rigidbody>())
            {
                if (b.Body is null) continue;
                if (b.Idle) recording.IdleBodies++;
                else if (b.IsKinematic) recording.KinematicBodies++;
                else recording.DynamicBodies++;
            }
            recording.PairTable = World.Physics.Simulation.DynamicTree.HashSetInfo;
            recording.SimulationBodies = World.Physics.Simulation.RigidBodies.Count;
            Recording = recording;
        }
    }

    // ---------------------------------------------------------------- the engine

    /// <summary>The recording rebuilt as engine objects: the same colliders, racer bodies driven by the recorded velocities.</summary>
    private sealed class EngineReplay : IDisposable
    {
        private readonly World _world = new();
        private readonly Recording _recording;
        private readonly List<Rigidbody> _racers = new();

        /// <summary>
        /// Each racer's root gets its pose before its parts are attached, as the parts are then
        /// placed in world space beneath it. The closing Sync runs here, before any timed step.
        /// </summary>
        public EngineReplay(Recording recording)
        {
            _recording = recording;
            foreach (var s in recording.Statics) _world.Add(ColliderObject(s, null));
            foreach (var r in recording.Racers)
            {
                var root = new SceneObject("racer");
                root.Transform.SetPositionAndRotation(r.Position, r.Rotation);
                var src = r.Source;
                _racers.Add(root.AddComponent<Rigidbody>(b =>
                {
                    b.Mass = src.Mass;
                    b.Constraints = src.Constraints;
                    b.Drag = src.Drag;
                    b.AngularDrag = src.AngularDrag;
                    b.UseGravity = src.UseGravity;
                }));
                foreach (var p in r.Parts) ColliderObject(p, root);
                _world.Add(root);
            }
            _world.Physics.Sync();
        }

        private static SceneObject ColliderObject(StaticPart part, SceneObject? parent)
        {
            var o = new SceneObject(part.Collider.SceneObject.Name);
            // The parent is set before the pose and scale, because both are worked out relative to
            // it.
            if (parent is not null) o.SetParent(parent, worldPositionStays: false);
            o.Transform.SetPositionAndRotation(part.Position, part.Rotation);
            var parentScale = parent?.Transform.LossyScale ?? Vector3.One;
            // Divides the recorded world scale by the parent's, axis by axis: a part at (2, 1, 2)
            // under a parent at (2, 2, 2) gets the local scale (1, 0.5, 1).
            o.Transform.LocalScale = part.Scale / parentScale;
            switch (part.Collider)
            {
                case BoxCollider b: o.AddComponent<BoxCollider>(c => { c.Size = b.Size; c.Center = b.Center; c.IsTrigger = b.IsTrigger; }); break;
                case SphereCollider s: o.AddComponent<SphereCollider>(c => { c.Radius = s.Radius; c.Center = s.Center; c.IsTrigger = s.IsTrigger; }); break;
                case CapsuleCollider k: o.AddComponent<CapsuleCollider>(c => { c.Radius = k.Radius; c.Height = k.Height; c.Direction = k.Direction; c.Center = k.Center; c.IsTrigger = k.IsTrigger; }); break;
            }
            return o;
        }

        public void Step(int step)
        {
            // Writing the recorded velocities before each step stands in for the game's steering.
            // The step index must be below Recording.Steps.
            for (int k = 0; k < _racers.Count; k++) _racers[k].Velocity = _recording.Racers[k].Velocities[step];
            _world.Physics.Step(Clock.DefaultFixedDeltaTime);
        }

        public Vector3 RacerPosition(int k) => _racers[k].Transform.Position;

        public (int Slots, int Pairs) PairTable => _world.Physics.Simulation.DynamicTree.HashSetInfo;

        public void Dispose() => _world.Dispose();
    }

    // ---------------------------------------------------------------- Jitter2 directly

    /// <summary>
    /// The recording built straight in Jitter2, as a program without the engine would: triggers report and push nothing.
    /// With <c>triggersInBroadPhase</c> a trigger pair is settled by a plain overlap test in the broad-phase filter
    /// instead of a contact computed and dropped, as the engine does.
    /// </summary>
    private sealed class RawReplay : IDisposable
    {
        private readonly JWorld _sim;
        private readonly Recording _recording;
        private readonly List<JBody> _racers = new();
        private readonly TriggerFilter _filter = new();
        private readonly WaypointRush.Engine.Physics.PairTable? _pairTable;

        /// <summary>
        /// The two flags select the variant: plain Jitter2, trigger pairs settled in the broad
        /// phase, or that with the engine's pair-table fitting added.
        /// </summary>
        public RawReplay(Recording recording, bool triggersInBroadPhase, bool fitPairTable = false)
        {
            if (fitPairTable) _pairTable = new WaypointRush.Engine.Physics.PairTable();
            _recording = recording;
            _sim = new JWorld { Gravity = new JVector(0, -9.81f, 0), AllowDeactivation = true, SubstepCount = 1, SolveMode = Jitter2.SolveMode.Deterministic }; // as the engine solves
            // The filter already installed is kept as Inner before it is replaced, so pairs
            // without a trigger still go through it.
            _filter.Inner = _sim.NarrowPhaseFilter;
            _sim.NarrowPhaseFilter = _filter;
            if (triggersInBroadPhase) _sim.BroadPhaseFilter = new TriggerBroadFilter();
            foreach (var s in recording.Statics)
            {
                var body = _sim.CreateRigidBody();
                body.Position = ToJ(s.Position);
                body.Orientation = ToJ(s.Rotation);
                // The shape's frame is the part's own pose, so what remains of its offset is the
                // scaled collider centre.
                body.AddShape(Shape(s, s.Position, s.Rotation), MassInertiaUpdateMode.Preserve);
                body.MotionType = MotionType.Static;
            }
            foreach (var r in recording.Racers)
            {
                var body = _sim.CreateRigidBody();
                body.Position = ToJ(r.Position);
                body.Orientation = ToJ(r.Rotation);
                // Parts are expressed relative to the racer's recorded pose. Preserve leaves the
                // mass alone as each shape is added; it is set once below, when all of them are
                // attached.
                foreach (var p in r.Parts) body.AddShape(Shape(p, r.Position, r.Rotation), MassInertiaUpdateMode.Preserve);
                body.SetMassInertia(r.Source.Mass);
                body.AllowedMotion = PhysicsWorld.ToMotionAxes(r.Source.Constraints);
                body.Damping = (DampingFor(r.Source.Drag), DampingFor(r.Source.AngularDrag));
                body.AffectedByGravity = r.Source.UseGravity;
                _racers.Add(body);
            }
        }

        /// <summary>
        /// Turns a drag coefficient into the share of velocity lost per step. With drag times step
        /// time at 0.25 it gives 1 - 1 / 1.25 = 0.2; zero drag gives 0.
        /// </summary>
        private static float DampingFor(float drag) => Math.Clamp(1f - 1f / (1f + drag * Clock.DefaultFixedDeltaTime), 0f, 1f);

        /// <summary>
        /// Builds a collider's Jitter2 shape in the frame of its body. The primitive takes the
        /// absolute scale, since a size cannot be negative, while the centre uses the signed one: a
        /// centre of 0.5 under scale -2 lies at -1 along that axis.
        /// </summary>
        private static RigidBodyShape Shape(StaticPart part, Vector3 framePosition, Quaternion frameRotation)
        {
            var c = part.Collider;
            var scale = Vector3.Abs(part.Scale);
            var inner = c.BuildPrimitive(scale, null, false);
            var centre = part.Position + Vector3.Transform(c.Center * part.Scale, part.Rotation);
            var inverse = Quaternion.Conjugate(frameRotation);
            var offset = Vector3.Transform(centre - framePosition, inverse);
            var rotation = Quaternion.Normalize(inverse * part.Rotation * c.PrimitiveRotation);
            // A shape within about a millionth of a unit of the body's origin and practically
            // unrotated needs no transform wrapper. The absolute value is there because q and -q
            // are the same rotation.
            bool centred = offset.LengthSquared() < 1e-12f && MathF.Abs(rotation.W) >= 0.9999999f;
            // Triggers need a type that carries ITrigger, so one that is not a centred box is
            // wrapped in TriggerOffset even when its offset is zero.
            if (c.IsTrigger) return centred && inner is BoxShape box ? new TriggerBox(box.Size) : new TriggerOffset(inner, ToJ(offset), ToJMatrix(rotation));
            return centred ? inner : new TransformedShape(inner, ToJ(offset), ToJMatrix(rotation));
        }

        public void Step(int step)
        {
            for (int k = 0; k < _racers.Count; k++)
            {
                var v = _recording.Racers[k].Velocities[step];
                var body = _racers[k];
                // As the game's writes do: a new velocity wakes the body.
                if (!body.Velocity.Equals(ToJ(v))) body.Velocity = ToJ(v);
            }
            // Fitting comes before the step, so the table is sized by the time the broad phase
            // uses it; in the other variants the field is null and nothing happens.
            _pairTable?.Fit(_sim.DynamicTree);
            _sim.Step(Clock.DefaultFixedDeltaTime, multiThread: false);
        }

        public Vector3 RacerPosition(int k) => new(_racers[k].Position.X, _racers[k].Position.Y, _racers[k].Position.Z);

        public (int Slots, int Pairs) PairTable => _sim.DynamicTree.HashSetInfo;

        public void Dispose() => _sim.Dispose();
    }

    /// <summary>
    /// An empty marker: both filters recognise a trigger by this type alone, without a lookup back
    /// to the collider.
    /// </summary>
    private interface ITrigger;
    private sealed class TriggerBox(JVector size) : BoxShape(size), ITrigger;
    private sealed class TriggerOffset(RigidBodyShape inner, JVector translation, JMatrix rotation) : TransformedShape(inner, translation, rotation), ITrigger;

    /// <summary>Trigger pairs tested for overlap (counted) where the simulation would test them, and never passed on.</summary>
    private sealed class TriggerBroadFilter : IBroadPhaseFilter
    {
        public int Overlaps;

        /// <summary>
        /// True passes the pair on to the narrow phase. Pairs without a trigger get true; a pair
        /// with one gets false on each path, whether or not it overlaps.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || (a is not ITrigger && b is not ITrigger)) return true;
            ref var da = ref a.RigidBody.Data;
            ref var db = ref b.RigidBody.Data;
            // Skips the overlap test when both bodies sleep or neither is dynamic, so a racer
            // standing in a trigger is tested while two static triggers are not.
            if ((!da.IsActive && !db.IsActive) || (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic)) return false;
            if (NarrowPhase.Overlap(in a, in b, in da.Orientation, in db.Orientation, in da.Position, in db.Position)) Overlaps++;
            return false;
        }
    }

    /// <summary>Overlaps with a trigger are counted and never pushed apart.</summary>
    private sealed class TriggerFilter : INarrowPhaseFilter
    {
        public INarrowPhaseFilter? Inner;
        public int Overlaps;

        /// <summary>
        /// False drops the contact, so a trigger pushes nothing. Pairs without a trigger are left
        /// to Inner, or accepted when there is none.
        /// </summary>
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is ITrigger || shapeB is ITrigger)
            {
                if (penetration >= 0) Overlaps++;
                return false;
            }
            return Inner is null || Inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }

    private static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    private static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    private static JMatrix ToJMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(ToJ(q));
}

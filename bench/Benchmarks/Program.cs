using BenchmarkDotNet.Running;
using WaypointRush.Benchmarks;

// "window" measures the windowed demo scene frame by frame; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "window") return WindowBenchmark.Run(args[1..]);
// "race" plays whole races headless with the autoplay bot and measures speed, allocations and balance.
if (args.Length > 0 && args[0] == "race") return RaceMeasure.Run(args[1..]);
// "race-physics" records the shipped race world and steps it through the engine and in Jitter2 directly, side by side.
if (args.Length > 0 && args[0] == "race-physics") return RecordedRaceWorld.Run(args[1..]);
// "race-window" plays a race in the window: frame times while racing, and screenshots on request.
if (args.Length > 0 && args[0] == "race-window") return RaceWindowMeasure.Run(args[1..]);
// "attack" plays seeded races with every ability unlocked and counts the casts, hits and knock-downs.
if (args.Length > 0 && args[0] == "attack") return AttackMeasure.Run(args[1..]);
// "scene-load" times the game scene's load and first frame for a stored Level (the largest by default).
if (args.Length > 0 && args[0] == "scene-load") return SceneLoadMeasure.Run(args[1..]);
// "startup" times the start with the largest store and content files the game accepts.
if (args.Length > 0 && args[0] == "startup") return StartupMeasure.Run(args[1..]);
// "lessons" plays a first-time player's lessons headless and shows each one's time scale, events and record.
if (args.Length > 0 && args[0] == "lessons") return LessonsMeasure.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(WindowBenchmark).Assembly).Run(args);
return 0;

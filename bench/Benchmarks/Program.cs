/*
 * Picks what to run from the first argument: a named measurement, the help, or BenchmarkDotNet for
 * anything else. The table ties each name to its description, options and Run method, and both the
 * dispatch and the help read from it, so a new measurement needs only a new row. A measurement's
 * return value becomes the exit code of the process.
 */
using BenchmarkDotNet.Running;
using WaypointRush.Benchmarks;
using WaypointRush.Engine;

// The first word names a measurement, each with its own options; anything else goes to BenchmarkDotNet.
var measurements = new (string Name, string About, CommandLineOptions Options, Func<string[], int> Run)[]
{
    ("window", "the windowed demo scene frame by frame: frame times and managed bytes allocated per frame", WindowBenchmark.Options, WindowBenchmark.Run),
    ("race", "whole races headless with the autoplay bot: speed, allocations and balance", RaceMeasure.Options, RaceMeasure.Run),
    ("race-physics", "the shipped race world recorded and stepped through the engine and in Jitter2 directly, side by side", RecordedRaceWorld.Options, RecordedRaceWorld.Run),
    ("race-window", "a race in the window: frame times while racing, and screenshots on request", RaceWindowMeasure.Options, RaceWindowMeasure.Run),
    ("attack", "seeded races with every ability unlocked: the casts, hits and knock-downs", AttackMeasure.Options, AttackMeasure.Run),
    ("scene-load", "the game scene's load and first frame for a stored Level", SceneLoadMeasure.Options, SceneLoadMeasure.Run),
    ("startup", "the game launched again and again up to its first frame, headless or in the window", StartupMeasure.Options, StartupMeasure.Run),
    ("store-startup", "the start with the largest store and content files the game accepts, and the quit's save", StoreStartupMeasure.Options, StoreStartupMeasure.Run),
    ("lessons", "a first-time player's lessons headless: each one's time scale, events and record", LessonsMeasure.Options, LessonsMeasure.Run),
    ("desk-shots", "pictures of the keys-and-gamepad screens: lesson captions, countdown, pause menu, settings, controls, result standings", DeskShots.Options, DeskShots.Run),
};
// Told to BenchmarkDotNet untouched; listed here so the help names what the README uses.
var benchmarkDotNet = new CommandLineOptions()
    .Value("--filter", "PATTERN", "the BenchmarkDotNet benchmarks to run, e.g. '*'")
    .Flag("--inProcess", "run the benchmarks in this process (the benchmark assembly's name differs from its project file's)");

// Without a match Array.Find gives a default tuple whose Run is null, so the pattern on Run is
// what tells a known name from an unknown one. The comparison is exact, including case.
if (args.Length > 0 && Array.Find(measurements, m => m.Name == args[0]) is { Run: not null } measurement)
{
    // Help is looked for anywhere after the name and wins over the other options, so "race --seed
    // 3 --help" prints the help and plays nothing.
    if (args.Skip(1).Any(a => a is "--help" or "-h"))
    {
        Console.WriteLine(CommandLineOptions.Help(measurement.Name, measurement.About, measurement.Options));
        return 0;
    }
    // The name is cut off, since the measurement's option reader would report it as unknown.
    return measurement.Run(args[1..]);
}
// "or" belongs to the pattern, so both spellings are tested against the first argument only.
if (args.Length > 0 && args[0] is "--help" or "-h")
{
    Console.WriteLine("Benchmarks [MEASUREMENT] [options]: a measurement by name, or BenchmarkDotNet's benchmarks.");
    foreach (var m in measurements)
    {
        Console.WriteLine();
        Console.WriteLine(CommandLineOptions.Help(m.Name, m.About, m.Options));
    }
    Console.WriteLine();
    Console.WriteLine(CommandLineOptions.Help("benchmarks", "BenchmarkDotNet's benchmarks (its own options also apply; see its --help after --filter)", benchmarkDotNet));
    return 0;
}
// The arguments are passed on whole, and the benchmark classes are found through the assembly that
// holds WindowBenchmark.
BenchmarkSwitcher.FromAssembly(typeof(WindowBenchmark).Assembly).Run(args);
return 0;

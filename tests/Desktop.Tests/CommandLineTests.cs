/*
 * Starts the game, the balance lab and the benchmarks as child processes and judges them by exit
 * code and captured text. Run does the launching for the tests of help, bad options and the two
 * option forms; OptionName picks option names out of both the README and the help output, so the
 * two can be compared as sets. The last test works differently: it loads the three assemblies into
 * the test process and forces their static option groups to initialise. The programs must lie
 * beside the test assembly, and the README is found from this source file's own path.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using WaypointRush.Engine.Testing;

namespace WaypointRush.Desktop.Tests;

/// <summary>The game, the balance lab and the benchmarks run as child processes: their help, both option forms, a bad option.</summary>
public sealed partial class CommandLineTests
{
    /// <summary>
    /// Constants rather than readonly fields, because the InlineData attributes below accept only
    /// compile-time values.
    /// </summary>
    private const string Game = "WaypointRush.dll", Lab = "BalanceLab.dll", Bench = "WaypointRush.Benchmarks.dll";

    /// <summary>
    /// Returns only after the child has ended and both of its streams are read to the end.
    /// </summary>
    private static (int Code, string Output, string Errors) Run(string program, params string[] args)
    {
        // DOTNET_HOST_PATH picks the dotnet host that is already in use when it is set; otherwise
        // the one on the PATH runs the program.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
        // ArgumentList escapes each entry by itself, so a folder path with a space still arrives
        // as one argument.
        foreach (var a in args) start.ArgumentList.Add(a);
        // No window: the game's options are read before it would open one.
        start.Environment.Remove("DISPLAY");
        using var child = Process.Start(start)!;
        // Both reads start before the wait: a child that fills an unread pipe blocks on its next
        // write and would never exit.
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        Assert.True(child.WaitForExit(120_000), $"{program} {string.Join(' ', args)} did not end");
        return (child.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// The compiler fills in the path of this source file, and two folders above its own is the
    /// repository root. The source tree must therefore still be there when the tests run.
    /// </summary>
    private static string ReadmePath([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "README.md"));

    /// <summary>
    /// The match includes the dashes and stops before "=", so "--races=3" gives "--races". The
    /// lookbehind and the required letter keep out dashes inside a word, as in "a--b", and table
    /// rules such as "-----".
    /// </summary>
    [GeneratedRegex(@"(?<![\w-])--([A-Za-z][\w-]*)")]
    private static partial Regex OptionName();

    [Fact]
    public void The_help_names_every_option_the_readme_uses()
    {
        // dotnet's own option, in the run commands.
        string[] notOurs = ["--project"];
        var readme = File.ReadAllText(ReadmePath());
        var used = OptionName().Matches(readme).Select(m => m.Value).Distinct().Except(notOurs).Order(StringComparer.Ordinal).ToList();
        // Guards against an empty pass: if the pattern or the README path stopped finding options,
        // nothing would be missing below.
        Assert.Contains("--items", used);

        var helps = new[] { Run(Game, "--help"), Run(Lab, "--help"), Run(Bench, "--help") };
        Assert.All(helps, h => Assert.Equal(0, h.Code));
        // The three helps are pooled, so an option passes when any one program lists it. The check
        // runs one way only: help may list options the README leaves out.
        var listed = helps.SelectMany(h => OptionName().Matches(h.Output).Select(m => m.Value)).ToHashSet(StringComparer.Ordinal);
        var missing = used.Where(o => !listed.Contains(o)).ToList();
        Assert.True(missing.Count == 0, "README options the help does not list: " + string.Join(", ", missing));
    }

    [Theory]
    [InlineData(Game, "--bogus", "Unknown option '--bogus'.")]
    [InlineData(Game, "--races=3", "--races counts the bot's races: it needs --autoplay.")]
    [InlineData(Game, "--data-dir=", "--data-dir needs a non-empty folder.")]
    [InlineData(Lab, "--fast", "unknown option '--fast'")]
    [InlineData(Lab, "--seeds=none", "--seeds needs a whole number of at least 1")]
    [InlineData(Bench, "race --bogus 1", "Unknown option --bogus")]
    public void A_bad_option_is_named_on_standard_error_with_exit_code_2(string program, string args, string message)
    {
        // Splitting at spaces makes "race --bogus 1" three arguments, while "--data-dir=" stays
        // one argument with an empty value. A case here cannot hold a value with a space in it.
        var (code, _, errors) = Run(program, args.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(message, errors);
    }

    [Fact]
    public void A_game_race_and_a_lab_row_are_the_same_with_either_form_of_option()
    {
        // Separate folders, so what the first run saves cannot change the second run's race.
        using var spaced = new TempFolder("cli-spaced-");
        using var joined = new TempFolder("cli-joined-");
        var a = Run(Game, "--headless", "--autoplay", "--races", "1", "--seed", "4", "--player", "human", "--data-dir", spaced.Path);
        var b = Run(Game, "--headless", "--autoplay", "--races=1", "--seed=4", "--player=human", $"--data-dir={joined.Path}");
        Assert.Equal(0, a.Code);
        // Two empty outputs would also be equal, so the first must be seen to hold a race line.
        Assert.StartsWith("race 1: level 1, place ", a.Output);
        Assert.Equal(a.Output, b.Output);

        var rowSpaced = Run(Lab, "--worker", "--track", "3", "--model", "no-steer", "--seed", "2");
        var rowJoined = Run(Lab, "--worker", "--track=3", "--model=no-steer", "--seed=2");
        Assert.Contains("\"model\":\"no-steer\",\"seed\":2", rowSpaced.Output);
        Assert.Equal(rowSpaced.Output, rowJoined.Output);
    }

    [Fact]
    public void Every_declared_option_group_of_the_three_programs_declares_each_name_once()
    {
        // An option declared twice in one group fails only when that program's command is run.
        var assemblies = new[] { typeof(WaypointRush.Benchmarks.RaceWindowMeasure).Assembly, typeof(BalanceLab.LabRunner).Assembly, System.Reflection.Assembly.Load("WaypointRush") };
        // Searches by exact field type, private fields included, so a new option group is covered
        // without being listed here.
        var groups = assemblies.SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            .Where(f => f.FieldType == typeof(WaypointRush.Engine.CommandLineOptions))
            .ToList();
        Assert.Contains(groups, f => f.DeclaringType == typeof(WaypointRush.Benchmarks.RaceWindowMeasure));
        var failed = new List<string>();
        foreach (var field in groups)
        {
            try
            {
                // Reading the field runs its type's static initialiser, which is where a duplicate
                // name throws. Failures are collected so that one run reports every broken group.
                var options = (WaypointRush.Engine.CommandLineOptions)field.GetValue(null)!;
                options.Read([]);
            }
            catch (TypeInitializationException e)
            {
                failed.Add($"{field.DeclaringType!.Name}.{field.Name}: {e.InnerException?.Message}");
            }
        }
        Assert.True(failed.Count == 0, string.Join("; ", failed));
    }
}

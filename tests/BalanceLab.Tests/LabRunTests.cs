/*
 * Exercises the lab from its command line to its output files: a whole run through LabRunner.Run,
 * single races through PlayInWorker, a long-lived WorkerProcess, and the request loop of
 * WorkerProtocol. Several tests rest on one rule, that a job's track, model, seed and level fix
 * its row exactly, so they compare rows as JSON text. The remaining tests play no race and check
 * level loading, argument parsing, trace comparison and error wording. Tests that write files use
 * temporary paths and remove them in a finally block.
 */
using Spectre.Console;

namespace BalanceLab.Tests;

public sealed class LabRunTests
{
    [Fact]
    public void A_short_lab_run_writes_rows_the_summary_table_and_pictures()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"lab-test-{Guid.NewGuid():N}");
        var text = new StringWriter();
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(text), Interactive = InteractionSupport.No });
        try
        {
            // Level 2 opens the jump only: the races are the lab's usual ones, and the level must reach every row.
            var options = new LabOptions { Tracks = [1], Models = [PlayerProfile.Bot, PlayerProfile.NoSteer], Seeds = 1, FirstSeed = 2, Workers = 2, OutputFolder = folder, PlayerLevel = 2 };

            int code = LabRunner.Run(options, console);

            Assert.True(code == 0, text.ToString());
            var rows = File.ReadAllLines(Path.Combine(folder, LabRunner.RowsFile));
            // One track, two models and one seed make 1 × 2 × 1 = 2 races, each on a line of its
            // own.
            Assert.Equal(2, rows.Length);
            var parsed = rows.Select(r => RaceRow.FromJson(r)!).ToList();
            // The models are sorted first, so the test does not depend on which of the two
            // workers' rows is written first.
            Assert.Equal(["bot", "no-steer"], parsed.Select(r => r.Model).Order());
            Assert.All(parsed, r => Assert.True(r.Finished && r.Seed == 2 && r.Track == 1 && r.PlayerLevel == 2 && r.Racers > 1 && r.RaceTime > 10f, rowsText(rows)));
            // The raw text is checked as well as the parsed rows, so a renamed JSON property is
            // noticed even if writing and reading still agree.
            Assert.All(rows, r => Assert.Contains("\"playerLevel\":2,", r, StringComparison.Ordinal));
            // The bot waits for every racer, so every finish is in the row, the last one too (in this race without
            // steering the last racer is counted in the very frame the bot leaves the result screen).
            Assert.All(parsed, r => Assert.True(r.FinishTimes.Length == r.Racers && r.FinishTimes.All(float.IsFinite), rowsText(rows)));

            var summary = File.ReadAllLines(Path.Combine(folder, LabRunner.SummaryFile));
            Assert.StartsWith("Balance lab at player level 2, 2 races", summary[0], StringComparison.Ordinal);
            Assert.Contains(summary, l => l.StartsWith("| track | model | races |", StringComparison.Ordinal));
            Assert.Single(summary, l => l.Contains("| bot | 1 |", StringComparison.Ordinal));
            Assert.Single(summary, l => l.Contains("| no-steer | 1 |", StringComparison.Ordinal));
            // Track index 1 appears as "track2" because the file names count tracks from 1.
            foreach (var png in new[] { "places-track2.png", "race-track2-bot-seed2.png", "race-track2-no-steer-seed2.png" })
                Assert.True(new FileInfo(Path.Combine(folder, png)).Length > 1000, png);

        }
        finally
        {
            // The folder is missing if the run fails before creating it; deleting it then would
            // throw and hide the real failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }

        static string rowsText(string[] rows) => string.Join(Environment.NewLine, rows);
    }

    [Fact]
    public void A_level_file_that_does_not_load_is_named_and_nothing_is_played()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"lab-levels-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        var text = new StringWriter();
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = new AnsiConsoleOutput(text), Interactive = InteractionSupport.No, Ansi = AnsiSupport.No, ColorSystem = ColorSystemSupport.NoColors,
        });
        // Text is wrapped at the profile width, so a narrow console could break the messages
        // searched for below across two lines.
        console.Profile.Width = 320;
        try
        {
            var shipped = Path.Combine(Levels.LevelLoader.DefaultFolder, "01-meadow.json");
            File.Copy(shipped, Path.Combine(folder, "01-meadow.json"));
            // The copy differs from the shipped canyon only in its track width, 2 instead of 12,
            // which is under the minimum of 4. If the shipped text no longer held that exact
            // property and value, Replace would change nothing and the file would stay valid.
            File.WriteAllText(Path.Combine(folder, "02-canyon.json"),
                File.ReadAllText(Path.Combine(Levels.LevelLoader.DefaultFolder, "02-canyon.json")).Replace("\"trackWidth\": 12", "\"trackWidth\": 2", StringComparison.Ordinal));

            // The shipped levels go through the same check first, so a check that refused every
            // folder would fail here.
            Assert.True(LabRunner.LevelsAllLoad(Levels.LevelLoader.LoadFolder(Levels.LevelLoader.DefaultFolder), console));
            Assert.False(LabRunner.LevelsAllLoad(Levels.LevelLoader.LoadFolder(folder), console));
            Assert.Contains("02-canyon.json", text.ToString(), StringComparison.Ordinal);
            Assert.Contains("trackWidth: must be 4 to 40, found 2", text.ToString(), StringComparison.Ordinal);
            Assert.Contains("No races played", text.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_row_in_a_fresh_process()
    {
        // The job names no player level, so it plays at the default one, which the last assertions
        // expect to be 1.
        var job = new LabJob(1, PlayerProfile.NoSteer, 2, Trace: false);

        var first = LabRunner.PlayInWorker(job);
        var again = LabRunner.PlayInWorker(job);

        Assert.NotNull(first);
        Assert.Equal(first.ToJson(), again?.ToJson());
        // A fresh save is level 1: the sprint is all that is open.
        Assert.Equal(1, first.PlayerLevel);
        Assert.Equal(["Sprint"], first.Casts.Keys);
    }

    [Fact]
    public void A_race_at_player_level_5_opens_every_ability_and_the_attacks_knock_racers_over()
    {
        var row = LabRunner.PlayInWorker(new LabJob(1, PlayerProfile.Bot, 1, Trace: false, PlayerLevel: 5));

        Assert.NotNull(row);
        Assert.True(row.Finished, row.ToJson());
        // The level the game read from the save, not only the one asked for.
        Assert.Equal(5, row.PlayerLevel);
        // An ability missing from Casts counts as 0 casts, so the failure names that ability
        // instead of throwing for a missing key.
        Assert.All(new[] { "Sprint", "Jump", "Banana", "Harpoon", "BatKick" },
            ability => Assert.True(row.Casts.GetValueOrDefault(ability) > 0, $"no {ability} cast: {row.ToJson()}"));
        Assert.True(row.Hits > 0, row.ToJson());
    }

    /// <summary>
    /// A long-lived worker plays race after race, each in a fresh world: its rows are those of fresh processes,
    /// whatever it played before (other tracks, models, levels, a trace). The first race is played again last.
    /// </summary>
    [Fact]
    public async Task A_worker_playing_three_races_in_a_row_gives_the_rows_of_three_fresh_processes()
    {
        // The last job equals the first, and the two between differ from it in track, model and
        // seed, so state left behind in the worker has a chance to show.
        LabJob[] jobs =
        [
            new(0, PlayerProfile.Bot, 3, Trace: true),
            new(1, PlayerProfile.NoSteer, 2, Trace: false),
            new(2, PlayerProfile.Human, 5, Trace: false, PlayerLevel: 3),
            new(0, PlayerProfile.Bot, 3, Trace: true),
        ];
        // The fresh processes play while the worker plays its races one after another.
        var freshRuns = Task.WhenAll(jobs.Take(3).Select(j => Task.Run(() => LabRunner.PlayInWorker(j))));

        using var worker = WorkerProcess.Start();
        var rows = new List<string>();
        foreach (var job in jobs)
        {
            var reply = await worker.PlayAsync(WorkerRequest.For(job));
            // The failure text is fetched only when no reply came at all; a reply that carries an
            // Error is a separate case, checked next.
            if (reply is null) Assert.Fail(await worker.Failure());
            Assert.True(reply.Error is null, reply.Error);
            rows.Add(Assert.Single(reply.Rows).ToJson());
            Assert.True(reply.GameSeconds > 30 && reply.PlaySeconds > 0, $"{reply.GameSeconds} game seconds in {reply.PlaySeconds} s");
        }

        var fresh = await freshRuns;
        Assert.All(fresh, r => Assert.True(r is { Finished: true }));
        // Task.WhenAll returns results in the order of its tasks, not of their finishing, so each
        // fresh row lines up with the worker's row for the same job.
        Assert.Equal(fresh.Select(r => r!.ToJson()), rows.Take(3));
        Assert.Equal(rows[0], rows[3]);
        // Three distinct rows rule out that the comparison passed only because every job gave the
        // same row.
        Assert.Equal(3, fresh.Select(r => r!.ToJson()).Distinct().Count());
    }

    [Fact]
    public void A_request_the_worker_cannot_read_is_answered_with_its_error_and_the_next_one_is_played()
    {
        // The first line is valid JSON with an unknown model, the second is not JSON and the third
        // is playable; this order shows that a bad request does not end the loop.
        var requests = new StringReader(string.Join('\n',
            "{\"track\":1,\"model\":\"sleepy\",\"seed\":2}",
            "not json",
            "{\"track\":1,\"model\":\"no-steer\",\"seed\":2}"));
        var replies = new StringWriter();

        WorkerProtocol.Serve(requests, replies);

        var lines = replies.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Each request gets one line in reply, failed or not, so replies pair with requests by
        // position.
        Assert.Equal(3, lines.Length);
        var read = lines.Select(l => System.Text.Json.JsonSerializer.Deserialize<WorkerReply>(l, new System.Text.Json.JsonSerializerOptions(System.Text.Json.JsonSerializerDefaults.Web))!).ToList();
        Assert.Contains("sleepy", read[0].Error, StringComparison.Ordinal);
        Assert.NotNull(read[1].Error);
        Assert.Empty(read[0].Rows);
        Assert.Null(read[2].Error);
        var row = Assert.Single(read[2].Rows);
        Assert.True(row is { Finished: true, Track: 1, Model: "no-steer", Seed: 2 }, row.ToJson());
    }

    /// <summary>
    /// Two fresh processes, one seed: every body's pose hashed at every physics step must match. This is the race
    /// where the racers side by side on the grid once came out mirrored between processes.
    /// </summary>
    [Fact]
    public async Task A_seeded_race_repeats_step_for_step_in_two_fresh_processes()
    {
        var job = new LabJob(0, PlayerProfile.Bot, 3, Trace: false);
        string a = Path.GetTempFileName(), b = Path.GetTempFileName();
        try
        {
            var rows = await Task.WhenAll(LabRunner.PlayInWorkerAsync(job, a), LabRunner.PlayInWorkerAsync(job, b));

            Assert.All(rows, r => Assert.True(r is { Finished: true }, "a worker did not finish its race"));
            // Matching traces alone prove little, since two empty files match too; the length
            // check asks for more than 30 / 0.005 = 6000 lines.
            string[] first = File.ReadAllLines(a), second = File.ReadAllLines(b);
            // The whole run is traced, from the menu through the race to the result screen.
            Assert.True(first.Length > 30 / 0.005, $"only {first.Length} steps were traced");
            // A result of 0 means the traces match; otherwise it is the number, counted from 1, of
            // the first differing line.
            int line = StepTrace.FirstDifference(first, second);
            Assert.True(line == 0, $"the runs part at trace line {line}: '{At(first, line)}' against '{At(second, line)}'");
        }
        finally
        {
            File.Delete(a);
            File.Delete(b);
        }

        // When one trace stops early, the differing line lies one past its end, where indexing
        // would throw; "(ended)" is printed instead.
        static string At(string[] lines, int line) => line >= 1 && line <= lines.Length ? lines[line - 1] : "(ended)";
    }

    /// <summary>
    /// A shorter trace differs at the first line it lacks: two lines against one give 2, and none
    /// against one gives 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "1 aa", "2 bb" }, new[] { "1 aa", "2 bb" }, 0)]
    [InlineData(new[] { "1 aa", "2 bb", "3 cc" }, new[] { "1 aa", "2 bx", "3 cc" }, 2)]
    [InlineData(new[] { "1 aa", "2 bb" }, new[] { "1 aa" }, 2)]
    [InlineData(new string[0], new[] { "1 aa" }, 1)]
    public void Two_traces_are_compared_line_by_line(string[] a, string[] b, int firstDifference)
    {
        Assert.Equal(firstDifference, StepTrace.FirstDifference(a, b));
        Assert.Equal(firstDifference, StepTrace.FirstDifference(b, a));
    }

    /// <summary>
    /// A null finished stands for a worker that returned no row, a null message for success. Exit
    /// code 1 with an unfinished row is a race that was played; without a row it is a failure, as
    /// are code 134 even with a row and code 0 without one.
    /// </summary>
    [Theory]
    [InlineData(0, true, null)]
    [InlineData(1, false, "race: the player did not finish")]
    [InlineData(1, null, "race: the worker failed (exit code 1): boom")]
    [InlineData(134, false, "race: the worker failed (exit code 134): boom")]
    [InlineData(0, null, "race: the worker failed (exit code 0): boom")]
    public void A_worker_that_played_its_race_is_told_from_one_that_failed(int exitCode, bool? finished, string? message)
    {
        var row = finished is { } f ? new RaceRow { Finished = f } : null;

        // The padded " boom\n" shows that the worker's error text is trimmed before it goes into
        // the message.
        Assert.Equal(message, LabRunner.WorkerError("race", exitCode, row, " boom\n"));
    }

    /// <summary>
    /// The cases cover values outside the range, words in place of numbers, a value missing at the
    /// end of the line, and an option that needs another one; the whole message must match.
    /// </summary>
    [Theory]
    [InlineData("--seeds 0", "--seeds needs a whole number of at least 1")]
    [InlineData("--tracks 0", "--tracks needs track numbers from 1, e.g. 1,3 (got '0')")]
    [InlineData("--models bot,sleepy", "--models: unknown player model 'sleepy'; known: bot, eager, human, no-steer, no-ability")]
    [InlineData("--fast", "unknown option '--fast'")]
    [InlineData("--step-trace /tmp/t.txt", "--step-trace traces one race: it needs --worker")]
    [InlineData("--worker --step-trace", "--step-trace needs a file")]
    [InlineData("--player-level 0", "--player-level needs a whole number from 1 to 99")]
    [InlineData("--player-level 100", "--player-level needs a whole number from 1 to 99")]
    [InlineData("--player-level five", "--player-level needs a whole number from 1 to 99")]
    [InlineData("--seeds 2 --player-level", "--player-level needs a whole number from 1 to 99")]
    [InlineData("--career 0", "--career needs a whole number of races from 1 to 1000")]
    [InlineData("--career", "--career needs a whole number of races from 1 to 1000")]
    public void A_bad_command_line_is_refused_naming_the_option(string args, string message)
    {
        Assert.False(LabCommandLine.TryParse(args.Split(' '), out _, out var error));
        Assert.Equal(message, error);
    }

    [Fact]
    public void A_worker_command_line_names_one_race()
    {
        // The job goes out through WorkerArguments and back through TryParse, so the two must stay
        // in step: if either drops one of these values, the result no longer equals the job.
        Assert.True(LabCommandLine.TryParse(LabRunner.WorkerArguments(new LabJob(2, PlayerProfile.Human, 17, Trace: true, PlayerLevel: 4)).ToArray(), out var command, out var error), error);
        Assert.Equal(new LabJob(2, PlayerProfile.Human, 17, true, 4), command.Worker);
    }

    [Fact]
    public void A_career_worker_command_line_names_its_model_seed_and_length()
    {
        var job = new LabJob(0, PlayerProfile.Eager, 3, Trace: false, Career: 40);
        Assert.True(LabCommandLine.TryParse(LabRunner.WorkerArguments(job).ToArray(), out var command, out var error), error);
        Assert.Equal(job, command.Worker);
        Assert.True(LabCommandLine.TryParse("--career 40 --seeds 5".Split(' '), out var lab, out error), error);
        Assert.Equal(40, lab.Options.Career);
    }

    /// <summary>
    /// Leaving the option out gives level 1, as in the first case; 99 is the highest level
    /// accepted, since 100 is refused above.
    /// </summary>
    [Theory]
    [InlineData("--seeds 3", 1)]
    [InlineData("--player-level 1", 1)]
    [InlineData("--player-level 5 --seeds 3", 5)]
    [InlineData("--player-level 99", 99)]
    public void The_player_level_is_read_from_the_command_line(string args, int level)
    {
        Assert.True(LabCommandLine.TryParse(args.Split(' '), out var command, out var error), error);
        Assert.Equal(level, command.Options.PlayerLevel);
        Assert.Null(command.Worker);
    }
}

/*
 * Checks how TutorialSystem runs lessons step by step and how TutorialDataController stores
 * finished lessons and reads them back. TwoLessons supplies the usual pair, Tap with steps A1 and
 * A2 and Ability with step B1; Runner puts them in the world, the test calls Begin, and steps then
 * end when the test calls Finish. Step hooks and runner events write into one journal, so its
 * order shows which came first. Progress goes through World.Store, so a test that needs an earlier
 * record writes it before the runner or controller is created.
 */
using Snippets.Tutorial;
using WaypointRush.Engine;
using WaypointRush.Game.Tests.Support;

namespace WaypointRush.Game.Tests.Tutorial;

/// <summary>A step that writes what happens to it into a shared journal and completes when told.</summary>
internal sealed class ScriptStep(string label, List<string> journal) : TutorialStep
{
    public int Updates;
    public int FixedUpdates;
    /// <summary>
    /// Runs inside the step's own begin, so a test can look at the store at that moment or finish
    /// the step before begin has returned.
    /// </summary>
    public Action? WhenBegun;

    public string Label => label;

    public void Finish() => Complete();

    public override void OnUpdate() => Updates++;

    public override void OnFixedUpdate() => FixedUpdates++;

    protected override void OnBegin()
    {
        // Written before the callback, so "begin" still precedes "complete" when the callback
        // finishes the step.
        journal.Add("begin " + label);
        WhenBegun?.Invoke();
    }

    protected override void OnComplete() => journal.Add("complete " + label);
}

public sealed class TutorialSystemTests : WorldTest
{
    /// <summary>
    /// Shared by the steps and the event handlers. xUnit makes a new instance of the class for each
    /// test case, so it starts empty.
    /// </summary>
    private readonly List<string> _journal = new();

    private ScriptStep Step(string label) => new(label, _journal);

    /// <summary>
    /// Subscribes before returning and leaves Begin to the caller, so the event of the very first
    /// step is journalled too. The handlers cast to ScriptStep, so the nodes may hold no other kind
    /// of step.
    /// </summary>
    private TutorialSystem Runner(params TutorialNode[] nodes)
    {
        var obj = new SceneObject("Tutorial");
        var runner = obj.AddComponent<TutorialSystem>();
        runner.Nodes = nodes;
        runner.OnStepBegin += s => _journal.Add("event begin " + ((ScriptStep)s).Label);
        runner.OnStepComplete += s => _journal.Add("event complete " + ((ScriptStep)s).Label);
        World.Add(obj);
        return runner;
    }

    /// <summary>
    /// Builds new step objects on each call, with counters at zero and no callback set.
    /// </summary>
    private (TutorialNode A, TutorialNode B, ScriptStep A1, ScriptStep A2, ScriptStep B1) TwoLessons()
    {
        var (a1, a2, b1) = (Step("A1"), Step("A2"), Step("B1"));
        return (new TutorialNode("Tap", a1, a2), new TutorialNode("Ability", b1), a1, a2, b1);
    }

    [Fact]
    public void Without_a_record_the_first_lesson_runs_from_its_first_step_and_gets_the_updates()
    {
        var (a, b, a1, a2, _) = TwoLessons();
        var runner = Runner(a, b);
        runner.Begin();
        Assert.Equal(["begin A1", "event begin A1"], _journal);
        Assert.Same(a, runner.CurrentNode);

        // The expected number of fixed updates is read from the clock instead of being assumed,
        // since a frame need not hold exactly one physics step.
        long stepsBefore = World.Clock.PhysicsStepCount;
        World.RunFrame(0.02f);
        World.RunFrame(0.02f);
        Assert.Equal(2, a1.Updates);
        Assert.Equal(World.Clock.PhysicsStepCount - stepsBefore, a1.FixedUpdates);
        // Without this, the comparison above would also pass if no physics step had run at all.
        Assert.True(a1.FixedUpdates > 0);
        Assert.Equal(0, a2.Updates);
        Assert.False(World.Store.HasKey(TutorialDataController.StoreKey));
    }

    [Fact]
    public void Steps_run_back_to_back_and_a_finished_lesson_is_written_before_the_next_begins()
    {
        var (a, b, a1, a2, b1) = TwoLessons();
        // Taken while B1 is beginning, because a look at the store after a2.Finish() could not
        // tell whether the write came before or after that begin.
        string? storedWhenB1Began = null;
        b1.WhenBegun = () => storedWhenB1Began = World.Store.GetString(TutorialDataController.StoreKey, "(absent)");
        var runner = Runner(a, b);
        using var log = Log.Capture();
        runner.Begin();
        a1.Finish();
        // A1 ends only a step; Tap still has A2 to run, so nothing is recorded yet.
        Assert.False(World.Store.HasKey(TutorialDataController.StoreKey));
        a2.Finish();

        Assert.Equal(
            ["begin A1", "event begin A1", "complete A1", "event complete A1", "begin A2", "event begin A2",
             "complete A2", "event complete A2", "begin B1", "event begin B1"],
            _journal);
        Assert.Equal("""{"CompletedNodes":["Tap"]}""", storedWhenB1Began);
        Assert.Same(b, runner.CurrentNode);
        // The index counts within the current lesson, so it is back at 0 for B1 although two steps
        // have already run.
        Assert.Equal(0, runner.StepIndex);
        Assert.Contains("Tutorial step ScriptStep begins", log.Infos());
        Assert.Contains("Tutorial step ScriptStep completed", log.Infos());
        Assert.Contains("Node with key: Tap completed", log.Infos());

        // A second completion call of a finished step does nothing more.
        a1.Finish();
        Assert.Equal(0, runner.StepIndex);
        Assert.Same(b, runner.CurrentNode);
    }

    [Fact]
    public void After_the_last_lesson_the_chain_stops_with_tutorial_passed_and_nothing_is_forwarded()
    {
        var (a, b, a1, a2, b1) = TwoLessons();
        var runner = Runner(a, b);
        runner.Begin();
        a1.Finish();
        a2.Finish();
        // Capture starts only now, so "Tutorial passed" must come from finishing B1.
        using var log = Log.Capture();
        b1.Finish();

        Assert.Equal("""{"CompletedNodes":["Tap","Ability"]}""", World.Store.GetString(TutorialDataController.StoreKey));
        Assert.Contains("Tutorial passed", log.Infos());
        Assert.False(runner.IsRunning);
        World.RunFrame(0.02f);
        // No frame ran while B1 was active, so any count here would be an update forwarded after
        // the end.
        Assert.Equal(0, b1.Updates + b1.FixedUpdates);
    }

    [Theory]
    // step that meets its goal as soon as it begins, the step left running afterwards (null: none)
    [InlineData("B1", null)]
    [InlineData("A2", "B1")]
    [InlineData("A1", "A2")]
    public void A_step_that_completes_inside_its_begin_hands_over_and_gets_no_updates(string instant, string? running)
    {
        var (a, b, a1, a2, b1) = TwoLessons();
        var steps = new[] { a1, a2, b1 };
        var instantStep = steps.Single(s => s.Label == instant);
        // Finish now runs from within OnBegin, so the runner has to cope with a completion that
        // arrives before its call to begin the step has returned. With A2 as the instant step,
        // finishing A1 by hand carries the chain through A2 to B1.
        instantStep.WhenBegun = instantStep.Finish;
        var runner = Runner(a, b);
        runner.Begin();
        // Every step before the instant one is finished by hand.
        foreach (var s in steps.TakeWhile(s => s != instantStep)) s.Finish();

        World.RunFrame(0.02f);

        Assert.Equal(0, instantStep.Updates + instantStep.FixedUpdates);
        Assert.Equal(running is not null, runner.IsRunning);
        foreach (var s in steps)
            Assert.True((s.Label == running) == (s.Updates > 0), $"{s.Label} got {s.Updates} updates");
    }

    /// <summary>
    /// The third record holds three keys and includes Ability, yet A1 is expected: what counts is
    /// the first lesson in node order whose key is missing, not the number of keys.
    /// </summary>
    public static TheoryData<string, string, string?> StoredRecords() => new()
    {
        // stored record, lesson expected to run first (null: none, "Tutorial passed")
        { "every lesson done", """{"CompletedNodes":["Tap","Ability"]}""", null },
        { "first lesson done", """{"CompletedNodes":["Tap"]}""", "B1" },
        { "keys of lessons that no longer exist", """{"CompletedNodes":["Old","Ability","Renamed"]}""", "A1" },
        { "only removed lessons", """{"CompletedNodes":["Old"]}""", "A1" },
        { "empty list", """{"CompletedNodes":[]}""", "A1" },
    };

    [Theory]
    [MemberData(nameof(StoredRecords))]
    public void Begin_resumes_at_the_first_lesson_the_record_does_not_list(string why, string stored, string? firstStep)
    {
        World.Store.SetString(TutorialDataController.StoreKey, stored);
        var (a, b, _, _, _) = TwoLessons();
        var runner = Runner(a, b);
        using var log = Log.Capture();
        runner.Begin();

        if (firstStep is null)
        {
            Assert.True(_journal.Count == 0, why);
            Assert.Contains("Tutorial passed", log.Infos());
            Assert.Null(runner.CurrentNode);
        }
        else
        {
            // FirstOrDefault yields null for an empty journal, so the test fails with the case's
            // description instead of an exception.
            Assert.True(_journal.FirstOrDefault() == "begin " + firstStep, $"{why}: {string.Join(", ", _journal)}");
            Assert.DoesNotContain("Tutorial passed", log.Infos());
        }
        // Keys that match no lesson are passed over without a warning.
        Assert.Empty(log.Warnings());
    }

    [Fact]
    public void A_lesson_interrupted_by_a_scene_load_starts_again_from_its_first_step()
    {
        var (a, b, a1, _, _) = TwoLessons();
        Runner(a, b).Begin();
        a1.Finish(); // A2 is running when the race ends

        // The next race: a new runner over the same store.
        _journal.Clear();
        // New steps are needed because A1 of the first set is already finished. The store carries
        // over but holds no record, as Tap was never completed, hence the restart at A1 and not
        // A2.
        var (a2nd, b2nd, _, _, _) = TwoLessons();
        var next = Runner(a2nd, b2nd);
        next.Begin();
        Assert.Equal(["begin A1", "event begin A1"], _journal);
        Assert.Equal(0, next.StepIndex);
    }

    /// <summary>
    /// The cases cover text that is not JSON, a wrong root, a missing list, wrong or null elements,
    /// and an object cut off before its closing brace. The one listing "Tap" beside a null must
    /// still start at A1, so a damaged record is rejected whole, not used in part.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("""{"CompletedNodes":null}""")]
    [InlineData("""{"CompletedNodes":[1,2]}""")]
    [InlineData("""{"CompletedNodes":["Tap",null]}""")]
    [InlineData("""{"CompletedNodes":["Tap"]""")]
    public void An_unreadable_record_is_kept_aside_and_the_tutorial_starts_over(string stored)
    {
        World.Store.SetString(TutorialDataController.StoreKey, stored);
        var (a, b, a1, a2, _) = TwoLessons();
        var runner = Runner(a, b);
        using var log = Log.Capture();
        runner.Begin();

        var warning = Assert.Single(log.Warnings());
        Assert.Contains("TutorialDataController.corrupt", warning, StringComparison.Ordinal);
        Assert.Equal(stored, World.Store.GetString("TutorialDataController.corrupt"));
        Assert.Equal("begin A1", _journal[0]);

        a1.Finish();
        a2.Finish();
        // Only the lesson finished now is listed, and the save leaves the backup as it was.
        Assert.Equal("""{"CompletedNodes":["Tap"]}""", World.Store.GetString(TutorialDataController.StoreKey));
        Assert.Equal(stored, World.Store.GetString("TutorialDataController.corrupt"));
    }

    [Fact]
    public void A_second_unreadable_record_does_not_overwrite_the_first_backup()
    {
        World.Store.SetString(TutorialDataController.StoreKey, "first damage");
        // Constructing the controller is enough to read the store and make the backup. The repeat
        // finds the same text already kept; the third, with different text, moves on to the suffix
        // ".1".
        using (Log.Capture()) _ = new TutorialDataController();
        using (Log.Capture()) _ = new TutorialDataController(); // the same text is not kept twice
        World.Store.SetString(TutorialDataController.StoreKey, "second damage");
        using (Log.Capture()) _ = new TutorialDataController();

        Assert.Equal("first damage", World.Store.GetString("TutorialDataController.corrupt"));
        Assert.Equal("second damage", World.Store.GetString("TutorialDataController.corrupt.1"));
        Assert.False(World.Store.HasKey("TutorialDataController.corrupt.2"));
    }

    [Fact]
    public void Lessons_without_steps_are_skipped_with_a_warning_and_not_recorded()
    {
        var b1 = Step("B1");
        var runner = Runner(new TutorialNode("Empty"), new TutorialNode("Ability", b1));
        using var log = Log.Capture();
        runner.Begin();
        Assert.Equal("begin B1", _journal[0]);
        Assert.Contains(log.Warnings(), w => w.Contains("Empty", StringComparison.Ordinal));

        b1.Finish();
        // Empty stays out of the record even though the whole tutorial has passed.
        Assert.Equal("""{"CompletedNodes":["Ability"]}""", World.Store.GetString(TutorialDataController.StoreKey));
        Assert.Contains("Tutorial passed", log.Infos());
    }

    [Fact]
    public void Reset_forgets_in_memory_only()
    {
        // CompleteNode writes to the store at once, while Reset clears only this instance, so a
        // controller created afterwards reads Tap again.
        var controller = new TutorialDataController();
        controller.CompleteNode("Tap");
        controller.Reset();
        Assert.False(controller.HasKey("Tap"));
        Assert.Empty(controller.CompletedNodes);
        Assert.Equal("""{"CompletedNodes":["Tap"]}""", World.Store.GetString(TutorialDataController.StoreKey));
        Assert.True(new TutorialDataController().HasKey("Tap"));
    }
}

using Brevan;
using System.Text;
using Snippets.Settings;
using WaypointRush.Engine;
using WaypointRush.Engine.Storage;
using WaypointRush.Engine.Testing;
using WaypointRush.Engine.UI;

namespace WaypointRush.Game.Tests.Game;

/// <summary>
/// The shipped game on a data folder it cannot write: the race is played, the player is told on the menu and on the
/// result screen that the progress is not being saved and why, and the log says it once.
/// </summary>
public sealed class SaveProblemTests : IDisposable
{
    private readonly TempFolder _data = new("save-problem-");

    public void Dispose() => _data.Dispose();

    public static TheoryData<string> Folders()
    {
        var cases = new TheoryData<string> { "a data folder that cannot be made" };
        if (OperatingSystem.IsLinux()) cases.Add("a full disk");
        return cases;
    }

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_notice_shows_on_the_menu_and_the_result_and_the_log_says_it_once(string folder)
    {
        string storeFile;
        string reason;
        Action keepFull = () => { };
        if (folder == "a full disk")
        {
            storeFile = _data.File(KeyValueStore.DefaultFileName);
            // Every write to /dev/full fails as on a full disk; a failed save removes its temporary file, so the
            // link is laid again after every frame.
            string temp = storeFile + ".tmp-" + Environment.ProcessId;
            keepFull = () => { if (!File.Exists(temp)) File.CreateSymbolicLink(temp, "/dev/full"); };
            reason = "the disk is full";
        }
        else
        {
            // A file where the data folder should be: the folder cannot be made, even by root.
            File.WriteAllText(_data.File("blocker"), "");
            storeFile = Path.Combine(_data.File("blocker"), "data", KeyValueStore.DefaultFileName);
            reason = "the data folder cannot be made";
        }
        using var log = Log.Capture();
        var store = KeyValueStore.Open(storeFile);
        keepFull();
        using var game = new ShippedGame(store: store).LessonsPassed();
        game.World.FrameEnded += _ => keepFull();
        game.Start();

        // The first save (the launch flag) has failed: the menu says so.
        Assert.Equal(GameStateID.Menu, game.State);
        var notice = Notice(game);
        Assert.True(notice.Panel.ActiveInHierarchy);
        Assert.Equal($"Your progress is not being saved: {reason}.", notice.Label.Value);
        Assert.Contains("progress is not being saved", notice.Label.Value, StringComparison.Ordinal);

        // A race to the result and the claim's restart: the notice is there on the result screen, never during the race.
        bool shownInRace = false, shownOnResult = false;
        game.World.FrameEnded += _ =>
        {
            if (!Bootstrap.HasInstance || game.World.FindAll<SaveNoticeUI>().FirstOrDefault() is not { } n) return;
            bool shown = n.Panel.ActiveInHierarchy;
            if (game.State == GameStateID.Game) shownInRace |= shown;
            if (game.State == GameStateID.Result && n.Label.Value.Length > 0) shownOnResult |= shown;
        };
        var bot = AutoplayBot.AddTo(game.World, races: 1);
        Assert.True(game.Host.RunUntil(() => bot.IsDone, 60 * 60 * 3), "the race did not end");
        game.Host.RunFrames(2);

        Assert.False(shownInRace);
        Assert.True(shownOnResult);
        Assert.Equal(GameStateID.Menu, game.State);
        Assert.True(Notice(game).Panel.ActiveInHierarchy);
        // Several saves failed (launch, finish, restart, frame ends); the player and the log are told once.
        Assert.Single(log.At(LogLevel.Warning), w => w.Message.Contains("could not be saved", StringComparison.Ordinal));
        Assert.Single(game.World.FindAll<SaveNoticeUI>());
        Assert.Equal(reason, game.World.Store.SaveProblem);
    }

    [Fact]
    public void No_notice_while_saves_go_through()
    {
        using var game = new ShippedGame(store: KeyValueStore.Open(_data.File(KeyValueStore.DefaultFileName))).LessonsPassed().Start();

        Assert.Equal(GameStateID.Menu, game.State);
        Assert.False(Notice(game).Panel.ActiveInHierarchy);
        Assert.True(File.Exists(_data.File(KeyValueStore.DefaultFileName)));
    }

    [Fact]
    public async Task Named_pipes_for_the_store_the_log_and_the_analytics_block_nothing()
    {
        if (!OperatingSystem.IsLinux()) return;
        foreach (var name in new[] { KeyValueStore.DefaultFileName, Log.DefaultFileName, Pellora.PelloraSDK.LocalFileName })
            await TempFolder.MakeNamedPipeAsync(_data.File(name));
        var previous = Log.FilePath;
        using var log = Log.Capture();
        try
        {
            // Opening any of them would wait for the other end for ever: on another thread, a block fails the test.
            var run = Task.Run(() =>
            {
                EngineOptions.Parse(["--data-dir", _data.Path]).Apply();
                var analytics = new Pellora.LocalAnalytics(_data.File(Pellora.PelloraSDK.LocalFileName));
                analytics.CustomEvent("first_game_launch");
                analytics.CustomEvent("tutorial_started");
                using var game = new ShippedGame(store: KeyValueStore.Open(_data.File(KeyValueStore.DefaultFileName))).LessonsPassed().Start();
                var reached = game.State;
                game.World.Quit();
                return (reached, game.World.Store.SaveProblem);
            });
            var (state, problem) = await run.WaitAsync(TimeSpan.FromSeconds(30));

            Assert.Equal((GameStateID.Menu, null), (state, problem));
            Assert.Single(log.At(LogLevel.Warning), w => w.Message.Contains("Analytics: cannot write", StringComparison.Ordinal));
            Assert.Contains(log.At(LogLevel.Warning), w => w.Message.Contains("store.json", StringComparison.Ordinal) && w.Message.Contains("named pipe", StringComparison.Ordinal));
            Assert.Contains(log.At(LogLevel.Warning), w => w.Message.Contains("waypoint-rush.log is a named pipe", StringComparison.Ordinal));
            Assert.Null(Log.FilePath);
        }
        finally
        {
            DataFolder.ResetToDefault();
            Log.FilePath = previous;
        }
    }

    private static SaveNoticeUI Notice(ShippedGame game) => game.World.FindAll<SaveNoticeUI>().Single();
}

/// <summary>
/// The sound and haptic switches as every place of the game reads them: the settings record and window (its pictures),
/// the live haptics flag the settings hand on, and the sound's mute.
/// </summary>
public sealed class StoredSwitchTests
{
    private const string On = "content/Sprites/toggle-on.png";
    private const string Off = "content/Sprites/toggle-off.png";

    public static TheoryData<string, string, bool> Values()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var key in new[] { SettingsData.HapticKey, SettingsData.SoundKey })
        {
            data.Add(key, "0", false);
            data.Add(key, "1", true);
            data.Add(key, "2", false);
            data.Add(key, "-1", false);
            data.Add(key, "a text", true);
            data.Add(key, "absent", true);
            // Set aside by the store when the file is read: counts as absent.
            data.Add(key, "1.5 in the file", true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_place_reads_a_switch_alike(string key, string stored, bool on)
    {
        using var data = new TempFolder("switch-");
        var file = data.File(KeyValueStore.DefaultFileName);
        string ints = stored switch
        {
            "a text" or "absent" => "",
            "1.5 in the file" => $"\"{key}\":1.5",
            _ => $"\"{key}\":{stored}",
        };
        string strings = stored == "a text" ? $"\"{key}\":\"on\"" : "";
        File.WriteAllText(file, $"{{\"format\":1,\"ints\":{{{ints}}},\"strings\":{{{strings}}}}}", new UTF8Encoding(false));

        using var game = new ShippedGame(store: KeyValueStore.Open(file)).LessonsPassed().Start();
        var store = game.World.Store;
        bool haptic = key == SettingsData.HapticKey;

        Assert.Equal(on, SettingsData.ReadSwitch(store, key));
        var record = new SettingsData(store);
        Assert.Equal(on, haptic ? record.HapticState : record.SoundState);
        if (!haptic) Assert.Equal(on, Feedback.SoundOn(game.World));

        // The window, opened: its picture, and a second later the haptics flag it hands on.
        var menu = UIManager.GetUIScreen<MenuUI>().screen;
        menu.FindChild("SettingsButton")!.GetComponent<Button>()!.Click();
        game.Host.RunFrame();
        var window = menu.Parent!.Parent!.FindChild("SettingsWindow")!;
        var picture = window.FindChild(haptic ? "Haptic" : "Sound")!.FindChild("Switch")!.GetComponent<Image>()!.Sprite?.Path;
        Assert.Equal(on ? On : Off, picture);
        var ui = menu.Parent!.Parent!.FindChild("Windows", recursive: false)!.GetComponent<SettingsUI>()!;
        Assert.Equal(on, haptic ? ui.HapticState : ui.SoundState);
        game.Host.RunSeconds(1.2f);
        if (haptic) Assert.Equal(on, game.Game.IsVibrate);
    }
}

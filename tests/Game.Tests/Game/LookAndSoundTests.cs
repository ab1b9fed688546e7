/*
 * Checks the race's feedback: sounds and music, the stored sound switch, the progress strip and
 * the finish confetti. Tests that listen install an AudioService over a RecordingDevice before
 * starting the game, then compare the device's list of call strings. That list keeps growing, so
 * they take a count or clear it before the step they measure. The stored switch is read through
 * the world's store, which is how one test mutes the game without touching its windows. The last
 * two tests cover a game with no device and the sound samples themselves.
 */
using System.Numerics;
using Brevan;
using Levels;
using WaypointRush.Engine;
using WaypointRush.Engine.Audio;
using WaypointRush.Engine.Rendering;
using WaypointRush.Engine.UI;

namespace WaypointRush.Game.Tests.Game;

public class LookAndSoundTests
{
    [Fact]
    public void A_shipped_race_sounds_clicks_music_and_the_finish_obeys_the_stored_switch_and_shows_every_racers_progress_in_order()
    {
        using var game = new ShippedGame();
        var device = new RecordingDevice();
        // Installed before Start so that the device hears everything from the menu music on.
        var audio = AudioService.Install(game.World, device);
        game.Start();
        Assert.Equal(Feedback.MenuMusic, audio.CurrentMusic);

        var bot = AutoplayBot.AddTo(game.World, races: 1);
        // A long pause keeps the bot on the result screen while the finish is examined. The empty
        // Report below drops its messages.
        bot.ResultPause = 1000f;
        bot.Report = _ => { };
        Assert.True(game.Host.RunUntil(() => bot.IsRacing, 600));
        // The bot leaves the menu by itself, so its click must already be recorded, at full
        // volume.
        Assert.Contains($"play {Feedback.Click} 1", device.Calls);
        Assert.Equal(Feedback.RaceMusic, audio.CurrentMusic);

        // The switch is read when a sound plays: off mutes at once, back on plays again.
        game.World.Store.SetInt(Feedback.SoundStateKey, 0);
        // The trailing space and the prefix matter: music is recorded as "music ..." and pausing
        // as "pause ...", so this counts sound effects alone.
        int before = device.Calls.Count(c => c.StartsWith("play ", StringComparison.Ordinal));
        Feedback.Play(game.World, Feedback.Hit);
        game.Host.RunFrame();
        Assert.True(audio.IsMusicPaused);
        Assert.Equal(before, device.Calls.Count(c => c.StartsWith("play ", StringComparison.Ordinal)));
        game.World.Store.SetInt(Feedback.SoundStateKey, 2); // anything but 1 is off
        Assert.False(audio.Play(Feedback.Hit));
        game.World.Store.SetInt(Feedback.SoundStateKey, 1);
        Feedback.Play(game.World, Feedback.Hit);
        game.Host.RunFrame();
        Assert.False(audio.IsMusicPaused);
        // Three hits were asked for, two with the switch off and one with it on, so the count
        // rises by one. A muted sound is dropped and not kept for later.
        Assert.Equal(before + 1, device.Calls.Count(c => c.StartsWith("play ", StringComparison.Ordinal)));

        // The strip against the track's own projection of every racer, a few times through the race.
        var level = LevelLoader.Parse(File.ReadAllText(Path.Combine(ShippedGame.ContentFolder, "Levels", "01-meadow.json")), "Levels/01-meadow.json");
        // The track's own path is the yardstick here: Project gives each racer's station along it,
        // independent of what the strip shows.
        var path = TrackPath.Of(level);
        var strip = UIManager.GetUIScreen<GameUI>().SceneObject.GetComponentInChildren<TrackProgressUIComponent>(includeInactive: true)!;
        int checks = 0;
        foreach (float at in new[] { 6f, 15f, 25f })
        {
            // Also stops when the race ends, so an early finish leaves the loop instead of using
            // up the frame budget.
            Assert.True(game.Host.RunUntil(() => bot.RaceSeconds >= at || !bot.IsRacing, 60 * 60));
            if (!bot.IsRacing) break;
            var racers = game.Game.Racers;
            Assert.Equal(racers.ToHashSet(), strip.Racers.ToHashSet());
            foreach (var a in racers)
                foreach (var b in racers)
                {
                    float sa = path.Project(a.Transform.Position).Station, sb = path.Project(b.Transform.Position).Station;
                    // Pairs within 1 of each other are skipped, as their order could differ by a
                    // hair between the two measurements. Stations 40.0 and 40.6 are not compared,
                    // while 40 and 42 must appear in that order. Both loops cover the whole field,
                    // so each pair is met both ways round.
                    if (sa < sb - 1f)
                        Assert.True(strip.MarkerFraction(a) < strip.MarkerFraction(b), $"at {at} s {a.Name} ({sa:0.0}) is drawn ahead of {b.Name} ({sb:0.0})");
                }
            checks++;
        }
        // The race may end before the 25 second check, so two of the three are enough. None at all
        // would mean the loop proved nothing.
        Assert.True(checks >= 2, "the race ended before the strip was checked");
        // The player's marker stands out: larger, its own colour, drawn over the rest, and raised above the line so it
        // hides no rival; each rival's marker wears the colour of the rival's clothes.
        var markers = strip.SceneObject.Children;
        // The player's marker must be the last child, which is what puts it over the others. The
        // checks below rely on this position.
        Assert.Equal("Player Marker", markers[^1].Name);
        Assert.True(markers[^1].GetComponent<UIRect>()!.Size.X > markers[0].GetComponent<UIRect>()!.Size.X);
        var pin = markers[^1].GetComponent<UIRect>()!.ScreenRect;
        // A rectangle without height has not been laid out, and the overlap check below would then
        // say nothing.
        Assert.True(pin.Height > 0f, "the strip was never laid out");
        // Screen Y grows downwards, so the pin's bottom edge must lie at or above the top of each
        // rival's marker. Half a pixel is allowed for rounding.
        foreach (var rival in markers.Take(markers.Count - 1))
            Assert.True(pin.Bottom <= rival.GetComponent<UIRect>()!.ScreenRect.Y + 0.5f, $"the player's pin ({pin}) overlaps a rival's marker ({rival.GetComponent<UIRect>()!.ScreenRect})");
        foreach (var racer in game.Game.Racers)
        {
            var fill = strip.MarkerColorOf(racer);
            if (racer == game.Game.PlayerRacer)
            {
                Assert.Equal(strip.PlayerColor, fill);
                continue;
            }
            // The expected colour is read from the material the rival wears in the scene, so strip
            // and clothes cannot drift apart unnoticed.
            var clothes = racer.SceneObject.GetComponentInChildren<ColorCharacterComponent>(includeInactive: true)!.Body!.Material.Color;
            Assert.Equal(new UIColor(clothes.R, clothes.G, clothes.B), fill);
            Assert.NotEqual(strip.PlayerColor, fill);
        }

        Assert.True(game.Host.RunUntil(() => game.State == GameStateID.Result, 60 * 120), "the player did not finish");
        Assert.Contains($"play {Feedback.Finish} 1", device.Calls);
        // Bursts that exist but are idle are left out: at least five must be playing, each within
        // 2 of the last waypoint, where the race finishes.
        var confetti = game.World.Roots.Single(r => r.Name == "Effects").GetComponentsInChildren<ParticleBurst>().Where(b => b.IsPlaying).ToList();
        Assert.True(confetti.Count >= 5, $"{confetti.Count} bursts playing at the finish");
        var finish = game.Game.Waypoints[^1].Transform.Position;
        Assert.All(confetti, b => Assert.True(Vector3.Distance(b.Transform.Position, finish) < 2f));
    }

    /// <summary>
    /// Uses the real buttons, so it covers the path from the window through the store to the audio
    /// service, and checks that the choice outlives a scene reload.
    /// </summary>
    [Fact]
    public void The_settings_windows_sound_switch_mutes_at_once_and_stays_muted_after_a_restart()
    {
        using var game = new ShippedGame();
        var device = new RecordingDevice();
        var audio = AudioService.Install(game.World, device);
        game.Start();
        var menu = UIManager.GetUIScreen<MenuUI>().screen;
        var settings = menu.FindChild("SettingsButton")!.GetComponent<Button>()!;
        var sound = menu.Parent!.Parent!.FindChild("SettingsWindow")!.FindChild("Sound")!.FindChild("Switch")!.GetComponent<Button>()!;
        settings.Click();
        game.Host.RunFrame();
        Assert.Contains($"play {Feedback.Click} 1", device.Calls);

        sound.Click();
        game.Host.RunFrame();
        Assert.True(audio.IsMusicPaused);
        // Counted after the switch was pressed, so whatever that press played is not held against
        // the two silent clicks that follow.
        int plays = device.Calls.Count(c => c.StartsWith("play ", StringComparison.Ordinal));
        settings.Click();
        settings.Click();
        Assert.Equal(plays, device.Calls.Count(c => c.StartsWith("play ", StringComparison.Ordinal)));

        game.Entry.GameRestart(0);
        game.Host.RunFrame();
        Assert.True(audio.IsMusicPaused);
        Assert.Equal(Feedback.MenuMusic, audio.CurrentMusic);

        // The restart reloads the scene, so the menu and its buttons are looked up again instead
        // of using the earlier references.
        menu = UIManager.GetUIScreen<MenuUI>().screen;
        menu.FindChild("SettingsButton")!.GetComponent<Button>()!.Click();
        game.Host.RunFrame();
        menu.Parent!.Parent!.FindChild("SettingsWindow")!.FindChild("Sound")!.FindChild("Switch")!.GetComponent<Button>()!.Click();
        game.Host.RunFrame();
        Assert.False(audio.IsMusicPaused);
        menu.FindChild("SettingsButton")!.GetComponent<Button>()!.Click();
        // Of the three clicks since the restart, the first falls while muted and the switch's own
        // is not heard either. The last one alone adds a sound, hence plays + 1.
        Assert.Equal(plays + 1, device.Calls.Count(c => c.StartsWith("play ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Every_racers_ability_casts_are_heard_from_the_race_start_the_players_loudest()
    {
        using var game = new ShippedGame();
        var device = new RecordingDevice();
        AudioService.Install(game.World, device);
        game.Start();
        // The test abilities are added before Play is pressed, because the casts are to be heard
        // from the moment the race starts.
        var sprint = game.Game.PlayerRacer.SceneObject.AddComponent<TestSprintAbility>();
        var banana = game.Game.Racers.First(r => r != game.Game.PlayerRacer).SceneObject.AddComponent<TestBananaThrow>();
        var unknown = game.Game.PlayerRacer.SceneObject.AddComponent<TestMystery>();
        UIManager.GetUIScreen<MenuUI>().Play.Click();
        // Drops the menu's click and music calls, so the list compared below holds nothing but the
        // casts.
        device.Calls.Clear();

        sprint.Fire();
        banana.Fire();
        unknown.Fire();

        // The player's cast plays at full volume and the rival's at 0.45. The third ability has no
        // cue and must leave no call. Comparing the whole list also fixes the order.
        Assert.Equal([$"play {Feedback.CastSprint} 1", $"play {Feedback.CastBanana} 0.45"], device.Calls);
        // The shipped racer's own abilities each have their sound.
        var shipped = game.Game.PlayerRacer.SceneObject.GetComponentsInChildren<Ability>(includeInactive: true).Where(a => a is not TestAbility).ToList();
        // Assert.All passes on an empty list, so the shipped abilities must first be shown to
        // exist.
        Assert.NotEmpty(shipped);
        Assert.All(shipped, a => Assert.NotNull(Feedback.CastCueFor(a)));
    }

    /// <summary>
    /// An ability that does nothing when cast. Fire raises the used event directly, so a test can
    /// trigger the sound without energy, input or a target.
    /// </summary>
    private abstract class TestAbility : Ability
    {
        protected override void ActionCast() { }
        public void Fire() => RaiseAbilityIsUsed();
    }

    /// <summary>
    /// These three differ in nothing but their type names, so the cue for each has to come from the
    /// name.
    /// </summary>
    private sealed class TestSprintAbility : TestAbility;
    private sealed class TestBananaThrow : TestAbility;
    private sealed class TestMystery : TestAbility;

    /// <summary>
    /// No device is installed here, so the game sets up its own service. It must know the sounds
    /// but report itself unavailable, and playing one must neither throw nor log a warning about
    /// audio.
    /// </summary>
    [Fact]
    public void Headless_the_game_runs_with_a_silent_audio_service_and_no_warning()
    {
        using var log = Log.Capture();
        using var game = new ShippedGame().Start();
        var audio = game.World.Services.TryGet<AudioService>();
        Assert.NotNull(audio);
        Assert.False(audio!.IsAvailable);
        Assert.True(audio.Has(Feedback.Pickup) && audio.Has(Feedback.RaceMusic));
        Feedback.Play(game.World, Feedback.Pickup, Vector3.Zero);
        Assert.DoesNotContain(log.At(LogLevel.Warning), e => e.Message.Contains("audio", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Every_cue_has_a_sound_that_starts_and_ends_quietly()
    {
        string[] cues = [Feedback.Click, Feedback.Pickup, Feedback.CastSprint, Feedback.CastJump, Feedback.CastBanana, Feedback.CastHarpoon,
                         Feedback.CastBatKick, Feedback.Hit, Feedback.Fall, Feedback.Finish];
        var clips = SoundBank.Effects.ToDictionary(c => c.Name);
        foreach (var cue in cues)
        {
            var s = clips[cue].Samples;
            Assert.True(s.Length > 100, cue);
            // The peak must be loud enough to hear, above 0.05, and at most 1, beyond which
            // samples would be clipped.
            Assert.True(s.Max(MathF.Abs) is > 0.05f and <= 1f, $"{cue} peaks at {s.Max(MathF.Abs)}");
            // A sound that starts or stops far from zero makes the speaker jump, which is heard as
            // a click. Both end samples must therefore be under 0.01.
            Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"{cue} clicks at an end");
        }
        Assert.All(SoundBank.Music, m => Assert.InRange(m.Seconds, 5f, 30f));
        Assert.Equal(Feedback.CastBatKick, Feedback.CastCue("BatKick"));
        // A name with no cue gives null, which is how the unknown ability in the cast test stays
        // silent.
        Assert.Null(Feedback.CastCue("teleport"));
    }

    /// <summary>
    /// Stands in for the sound hardware and writes each call down as a line of text. Loading and
    /// updating are ignored, as is the pitch, so a change in those would not show in a test.
    /// </summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public List<string> Calls { get; } = new();
        /// <summary>
        /// Reports success, so the service treats the device as working and sends it calls.
        /// </summary>
        public bool TryOpen(out string reason) { reason = ""; return true; }
        public void Load(SoundClip clip, bool music) { }
        /// <summary>
        /// The invariant culture keeps 0.45 written with a point. With a decimal comma the expected
        /// strings would not match on some machines.
        /// </summary>
        public void Play(string name, float volume, float pitch) => Calls.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"play {name} {volume}"));
        public void PlayMusic(string name, float volume) => Calls.Add($"music {name}");
        public void StopMusic() => Calls.Add("stop");
        public void SetMusicPaused(bool paused) => Calls.Add($"pause {paused}");
        public void SetMusicVolume(float volume) => Calls.Add($"volume {volume}");
        public void Update() { }
        public void Dispose() { }
    }
}

using System.Numerics;
using Brevan;
using WaypointRush.Engine;

namespace BalanceLab;

/// <summary>
/// Watches the race the bot plays, every physics step: progress and finish of every racer, and the events the
/// statistics count. Events come from generic hooks (ability casts, fall flags, the energy signal, position
/// jumps), so features that are not in the game yet simply count zero.
/// </summary>
public sealed class RaceRecorder : Component
{
    /// <summary>A racer that moves further than this in one physics step was put back by a respawn.</summary>
    public const float RespawnJump = 3f;

    private AutoplayBot? _bot;
    private GameData? _game;
    private TrackProgress? _track;
    private int[] _segments = [];
    private Vector3[] _last = [];
    private bool[] _fell = [];
    private float _time;
    private readonly HashSet<Ability> _watched = new();

    public RaceLog? Log { get; private set; }
    /// <summary>The name of the level the race was played on.</summary>
    public string LevelName { get; private set; } = "";
    /// <summary>The player level the race was played at, as the game read it from the save (0 before the race).</summary>
    public int PlayerLevel { get; private set; }
    public Dictionary<string, int> PlayerCasts { get; } = new(StringComparer.Ordinal);
    public int RivalCasts { get; private set; }
    public int PlayerFalls { get; private set; }
    public int RivalFalls { get; private set; }
    public int Pickups { get; private set; }
    public int PlayerRespawns { get; private set; }
    /// <summary>The player's abilities open in the race, by name, as they were at its start.</summary>
    public IReadOnlyList<string> Unlocked { get; private set; } = [];

    /// <summary>All racers have finished, or the race scene is gone.</summary>
    public bool Complete { get; private set; }

    public static RaceRecorder AddTo(World world, AutoplayBot bot)
    {
        var obj = new SceneObject("Race recorder") { SurvivesSceneLoad = true };
        var recorder = obj.AddComponent<RaceRecorder>();
        recorder._bot = bot;
        world.Add(obj);
        return recorder;
    }

    protected override void OnPhysicsStep()
    {
        if (Complete || _bot is null || !Bootstrap.HasInstance) return;
        var entry = Bootstrap.Instance;
        if (_game is null)
        {
            if (!_bot.IsRacing || entry.GameData.Racers.Count == 0 || entry.GameData.Waypoints.Count < 2) return;
            Begin(entry.GameData, entry.PlayerData);
        }
        else if (!ReferenceEquals(entry.GameData, _game) || entry.IsDestroyed)
        {
            // The result screen restarted the game: this race is over.
            Complete = true;
            return;
        }
        Sample(World.Clock.DeltaTime);
    }

    // A racer counted at the finish in the frame's last step would otherwise be missed when the bot leaves the
    // result screen in the same frame; the frame runs after the steps.
    protected override void OnFrame()
    {
        if (Complete || _game is null || Log is null || !Bootstrap.HasInstance || !ReferenceEquals(Bootstrap.Instance.GameData, _game)) return;
        var racers = _game.Racers;
        for (int r = 0; r < racers.Count && r < Log.Racers; r++)
            if (racers[r].IsFinish && float.IsNaN(Log.FinishTimes[r])) Log.FinishTimes[r] = _time;
    }

    private void Begin(GameData game, PlayerData player)
    {
        _game = game;
        // Read at the start: a level gained at the finish does not change what was played.
        PlayerLevel = player.LevelPlayer;
        LevelName = game.Level?.SceneObject.Name ?? "";
        Unlocked = game.AbilitysRacer.TryGetValue(game.PlayerRacer, out var own)
            ? own.Where(a => a.IsOpenAbility).Select(AbilityName).ToArray()
            : [];
        var racers = game.Racers;
        Log = new RaceLog(racers.Count);
        _track = new TrackProgress(game.Waypoints.Select(w => w.Transform.Position).ToArray());
        _segments = new int[racers.Count];
        _last = racers.Select(r => r.Transform.Position).ToArray();
        _fell = new bool[racers.Count];
        // Counts a pickup however the energy feature ends up dispatching it; a listener late in the order sees it last.
        Signals.Get<CollectEnergyEvent>().AddListener(_ => Pickups++, 1000);
    }

    private void Sample(float dt)
    {
        var game = _game!;
        var racers = game.Racers;
        var log = Log!;
        _time += dt;
        WatchAbilities(game);
        var progress = new float[racers.Count];
        bool allDone = true;
        for (int r = 0; r < racers.Count; r++)
        {
            var racer = racers[r];
            var position = racer.Transform.Position;
            progress[r] = _track!.Station(position, ref _segments[r]);
            var moved = position - _last[r];
            moved.Y = 0f;
            if (moved.Length() > RespawnJump && r == 0) PlayerRespawns++;
            _last[r] = position;
            if (racer.IsFell && !_fell[r])
            {
                if (r == 0) PlayerFalls++;
                else RivalFalls++;
            }
            _fell[r] = racer.IsFell;
            if (racer.IsFinish && float.IsNaN(log.FinishTimes[r])) log.FinishTimes[r] = _time;
            allDone &= racer.IsFinish;
        }
        log.Add(_time, progress);
        if (allDone) Complete = true;
    }

    private static string AbilityName(Ability ability) => string.IsNullOrEmpty(ability.NameAbility) ? ability.GetType().Name : ability.NameAbility;

    // Abilities may be handed out after the race starts; each is hooked once.
    private void WatchAbilities(GameData game)
    {
        foreach (var (racer, abilities) in game.AbilitysRacer)
        {
            bool player = ReferenceEquals(racer, game.PlayerRacer);
            foreach (var ability in abilities)
            {
                if (!_watched.Add(ability)) continue;
                string name = AbilityName(ability);
                if (player) ability.OnAbilityIsUsed += () => PlayerCasts[name] = PlayerCasts.GetValueOrDefault(name) + 1;
                else ability.OnAbilityIsUsed += () => RivalCasts++;
            }
        }
    }
}

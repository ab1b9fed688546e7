using Brevan;
using WaypointRush.Engine;

/// <summary>A computer racer's countdown: when it runs out the racer tries one of its abilities, picked at random.</summary>
public class AbilityUseAutoAIComponent : Component
{
    private float _abilitySummoningTime = 3f;
    private AbilityUseAutoAISystem? _abilityUseAutoAI;
    private RacerComponent? _racer;
    private float __abilitySummoningTimeReload;

    /// <summary>Seconds to the next try; at start also the interval. It is at or below zero only inside a try.</summary>
    public float AbilitySummoningTime
    {
        get => _abilitySummoningTime;
        internal set => _abilitySummoningTime = value;
    }

    /// <summary>The interval between tries.</summary>
    public float Interval => __abilitySummoningTimeReload;

    protected override void OnStart()
    {
        _abilityUseAutoAI = World.FindFirst<AbilityUseAutoAISystem>();
        _racer = GetComponent<RacerComponent>();
        // The balance may set the interval by player level, in place of the racer's own.
        if (Bootstrap.HasInstance && !Bootstrap.Instance.IsDestroyed && Bootstrap.Instance.PlayerData is { } player
            && Bootstrap.Instance.config?.AbilitySummoningTimeAt(player.LevelPlayer) is { } interval)
            _abilitySummoningTime = interval;
        __abilitySummoningTimeReload = _abilitySummoningTime;
    }

    protected override void OnFrame()
    {
        _abilitySummoningTime -= World.Clock.DeltaTime;
        if (_abilitySummoningTime > 0f) return;
        if (_racer is not null) _abilityUseAutoAI?.UseAbility(_racer);
        _abilitySummoningTime = __abilitySummoningTimeReload;
    }
}

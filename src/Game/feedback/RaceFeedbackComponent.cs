using System.Numerics;
using Brevan;
using WaypointRush.Engine;

/// <summary>
/// Feedback for race events that arrive as signals: the pickup sparkle and chime when the player collects
/// energy, and the finish fanfare with confetti over the line when the player's racer reaches the finish.
/// Listens last (a high order index) so every game listener has acted first. When the race starts, every
/// racer's abilities are heard as they are cast (the player's at full volume, the others' softer).
/// </summary>
public sealed class RaceFeedbackComponent : Component
{
    public const int ListenOrder = 1000;

    private Action<RacerComponent, WaypointComponent> _onWaypoint = null!;
    private Action<float> _onEnergy = null!;
    private bool _finished;
    private bool _abilitiesBound;
    private readonly List<(Ability Ability, Action Handler)> _casts = new();

    protected override void OnStart()
    {
        _onWaypoint = OnWaypoint;
        _onEnergy = OnEnergy;
        Signals.Get<TriggerWaypointEvent>().AddListener(_onWaypoint, ListenOrder);
        Signals.Get<CollectEnergyEvent>().AddListener(_onEnergy, ListenOrder);
        if (Bootstrap.HasInstance) Bootstrap.Instance.StateEnterEvent += OnStateEnter;
    }

    private void OnStateEnter(GameStateID id)
    {
        if (id != GameStateID.Game || _abilitiesBound || !Bootstrap.HasInstance) return;
        _abilitiesBound = true;
        var data = Bootstrap.Instance.GameData;
        foreach (var racer in data.Racers)
        {
            bool player = racer == data.PlayerRacer;
            foreach (var ability in racer.SceneObject.GetComponentsInChildren<Ability>(includeInactive: true))
            {
                if (Feedback.CastCueFor(ability) is not { } cue) continue;
                Action handler = () => Feedback.Play(World, cue, null, player ? 1f : 0.45f);
                ability.OnAbilityIsUsed += handler;
                _casts.Add((ability, handler));
            }
        }
    }

    protected override void OnDestroyed()
    {
        Signals.Get<TriggerWaypointEvent>().RemoveListener(_onWaypoint);
        Signals.Get<CollectEnergyEvent>().RemoveListener(_onEnergy);
        if (Bootstrap.HasInstance) Bootstrap.Instance.StateEnterEvent -= OnStateEnter;
        foreach (var (ability, handler) in _casts) ability.OnAbilityIsUsed -= handler;
        _casts.Clear();
    }

    private void OnWaypoint(RacerComponent racer, WaypointComponent waypoint)
    {
        if (_finished || !Bootstrap.HasInstance) return;
        var data = Bootstrap.Instance.GameData;
        if (data.Waypoints.Count == 0 || waypoint != data.Waypoints[^1] || racer != data.PlayerRacer) return;
        _finished = true;
        Feedback.Play(World, Feedback.Finish, waypoint.Transform.Position + new Vector3(0f, 0.5f, 0f));
    }

    private void OnEnergy(float _)
    {
        if (!Bootstrap.HasInstance || Bootstrap.Instance.GameData.PlayerRacer is not { } player) return;
        Feedback.Play(World, Feedback.Pickup, player.Transform.Position + new Vector3(0f, 1f, 0f));
    }
}

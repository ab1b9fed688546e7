using WaypointRush.Engine;

namespace Snippets.Tutorial;

/// <summary>
/// Use the bat kick on a rival: once it is unlocked and a rival is in reach, the race slows down with the hand on
/// the bat kick's slot until it is cast.
/// </summary>
public sealed class AbilityKickBatStep : TutorialStep
{
    /// <summary>Real milliseconds before the unlock is read.</summary>
    public const int OpenDelayMilliseconds = 1000;

    /// <summary>The time scale while the bat kick is offered.</summary>
    public const float SlowMotion = 0.1f;

    /// <summary>Real seconds the cast may stay impossible (the rival out of reach, the racer down) before the offer is withdrawn.</summary>
    public const float WithdrawAfter = 1f;

    /// <summary>Game seconds of racing before the bat kick is offered.</summary>
    private float _timerActivateStep = 3f;

    private Ability? _ability;
    private Ability[] _playerAbilities = [];
    private bool _isOpenAbility;
    private float _currentTimer;
    private bool _offered;
    private float _impossibleFor;
    // Tells a wait that resumes after the step ended or began again that it is stale.
    private int _run;

    public float TimerActivateStep
    {
        get => _timerActivateStep;
        set => _timerActivateStep = value;
    }

    /// <summary>The player's bat kick, once the lesson is under way; null when the racer carries none.</summary>
    public Ability? BatKick => _ability;

    /// <summary>The race runs in slow motion with the hand on the slot, waiting for the cast.</summary>
    public bool IsOffered => _offered;

    protected override void OnBegin()
    {
        _currentTimer = _timerActivateStep;
        _isOpenAbility = _offered = false;
        _ability = null;
        _playerAbilities = [];
        var racer = system.World.FindFirst<InputHandlerComponent>()?.GetComponentInChildren<RacerComponent>();
        if (racer is null)
        {
            Log.Warning("Tutorial: no player's racer in the scene; the bat-kick lesson waits for the next race.");
            return;
        }
        _playerAbilities = racer.GetComponentsInChildren<Ability>().ToArray();
        _ability = Array.Find(_playerAbilities, a => a is global::BatKick);
        if (_ability is null)
        {
            Log.Warning($"Tutorial: the player's racer carries no {typeof(global::BatKick).Name}; the bat-kick lesson waits for the next race.");
            return;
        }
        LessonHelpers.Block(_ability);
        _ = ReadUnlockLater();
    }

    private async Task ReadUnlockLater()
    {
        int run = ++_run;
        await EngineTasks.DelayRealtime(system.World, OpenDelayMilliseconds);
        // The wait may end after a restart has destroyed the runner and the racer.
        if (run != _run || system.IsDestroyed || _ability is null || _ability.IsDestroyed) return;
        _isOpenAbility = _ability.IsOpenAbility;
    }

    public override void OnUpdate()
    {
        var ability = _ability;
        if (ability is null || ability.IsDestroyed) return;
        if (!LessonHelpers.RaceIsOn)
        {
            // The player finished in slow motion: the result screen and the next race run at normal speed.
            if (_offered) Withdraw(offerAgain: false);
            return;
        }
        if (_offered)
        {
            _impossibleFor = ability.ICanUseThisAbility() ? 0f : _impossibleFor + system.World.Clock.UnscaledDeltaTime;
            if (_impossibleFor >= WithdrawAfter) Withdraw(offerAgain: true);
            return;
        }
        if (_currentTimer > 0f && _isOpenAbility) _currentTimer -= system.World.Clock.DeltaTime;
        if (_currentTimer <= 0f && _isOpenAbility && ability.UIAbility is not null && ability.ICanUseThisAbility())
        {
            _isOpenAbility = false;
            Offer(ability);
        }
    }

    private void Offer(Ability ability)
    {
        _offered = true;
        _impossibleFor = 0f;
        foreach (var a in _playerAbilities) LessonHelpers.Block(a);
        LessonHelpers.Release(ability);
        LessonHelpers.SetHand(ability.UIAbility, true);
        ability.OnAbilityIsUsed += Complete;
        HelpMethods.UpdateSpeedGame(SlowMotion);
    }

    // A cast that cannot happen must not keep the race in slow motion: normal speed, every ability usable, and the
    // offer made again at the next chance (or, once the race is over, at the next race).
    private void Withdraw(bool offerAgain)
    {
        var ability = _ability!;
        _offered = false;
        ability.OnAbilityIsUsed -= Complete;
        LessonHelpers.SetHand(ability.UIAbility, false);
        HelpMethods.UpdateSpeedGame(1f);
        foreach (var a in _playerAbilities) LessonHelpers.Release(a);
        _isOpenAbility = offerAgain;
        if (offerAgain) Log.Info("Tutorial: the bat kick cannot be cast now; the offer waits for the next rival in reach.");
    }

    protected override void OnComplete()
    {
        PelloraHelper.Instance.CustomEvent("tutorial", ("_step", 2), ("_bat", 1));
        PelloraHelper.Instance.CustomEvent("tutorial_completed");
        var ability = _ability!;
        LessonHelpers.SetHand(ability.UIAbility, false);
        _offered = false;
        HelpMethods.UpdateSpeedGame(1f);
        ability.OnAbilityIsUsed -= Complete;
        foreach (var a in _playerAbilities) LessonHelpers.Release(a);
        _run++;
    }
}

using Brevan;
using WaypointRush.Engine;

namespace Snippets.Tutorial;

/// <summary>
/// Use the first ability: every ability of the player is blocked for a moment, then the race freezes with the hand
/// on the first ability's slot until it is cast.
/// </summary>
public sealed class AbilityActivateStep : TutorialStep
{
    /// <summary>Game seconds of racing before the ability is offered.</summary>
    private float _timerActivateStep = 1f;

    private Ability? _ability;
    private float _currentTimer;
    private GameData? gameData;
    private List<Ability> _abilities = [];
    private bool _blocked;
    private bool _offered;
    private bool _givenUp;

    public float TimerActivateStep
    {
        get => _timerActivateStep;
        set => _timerActivateStep = value;
    }

    /// <summary>The taught ability (the first of the player's list), once the lesson is under way.</summary>
    public Ability? TaughtAbility => _ability;

    /// <summary>The race is frozen with the hand on the slot, waiting for the cast.</summary>
    public bool IsOffered => _offered;

    protected override void OnBegin()
    {
        _currentTimer = _timerActivateStep;
        _blocked = _offered = _givenUp = false;
        _ability = null;
        _abilities = [];
        gameData = Bootstrap.Instance.GameData;
        LessonHelpers.WhenRaceIsOn(() => { if (!_blocked && !_givenUp) BlockAll(); });
    }

    public override void OnUpdate()
    {
        if (_givenUp) return;
        if (!LessonHelpers.RaceIsOn)
        {
            // The blocks wait for the race; a race that ended with the lesson pending releases them.
            if (_blocked) GiveUp("the race ended before the cast");
            return;
        }
        if (!_blocked) BlockAll();
        if (_offered) return;

        if (_ability is not { IsOpenAbility: true, UIAbility: not null })
        {
            GiveUp(_ability is null ? "the player's racer has no abilities"
                : $"'{_ability.NameAbility}' is locked or has no HUD slot");
            return;
        }
        if (_currentTimer > 0f)
        {
            _currentTimer -= system.World.Clock.DeltaTime;
            KeepBlocked();
            if (_currentTimer > 0f) return;
        }
        // A cast that cannot happen now (the racer is down) is offered once it can, not frozen into.
        if (_ability.ICanUseThisAbility()) Offer();
        else KeepBlocked();
    }

    // Under the menu, at race set-up, the abilities are not bound yet: the list is read once the race is on.
    private void BlockAll()
    {
        _blocked = true;
        if (gameData?.PlayerRacer is { } racer && gameData.AbilitysRacer.TryGetValue(racer, out var list) && list.Count > 0)
        {
            _abilities = list;
            _ability = list[0];
        }
        foreach (var ability in _abilities) LessonHelpers.Block(ability);
    }

    private void KeepBlocked()
    {
        _ability!.OnCooldown = true;
        if (_ability.UIAbility is { } slot) slot.ActionAbility.Interactable = false;
    }

    private void Offer()
    {
        var ability = _ability!;
        _offered = true;
        HelpMethods.UpdateSpeedGame(0f);
        LessonHelpers.Release(ability);
        LessonHelpers.SetHand(ability.UIAbility, true);
        ability.OnAbilityIsUsed += Complete;
    }

    // The lesson stays unfinished (it runs again next race) and this race goes on with every ability usable.
    private void GiveUp(string why)
    {
        _givenUp = true;
        Log.Warning($"Tutorial: the first-ability lesson cannot be offered in this race ({why}); it waits for the next race.");
        foreach (var ability in _abilities) LessonHelpers.Release(ability);
    }

    protected override void OnComplete()
    {
        PelloraHelper.Instance.CustomEvent("tutorial", ("_step", 1), ("_sprint", 1));
        var ability = _ability!;
        LessonHelpers.SetHand(ability.UIAbility, false);
        ability.OnAbilityIsUsed -= Complete;
        _offered = false;
        HelpMethods.UpdateSpeedGame(1f);
        foreach (var a in _abilities) LessonHelpers.Release(a);
    }
}

using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Tweening;
using WaypointRush.Engine.UI;

/// <summary>What a HUD slot needs of the ability it serves.</summary>
public interface IAbilityUI
{
    Sprite? Logo { get; }

    AbilityUIComponent? UIAbility { get; set; }
}

/// <summary>
/// The base of every ability a racer carries: unlock state, cast sequence, cooldown and the binding to a HUD slot.
/// A concrete ability supplies only its precondition and its effect.
/// </summary>
public abstract class Ability : Component, IAbilityUI
{
    private bool _isUseUIThisAbility;
    private Sprite? _logo;
    private int _abilityOpenLevelPlayer;
    private string _nameAbility = "";

    /// <summary>Full cooldown outside a cooldown; the remaining time during one (may go below zero).</summary>
    protected float _cooldown = 3f;

    /// <summary>The owner, found at start.</summary>
    protected RacerComponent? _racer;

    /// <summary>The full cooldown length, copied from <see cref="_cooldown"/> at start.</summary>
    protected float _reloadCooldown;

    /// <summary>The ability belongs to the player and is shown in a HUD slot.</summary>
    public bool IsUseUIThisAbility
    {
        get => _isUseUIThisAbility;
        set => _isUseUIThisAbility = value;
    }

    public virtual Sprite? Logo
    {
        get => _logo;
        set => _logo = value;
    }

    /// <summary>The player level from which the ability is unlocked.</summary>
    public int AbilityOpenLevelPlayer
    {
        get => _abilityOpenLevelPlayer;
        set => _abilityOpenLevelPlayer = value;
    }

    /// <summary>Name sent with the unlock analytics event.</summary>
    public string NameAbility
    {
        get => _nameAbility;
        set => _nameAbility = value;
    }

    public virtual AbilityUIComponent? UIAbility { get; set; }

    /// <summary>Unlocked; decided at race start.</summary>
    public bool IsOpenAbility { get; set; }

    /// <summary>A cooldown is running.</summary>
    public bool OnCooldown { get; set; }

    /// <summary>Raised after every successful cast.</summary>
    public event Action? OnAbilityIsUsed;

    /// <summary>The owning racer.</summary>
    public RacerComponent? Racer => _racer;

    /// <summary>Full cooldown length; during a cooldown <see cref="Cooldown"/> is what remains.</summary>
    public float ReloadCooldown => _reloadCooldown;

    /// <summary>Outside a cooldown the full length; during one the remaining time.</summary>
    public float Cooldown
    {
        get => _cooldown;
        internal set => _cooldown = value;
    }

    /// <summary>Subclass set-up, run once at start.</summary>
    protected virtual void Init()
    {
    }

    /// <summary>The concrete ability's precondition; may re-choose a target.</summary>
    public virtual bool ICanUseThisAbility() => true;

    /// <summary>The effect.</summary>
    protected abstract void ActionCast();

    /// <summary>Raises <see cref="OnAbilityIsUsed"/> when it has listeners.</summary>
    protected void RaiseAbilityIsUsed() => OnAbilityIsUsed?.Invoke();

    // The binding at race start ran before this (it happens while the level is being set up), so the decision to
    // listen for energy is final here.
    protected override void OnStart()
    {
        _racer = GetComponentInParent<RacerComponent>();
        _reloadCooldown = _cooldown;
        Init();
        if (IsUseUIThisAbility && IsOpenAbility)
        {
            Signals.Get<CollectEnergyEvent>().AddListener(UpdateCooldown, 0);
            World.Tweens.ReserveValues(HudTweensReserved);
        }
    }

    // A pickup restarts every running cooldown fill (the killed fill is pooled again only at the next update) and
    // the energy icon's flight, while the screens' fades of a race's start may still hold some: room for all of
    // them, made at race start.
    private const int HudTweensReserved = 48;

    protected override void OnFrame()
    {
        if (!IsOpenAbility) return;
        UpdateUI();
        if (!OnCooldown) return;
        _cooldown -= World.Clock.DeltaTime;
        if (_cooldown <= 0f && (UIAbility is null || UIAbility.Fill.FillAmount >= 1f))
        {
            OnCooldown = false;
            if (UIAbility is not null) UIAbility.ActionAbility.Interactable = true;
            _cooldown = _reloadCooldown;
        }
    }

    private void UpdateUI()
    {
        bool usable = !OnCooldown && ICanUseThisAbility();
        if (IsUseUIThisAbility) UIAbility?.ChangeActivityViaColor(!usable);
    }

    /// <summary>The cast sequence: unlocked, precondition (with its side effects), not cooling; then the effect.</summary>
    public void Cast()
    {
        if (!IsOpenAbility) return;
        // Held at the line or paused: the race is not running, so nothing may act on it.
        if (World.IsPauseHeld) return;
        if (!ICanUseThisAbility()) return;
        if (OnCooldown) return;
        ActionCast();
        RaiseAbilityIsUsed();
        if (IsUseUIThisAbility) WaitCooldown();
    }

    private void WaitCooldown()
    {
        OnCooldown = true;
        if (UIAbility is null) return;
        UIAbility.ActionAbility.Interactable = false;
        UIAbility.Fill.FillAmount = 0f;
        StartAnimTimer();
    }

    // Re-aims the fill so it is full exactly when the remaining time runs out.
    private void StartAnimTimer()
    {
        if (UIAbility is null) return;
        var fill = UIAbility.Fill;
        fill.KillTweens();
        fill.TweenFill(1f, MathF.Max(0f, _cooldown));
    }

    /// <summary>Energy takes its seconds off a running cooldown.</summary>
    public void UpdateCooldown(float timeDecrease)
    {
        if (!OnCooldown) return;
        _cooldown -= timeDecrease;
        StartAnimTimer();
    }

    protected override void OnDestroyed()
    {
        if (IsUseUIThisAbility && IsOpenAbility) Signals.Get<CollectEnergyEvent>().RemoveListener(UpdateCooldown);
    }
}

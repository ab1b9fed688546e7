using WaypointRush.Engine;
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
}

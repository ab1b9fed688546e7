using WaypointRush.Engine;
using WaypointRush.Engine.UI;

/// <summary>A dormant health record with its display; nothing in the race damages it, so the display stays hidden.</summary>
public class HealthComponent : Component
{
    private HealthUIComponent? _healthUI;
    private int _maxHealth = 100;
    private int _currentHealth;

    public HealthUIComponent? HealthUI
    {
        get => _healthUI;
        set => _healthUI = value;
    }

    public int MaxHealth
    {
        get => _maxHealth;
        set => _maxHealth = value;
    }

    public int CurrentHealth => _currentHealth;

    protected override void OnCreated()
    {
        _currentHealth = _maxHealth;
        UpdateTextHealth();
    }

    /// <summary>Kept for the attacks that may use it; it changes nothing yet.</summary>
    public void TakeDamage(int amount) { }

    public void UpdateTextHealth()
    {
        if (_healthUI is null) return;
        if (_healthUI.Value is { } text) text.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", _currentHealth, _maxHealth);
        _healthUI.SceneObject.SetActive(_currentHealth < _maxHealth);
    }

    public void Die() => SceneObject.SetActive(false);
}

/// <summary>The health display: its text and its fill.</summary>
public class HealthUIComponent : Component
{
    private Text? _value;
    private Image? _fill;

    public Text? Value
    {
        get => _value;
        set => _value = value;
    }

    public Image? Fill
    {
        get => _fill;
        set => _fill = value;
    }
}

using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Animation;
using WaypointRush.Engine.UI;

/// <summary>One ability slot of the in-race HUD: button, icon, cooldown fill, grey look, pulse and tutorial hand.</summary>
public class AbilityUIComponent : Component
{
    /// <summary>Real milliseconds between a collection and the slot's pulse.</summary>
    public const int PulseDelayMilliseconds = 800;

    private Button _action = null!;
    private Image _icon = null!;
    private Image _fill = null!;
    private SceneObject? _handTutor;
    private UIMaterial _gray = UIMaterial.Grey;
    private AnimationController? _animator;
    private Image[] _images = [];
    private SceneObject? _keyLabel;

    /// <summary>The slot's button; disabled during a cooldown.</summary>
    public Button ActionAbility
    {
        get => _action;
        internal set => _action = value;
    }

    /// <summary>Shows the ability's logo.</summary>
    public Image Icon
    {
        get => _icon;
        internal set => _icon = value;
    }

    /// <summary>Filled image showing the cooldown's progress (0 to 1).</summary>
    public Image Fill
    {
        get => _fill;
        internal set => _fill = value;
    }

    /// <summary>The tutorial's hand pointing at the slot.</summary>
    public SceneObject? HandTutor
    {
        get => _handTutor;
        internal set => _handTutor = value;
    }

    /// <summary>Optional: the small badge with the slot's key or button, shown while keys or a gamepad are in use.</summary>
    public SceneObject? KeyLabel
    {
        get => _keyLabel;
        internal set => _keyLabel = value;
    }

    public UIMaterial Gray
    {
        get => _gray;
        internal set => _gray = value;
    }

    public AnimationController? Animator
    {
        get => _animator;
        internal set => _animator = value;
    }

    /// <summary>The images gathered when the slot was created.</summary>
    public IReadOnlyList<Image> Images => _images;

    // Created while the screen is built, so a slot hidden until bound still gathers its images and listens.
    protected override void OnCreated()
    {
        _images = GetComponentsInChildren<Image>().ToArray();
        // The key badge keeps its own colours: it must read on a grey slot too.
        if (_keyLabel is { } badge) _images = Array.FindAll(_images, i => !Within(i.SceneObject, badge));
        Signals.Get<CollectEnergyEvent>().AddListener(OnCollectEnergy, 0);
    }

    private static bool Within(SceneObject o, SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    /// <summary>Grey while the ability cannot be used; normal otherwise.</summary>
    public void ChangeActivityViaColor(bool isGray)
    {
        if (!isGray) UpdateMaterialUI(null);
        else if (_images.Length > 0 && !ReferenceEquals(_images[0].Material, _gray)) UpdateMaterialUI(_gray);
    }

    private void UpdateMaterialUI(UIMaterial? material)
    {
        // Null puts every image back on its default material.
        foreach (var image in _images) image.Material = material!;
    }

    /// <summary>Pulses the slot a moment after a collection, whatever its ability's state.</summary>
    public void OnCollectEnergy(float time) => EngineTasks.AfterRealtime(World, PulseDelayMilliseconds, Pulse, this);

    // A timed call rather than an awaited task: five slots awaiting at every pickup made a task, its source and a
    // continuation each.
    private static readonly Action<object> Pulse = static state =>
    {
        var slot = (AbilityUIComponent)state;
        // The wait may end after a restart has destroyed this slot.
        if (slot.IsDestroyed) return;
        slot._animator?.SetTrigger(RacerAnimator.Buble);
    };

    protected override void OnDestroyed() => Signals.Get<CollectEnergyEvent>().RemoveListener(OnCollectEnergy);
}

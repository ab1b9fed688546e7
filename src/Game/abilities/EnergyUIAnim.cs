using System.Numerics;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.UI;

/// <summary>
/// The HUD's energy icon: on each collection it appears at its resting place and flies to a target, then hides.
/// Positions are layout positions (<see cref="UIRect.Position"/>): the icon and its target share a parent and anchors.
/// </summary>
public class EnergyUIAnim : Component
{
    private const float FlightSeconds = 0.7f;

    private static readonly Func<object, Vector3> GetPosition = static o => new Vector3(((UIRect)o).Position, 0f);
    private static readonly Action<object, Vector3> SetPosition = static (o, v) => ((UIRect)o).Position = new Vector2(v.X, v.Y);

    private UIRect _targetMove = null!;
    private UIRect _rect = null!;
    private Image _image = null!;
    private Vector2 _startPos;
    private Action _onFlightEnd = null!;

    /// <summary>The point the icon flies to.</summary>
    public UIRect TargetMove
    {
        get => _targetMove;
        internal set => _targetMove = value;
    }

    public Image Image => _image;

    protected override void OnStart()
    {
        _rect = GetComponent<UIRect>() ?? throw new InvalidOperationException($"The energy icon '{Name}' has no layout rectangle.");
        _startPos = _rect.Position;
        _image = GetComponent<Image>() ?? throw new InvalidOperationException($"The energy icon '{Name}' has no image on its object.");
        _image.Enabled = false;
        _onFlightEnd = EndFlight;
        Signals.Get<CollectEnergyEvent>().AddListener(StartAnim, 0);
    }

    /// <summary>Plays the flight; the payload is not used.</summary>
    public void StartAnim(float time)
    {
        // A new collection restarts the icon: the earlier flight stops where it is, so it can neither pull the icon
        // back nor hide it while the new one is moving.
        World.Tweens.Kill(_rect);
        _rect.Position = _startPos;
        _image.Enabled = true;
        var to = _targetMove.Position;
        World.Tweens.To(_rect, GetPosition, SetPosition, new Vector3(to, 0f), FlightSeconds).OnComplete(_onFlightEnd);
    }

    private void EndFlight() => _image.Enabled = false;

    protected override void OnDestroyed() => Signals.Get<CollectEnergyEvent>().RemoveListener(StartAnim);
}

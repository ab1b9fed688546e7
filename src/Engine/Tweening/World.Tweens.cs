using WaypointRush.Engine.Tweening;

namespace WaypointRush.Engine;

public sealed partial class World
{
    private TweenEngine? _tweens;

    /// <summary>This world's tweens; made on first use and advanced once per frame from then on.</summary>
    public TweenEngine Tweens
    {
        get
        {
            if (_tweens is null)
            {
                _tweens = new TweenEngine(this);
                AddFrameService(_tweens);
            }
            return _tweens;
        }
    }
}

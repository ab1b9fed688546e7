using System.Numerics;

namespace WaypointRush.Engine.UI;

/// <summary>
/// A component that takes the pointer when it is the top-most catcher under it (or sits above that one).
/// A press captures the handler until release: it alone hears the drag and the release.
/// </summary>
public interface IPointerHandler
{
    void OnPointerEnter();
    void OnPointerExit();
    void OnPointerDown(Vector2 position);
    void OnPointerDrag(Vector2 position);
    /// <summary>The captured pointer went up; <paramref name="over"/> tells whether it was still over this handler.</summary>
    void OnPointerUp(Vector2 position, bool over);
    /// <summary>The capture ended without a release (the handler was hidden or disabled).</summary>
    void OnPointerCancel();
}

/*
 * Gives UI tests a running world with one canvas and a scripted pointer. The constructor changes
 * the static screen size, so a test must dispose the fixture to put the old size back.
 */
using System.Numerics;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.Input;
using WaypointRush.Engine.UI;

namespace WaypointRush.Engine.Tests.UI;

/// <summary>A world with scripted input and one canvas at one pixel per unit (1000 × 1000 screen).</summary>
public sealed class UiFixture : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so these hold the size from before it is
    /// overwritten.
    /// </summary>
    private readonly int _oldWidth = Screen.Width, _oldHeight = Screen.Height;

    public UiFixture(bool rethrow = true)
    {
        Screen.Width = 1000;
        Screen.Height = 1000;
        World = new World { RethrowExceptions = rethrow };
        InputState.Of(World).Source = Input;
        CanvasObject = UIBuild.Canvas("Canvas", new Vector2(1000, 1000), 0);
        World.Add(CanvasObject);
    }

    public World World { get; }
    public ScriptedInput Input { get; } = new();
    public SceneObject CanvasObject { get; }
    public UISystem UI => UISystem.Of(World);

    public void Frame(int count = 1)
    {
        // Time moves only here, in fixed steps of a sixtieth of a second.
        for (int i = 0; i < count; i++) World.RunFrame(1f / 60f);
    }

    /// <summary>A box with its top-left corner at (x, y) in canvas units.</summary>
    public SceneObject Box(string name, float x, float y, float w, float h, SceneObject? parent = null) =>
        (parent ?? CanvasObject).Child(name, Anchors.TopLeft, new Vector2(x, y), new Vector2(w, h));

    public void Click(Vector2 at)
    {
        // Press and release get a frame each, so the UI sees the pointer down before it sees it
        // up.
        Input.Press(at);
        Frame();
        Input.Release();
        Frame();
    }

    public void Dispose()
    {
        World.Dispose();
        Screen.Width = _oldWidth;
        Screen.Height = _oldHeight;
    }
}

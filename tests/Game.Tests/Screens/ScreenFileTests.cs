/*
 * Checks the canvas file in two ways, without running a world or a frame. The first tests build
 * the shipped canvas with Screens.Build and inspect the object tree: order, opening states,
 * assigned elements and starting visibility. The later ones give Screens.Build an empty folder, or
 * Screens.Parse small JSON texts, and check either the SceneFileException's file, field path and
 * message or the colour that was read. Every test builds its own tree, so nothing is shared
 * between them.
 */
using System.Reflection;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Content;
using WaypointRush.Engine.UI;
using WaypointRush.Engine.Testing;

namespace WaypointRush.Game.Tests.Screens;

public sealed class ScreenFileTests
{
    private static SceneObject BuildShipped() => global::Screens.Build(new ContentTypes());

    /// <summary>
    /// Looks only at the canvas's direct children, and Single makes the test fail if the screen is
    /// absent or present twice.
    /// </summary>
    private static T ScreenIn<T>(SceneObject canvas) where T : UIScreen =>
        canvas.Children.Select(c => c.GetComponent<T>()).Single(s => s is not null)!;

    [Fact]
    public void TheShippedCanvasHoldsTheManagerAndTheThreeScreens()
    {
        var canvas = BuildShipped();

        Assert.NotNull(canvas.GetComponent<Canvas>());
        Assert.NotNull(canvas.GetComponent<UIManager>());
        // The screens, bottom to top, then the save notice and the windows over all of them.
        Assert.Equal(["GameUI", "MenuUI", "FinishUI", "PauseUI", "SaveNotice", "Windows"],
            canvas.Children.Select(c => c.GetComponent<UIScreen>()?.GetType().Name ?? c.Name));

        // Children without a UIScreen drop out at OfType. The states are joined into one string so
        // the tuples compare by value; a screen opening with two states would show both, separated
        // by a comma.
        var opensWith = canvas.Children.Select(c => c.GetComponent<UIScreen>()).OfType<UIScreen>()
            .Select(s => (s.GetType().Name, s.shouldOpenWithState, s.getScreenFromChild, string.Join(",", s.statesToOpenWith)));
        Assert.Equal([("GameUI", true, true, "Game"), ("MenuUI", true, true, "Menu"), ("FinishUI", true, true, "Result"), ("PauseUI", true, true, "Pause")], opensWith);
    }

    [Theory]
    [InlineData(typeof(MenuUI))]
    [InlineData(typeof(GameUI))]
    [InlineData(typeof(FinishUI))]
    public void EveryElementOfEveryScreenIsSetAndLiesInsideItsRoot(Type screenType)
    {
        var canvas = BuildShipped();
        var screen = canvas.Children.Select(c => c.GetComponent(screenType)).Single(s => s is not null)!;
        // The screen object's first child is taken as its root, so the file must keep that child
        // first.
        var root = screen.SceneObject.Children[0];

        // Takes the non-public instance fields declared on the screen class itself, leaving out
        // those of its base classes. A new private field is therefore checked as soon as it is
        // added, and the file must set it.
        var elements = screenType.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        // Without this, a screen with no matching fields would pass because the loop below never
        // runs.
        Assert.NotEmpty(elements);
        foreach (var field in elements)
        {
            var value = field.GetValue(screen);
            Assert.True(value is not null, $"{screenType.Name}.{field.Name} is not set");
            // An element is either an object or a component on one; a private field of another
            // type would fail at this cast.
            var obj = value as SceneObject ?? ((Component)value).SceneObject;
            Assert.True(IsUnder(obj, root), $"{screenType.Name}.{field.Name} ({obj.Name}) is not under the screen's root");
        }
    }

    /// <summary>
    /// Walks up the parents until it meets the root or runs out of them. The root counts as being
    /// under itself.
    /// </summary>
    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o == root) return true;
        return false;
    }

    [Fact]
    public void BarsAreFilledImagesAndPanelsThatWaitForTheirMomentStartHidden()
    {
        var canvas = BuildShipped();
        var menu = ScreenIn<MenuUI>(canvas);
        var hud = ScreenIn<GameUI>(canvas);
        var finish = ScreenIn<FinishUI>(canvas);

        foreach (var bar in new[] { menu.XPSlider, finish.XPSlider })
        {
            Assert.Equal(FillMethod.Horizontal, bar.Slider.FillMethod);
            Assert.NotNull(bar.Level);
        }
        Assert.NotSame(menu.XPSlider, finish.XPSlider);
        Assert.Equal(FillMethod.Horizontal, hud.SliderSpeedPlayer.FillMethod);
        Assert.False(hud.TutorHand.ActiveSelf);
        Assert.False(finish.AbilityOpenScreen.ActiveSelf);
        Assert.True(finish.View.ActiveSelf);
        // The fade overlay starts clear and never takes a press meant for the buttons below it.
        Assert.Equal(0f, finish.TransitionScreen.Color.A);
        Assert.False(finish.TransitionScreen.RaycastTarget);
        // The ability slots' row sits under the HUD's root, where the slots are looked for.
        var hudRoot = hud.SceneObject.Children[0];
        // Comparing the parent requires the row to be a direct child of the root, not merely
        // somewhere below it.
        Assert.Same(hudRoot, hudRoot.FindChild("AbilitySlots")!.Parent);
    }

    [Fact]
    public void AMissingCanvasFileIsNamed()
    {
        // The new folder holds no canvas file, so the build fails on the missing file before any
        // parsing.
        using var folder = new TempFolder();
        var e = Assert.Throws<SceneFileException>(() => global::Screens.Build(new ContentTypes(), folder.Path));
        Assert.Equal(global::Screens.CanvasFile, e.File);
        Assert.Contains("missing", e.Message);
    }

    /// <summary>
    /// Path of the component under test, matching its position in the JSON built by the test below:
    /// first component of the first object. Moving it in that template means changing this prefix
    /// too.
    /// </summary>
    private const string Field = "objects[0].components[0]";

    [Theory]
    [InlineData("""{ "type": "Image", "Color": "#12" }""", Field + ".Color", "not a colour")]
    [InlineData("""{ "type": "Image", "Color": [1, "x", 0] }""", Field + ".Color", "channels must be numbers")]
    [InlineData("""{ "type": "Image", "Color": true }""", Field + ".Color", "a colour is")]
    [InlineData("""{ "type": "Image", "Material": "shiny" }""", Field + ".Material", "'shiny' is not a material")]
    [InlineData("""{ "type": "Image", "Sprite": 5 }""", Field + ".Sprite", "a sprite is the path")]
    [InlineData("""{ "type": "Text", "Alignment": "Middle" }""", Field + ".Alignment", "not one of Left, Center, Right")]
    [InlineData("""{ "type": "MenuUI", "_play": "@./Nope" }""", Field + "._play", "no object at './Nope'")]
    [InlineData("""{ "type": "Bootstrap" }""", Field + ".type", "unknown component type 'Bootstrap'")]
    public void BrokenScreenFilesNameTheFileAndTheField(string component, string field, string problem)
    {
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert the
        // component. The child named Screen gives the object something below it, yet './Nope'
        // still matches nothing.
        var json = $$"""{ "objects": [ { "name": "A", "components": [ {{component}} ], "children": [ { "name": "Screen" } ] } ] }""";
        var e = Assert.Throws<SceneFileException>(() => global::Screens.Parse(json, "Screens/Broken.json", new ContentTypes()));
        Assert.Equal("Screens/Broken.json", e.File);
        Assert.Equal(field, e.FieldPath);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// Hex takes two digits per channel, so 80 becomes 128 / 255, and six digits leave alpha at 1.
    /// Array channels are already fractions: three of them also give alpha 1, and values out of
    /// range are clamped, so 2 reads as 1 and -1 as 0.
    /// </summary>
    [Theory]
    [InlineData("\"#FF000080\"", 1f, 0f, 0f, 128 / 255f)]
    [InlineData("\"#52AAE9\"", 82 / 255f, 170 / 255f, 233 / 255f, 1f)]
    [InlineData("[0.5, 0.25, 1]", 0.5f, 0.25f, 1f, 1f)]
    [InlineData("[0, 0, 0, 0.4]", 0f, 0f, 0f, 0.4f)]
    [InlineData("[2, -1, 0.5, 1]", 1f, 0f, 0.5f, 1f)]
    public void ColoursReadAsHexOrChannels(string json, float r, float g, float b, float a)
    {
        var file = $$"""{ "objects": [ { "name": "A", "components": [ { "type": "Image", "Color": {{json}} } ] } ] }""";
        var image = global::Screens.Parse(file, "c.json", new ContentTypes()).GetComponent<Image>()!;
        // Channels are compared one by one within 0.00001, since a fraction such as 82 / 255 has
        // no exact float value.
        Assert.Equal(new UIColor(r, g, b, a), image.Color, (x, y) =>
            MathF.Abs(x.R - y.R) < 1e-5f && MathF.Abs(x.G - y.G) < 1e-5f && MathF.Abs(x.B - y.B) < 1e-5f && MathF.Abs(x.A - y.A) < 1e-5f);
    }
}

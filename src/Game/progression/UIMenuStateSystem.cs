using Brevan;

/// <summary>Draws the menu's experience bar when the menu state is first entered.</summary>
public class UIMenuStateSystem : GameSystemWithScreen<MenuUI>
{
    public override void OnInit() => screen.XPSlider.CalculateSlider();
}

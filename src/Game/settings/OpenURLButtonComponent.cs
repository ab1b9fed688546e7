using WaypointRush.Engine;
using WaypointRush.Engine.Services;
using WaypointRush.Engine.UI;

namespace Snippets.Settings;

/// <summary>
/// Opens the designer's web address when the button on the same object is pressed. The engine's web-link service
/// opens only plain http and https addresses and never through a shell; anything else is refused with a warning.
/// </summary>
public class OpenURLButtonComponent : Component
{
    private string _url = "";

    public string Url => _url;

    protected override void OnCreated()
    {
        var button = GetComponent<Button>();
        if (button is null)
        {
            Log.Error($"OpenURLButtonComponent on '{Name}' needs a Button on the same object; it opens nothing.");
            return;
        }
        button.OnClick.AddListener(Open);
    }

    private void Open() => PlatformServices.WebLinks(World).Open(_url);
}

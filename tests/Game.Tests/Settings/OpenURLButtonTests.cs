using System.Diagnostics;
using Brevan;
using Snippets.Settings;
using WaypointRush.Engine;
using WaypointRush.Engine.Content;
using WaypointRush.Engine.Services;
using WaypointRush.Engine.UI;
using WaypointRush.Game.Tests.Game;
using WaypointRush.Game.Tests.Support;

namespace WaypointRush.Game.Tests.Settings;

internal sealed class RecordingLauncher : IProcessLauncher
{
    public List<ProcessStartInfo> Started { get; } = new();
    public void Launch(ProcessStartInfo startInfo) => Started.Add(startInfo);
}

public sealed class OpenURLButtonTests : WorldTest
{
    private readonly RecordingLauncher _launcher = new();

    public OpenURLButtonTests() => World.Services.Set(new WebLinks(_launcher, DesktopPlatform.Linux));

    private Button LinkButton(string url)
    {
        var json = $$"""{ "objects": [ { "name": "Link", "components": [ { "type": "Button" }, { "type": "OpenURLButtonComponent", "_url": {{System.Text.Json.JsonSerializer.Serialize(url)}} } ] } ] }""";
        var types = new ContentTypes().AddComponent<Button>().AddComponent<OpenURLButtonComponent>();
        var root = SceneDocument.Parse(json, "test").BuildSingle(types);
        World.Add(root);
        World.RunFrame(0.02f);
        return root.GetComponent<Button>()!;
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("https://user:secret@example.com/")]
    [InlineData("example.com; rm -rf ~")]
    [InlineData("")]
    public void A_refused_address_starts_nothing_and_says_why(string url)
    {
        using var log = Log.Capture();
        LinkButton(url).Click();
        Assert.Empty(_launcher.Started);
        Assert.Contains(log.Warnings(), w => w.StartsWith("Web address not opened", StringComparison.Ordinal));
    }

    [Fact]
    public void A_web_address_goes_to_the_handler_as_one_argument_without_a_shell()
    {
        LinkButton("https://example.com/a b?q=1&x=$(id)").Click();
        var start = Assert.Single(_launcher.Started);
        Assert.False(start.UseShellExecute);
        Assert.Equal("xdg-open", start.FileName);
        Assert.Equal(["https://example.com/a%20b?q=1&x=$(id)"], start.ArgumentList);
    }

    [Fact]
    public void The_shipped_website_button_opens_its_address()
    {
        using var game = new ShippedGame();
        game.World.Services.Set(new WebLinks(_launcher, DesktopPlatform.Linux));
        game.Start();
        var menu = UIManager.GetUIScreen<MenuUI>().screen;
        menu.FindChild("SettingsButton")!.GetComponent<Button>()!.Click();
        game.Host.RunFrame();
        menu.Parent!.Parent!.FindChild("Website")!.GetComponent<Button>()!.Click();
        var start = Assert.Single(_launcher.Started);
        Assert.StartsWith("https://", Assert.Single(start.ArgumentList), StringComparison.Ordinal);
    }
}

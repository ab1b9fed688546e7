using System.Diagnostics;
using WaypointRush.Engine.Services;

namespace WaypointRush.Engine.Tests.Services;

public sealed class ServicesTests
{
    private sealed class FakeLauncher : IProcessLauncher
    {
        public List<ProcessStartInfo> Started { get; } = new();
        public Exception? Fail;

        public void Launch(ProcessStartInfo startInfo)
        {
            if (Fail is not null) throw Fail;
            Started.Add(startInfo);
        }
    }

    [Theory]
    [InlineData("https://example.com", "https://example.com/")]
    [InlineData("http://example.com/store?id=42&ref=game", "http://example.com/store?id=42&ref=game")]
    [InlineData("  HTTPS://Example.COM/Page  ", "https://example.com/Page")]
    [InlineData("https://example.com/a b\"c", "https://example.com/a%20b%22c")]
    [InlineData("https://example.com/?q=;rm -rf ~", "https://example.com/?q=;rm%20-rf%20~")]
    public void HttpAndHttpsAddressesGoToTheHandlerAsOneArgumentWithoutAShell(string address, string passed)
    {
        var launcher = new FakeLauncher();
        var links = new WebLinks(launcher, DesktopPlatform.Linux);

        Assert.True(links.Open(address));

        var start = Assert.Single(launcher.Started);
        Assert.False(start.UseShellExecute);
        Assert.Equal("xdg-open", start.FileName);
        Assert.Equal("", start.Arguments);
        Assert.Equal(new[] { passed }, start.ArgumentList);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("/relative/path")]
    [InlineData("example.com/page")]
    [InlineData("https://x; rm -rf")]
    [InlineData("https://user:secret@example.com/")]
    [InlineData("http:///no-host")]
    public void AnythingElseIsRefusedAndNothingIsStarted(string? address)
    {
        var launcher = new FakeLauncher();
        var links = new WebLinks(launcher, DesktopPlatform.Linux);

        Assert.False(links.Open(address));
        Assert.Empty(launcher.Started);
        Assert.False(WebLinks.TryValidate(address, out var uri, out string reason));
        Assert.Null(uri);
        Assert.NotEqual("", reason);
    }

    [Theory]
    [InlineData(DesktopPlatform.Linux, "xdg-open", new[] { "https://example.com/x" })]
    [InlineData(DesktopPlatform.MacOS, "open", new[] { "https://example.com/x" })]
    [InlineData(DesktopPlatform.Windows, "rundll32.exe", new[] { "url.dll,FileProtocolHandler", "https://example.com/x" })]
    public void EachPlatformUsesItsOwnHandler(DesktopPlatform platform, string program, string[] arguments)
    {
        var start = WebLinks.CreateStartInfo(new Uri("https://example.com/x"), platform);
        Assert.Equal(program, start.FileName);
        Assert.Equal(arguments, start.ArgumentList);
        Assert.False(start.UseShellExecute);
    }

    [Fact]
    public void AHandlerThatCannotStartIsReportedAsNotOpened()
    {
        var launcher = new FakeLauncher { Fail = new System.ComponentModel.Win32Exception(2, "No such file or directory") };
        Assert.False(new WebLinks(launcher, DesktopPlatform.Linux).Open("https://example.com"));
    }

    [Fact]
    public void EachSoftPulseIsCountedAndTheWorldGetsTheDesktopFormByDefault()
    {
        using var world = new World();
        var haptics = PlatformServices.Haptics(world);
        var desktop = Assert.IsType<DesktopHaptics>(haptics);
        Assert.Same(haptics, PlatformServices.Haptics(world));
        var lines = new List<LogEntry>();
        void Capture(LogEntry e) => lines.Add(e);
        bool debugWas = Log.DebugEnabled, consoleWas = Log.ConsoleEnabled;
        Log.Logged += Capture;
        Log.DebugEnabled = true;
        Log.ConsoleEnabled = false;
        try
        {
            haptics.PlaySoftPulse();
            haptics.PlaySoftPulse();
            Log.DebugEnabled = false;
            haptics.PlaySoftPulse();
        }
        finally
        {
            Log.Logged -= Capture;
            Log.DebugEnabled = debugWas;
            Log.ConsoleEnabled = consoleWas;
        }
        Assert.Equal(3, desktop.PulseCount);
        Assert.Equal(new[] { LogLevel.Debug, LogLevel.Debug }, lines.Select(l => l.Level));
        Assert.Contains("#2", lines[1].Message);

        using var other = new World();
        var own = new DesktopHaptics();
        other.Services.Set<IHaptics>(own);
        Assert.Same(own, PlatformServices.Haptics(other));
        Assert.Equal(0, own.PulseCount);
    }
}

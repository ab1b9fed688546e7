using WaypointRush.Engine.Storage;
using WaypointRush.Engine.Testing;

namespace WaypointRush.Engine.Tests.Storage;

public sealed class DataFolderTests : IDisposable
{
    public void Dispose()
    {
        DataFolder.ResetToDefault();
        Log.FilePath = null;
    }

    [Theory]
    [InlineData("/xdg/data", "/home/ada", "/xdg/data/waypoint-rush")]
    [InlineData("relative/data", "/home/ada", "/home/ada/.local/share/waypoint-rush")] // relative XDG values are invalid
    [InlineData("", "/home/ada", "/home/ada/.local/share/waypoint-rush")]
    [InlineData(null, "/home/ada", "/home/ada/.local/share/waypoint-rush")]
    public void TheDefaultFolderFollowsTheXdgDataHome(string? xdg, string home, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(expected, DataFolder.DefaultPath(xdg, home));
    }

    [Fact]
    public void WithoutAHomeTheDataStaysBesideTheProgram()
    {
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "data"), DataFolder.DefaultPath(null, ""));
    }

    public static TheoryData<string[], string?, string[]> Arguments => new()
    {
        { Array.Empty<string>(), null, Array.Empty<string>() },
        { new[] { "--data-dir", "/tmp/wr" }, "/tmp/wr", Array.Empty<string>() },
        { new[] { "--data-dir=/tmp/wr two" }, "/tmp/wr two", Array.Empty<string>() },
        { new[] { "--headless", "--data-dir", "d", "--frames", "10" }, "d", new[] { "--headless", "--frames", "10" } },
        { new[] { "--data-dir", "a", "--data-dir", "b" }, "b", Array.Empty<string>() },
        { new[] { "--", "--data-dir", "x" }, null, new[] { "--", "--data-dir", "x" } },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void TheDataDirOptionIsTakenAndTheRestPassedOn(string[] args, string? dataDir, string[] rest)
    {
        var options = EngineOptions.Parse(args);
        Assert.Equal(dataDir, options.DataDirectory);
        Assert.Equal(rest, options.Remaining);
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--data-dir=")]
    [InlineData("--data-dir", " ")]
    public void ADataDirWithoutAFolderIsAClearError(params string[] args)
    {
        var e = Assert.Throws<EngineOptionsException>(() => EngineOptions.Parse(args));
        Assert.Contains("--data-dir", e.Message);
    }

    [Fact]
    public void ApplyingTheOptionsMovesTheStoreAndTheLogIntoTheFolder()
    {
        using var dir = new TempFolder();
        var target = Path.Combine(dir.Path, "chosen");
        EngineOptions.Parse(new[] { "--data-dir", target }).Apply();

        Assert.Equal(target, DataFolder.Path);
        Assert.Equal(Path.Combine(target, KeyValueStore.DefaultFileName), KeyValueStore.OpenDefault().FilePath);
        Assert.Equal(Path.Combine(target, Log.DefaultFileName), Log.FilePath);
        var console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try { Log.Info("into the chosen folder"); }
        finally { Log.ConsoleEnabled = console; }
        Log.CloseFile();
        Assert.Contains("into the chosen folder", File.ReadAllText(Path.Combine(target, Log.DefaultFileName)));
    }
}

using System.Diagnostics;
using System.Runtime.InteropServices;
using Brevan;
using Brevan.Tools;
using WaypointRush.Engine;
using WaypointRush.Engine.Storage;
using WaypointRush.Engine.Testing;

namespace WaypointRush.Desktop.Tests;

/// <summary>The program run as a child process, stopped by a signal in the middle of a race.</summary>
public sealed class QuitSignalTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    [Theory]
    [InlineData(15, 143, "SIGTERM")]
    [InlineData(2, 130, "SIGINT")]
    public async Task A_signal_during_a_race_saves_the_player_record_and_ends_with_the_signals_exit_code(int signal, int exitCode, string name)
    {
        if (OperatingSystem.IsWindows()) return;
        using var data = new TempFolder("signal-");
        string storeFile = data.File(KeyValueStore.DefaultFileName);
        var program = Path.Combine(AppContext.BaseDirectory, "WaypointRush.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Many races, so the run is still going when the signal comes.
        foreach (var a in new[] { program, "--headless", "--autoplay", "--races", "100", "--seed", "1", "--data-dir", data.Path })
            start.ArgumentList.Add(a);

        using var child = Process.Start(start)!;
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        try
        {
            // The start-up save writes the player record; a moment later the bot has pressed Play and is racing.
            Assert.True(WaitFor(() => File.Exists(storeFile) && File.ReadAllText(storeFile).Contains(PlayerDataInstaller.saveKey, StringComparison.Ordinal)),
                "the game never saved its start-up record");
            Thread.Sleep(500);
            Assert.False(child.HasExited, "the game ended before the signal");

            // Replace the file behind the game's back: only a save made after this point puts the record back.
            File.WriteAllText(storeFile, """{"format":1,"ints":{"probe":1},"strings":{}}""");
            Assert.Equal(0, SendSignal(child.Id, signal));
            Assert.True(child.WaitForExit(Patience), $"the game did not quit after {name}");
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
        }

        Assert.Equal(exitCode, child.ExitCode);
        // No race line: the signal came before the first finish.
        Assert.Equal("", await output);
        Assert.Contains($"{name} received", File.ReadAllText(data.File(Log.DefaultFileName)), StringComparison.Ordinal);

        var store = KeyValueStore.Open(storeFile);
        Assert.False(store.HasKey("probe"), "the file was not rewritten after the signal: " + File.ReadAllText(storeFile));
        var record = RecordSerializer.Deserialize<PlayerData>(Convert.FromBase64String(store.GetString(PlayerDataInstaller.saveKey)));
        Assert.True(record.IsFirstOpenGame);
        Assert.DoesNotContain("Unhandled", await errors, StringComparison.Ordinal);
    }

    private static bool WaitFor(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < Patience)
        {
            try
            {
                if (condition()) return true;
            }
            catch (IOException) { }
            Thread.Sleep(50);
        }
        return false;
    }
}

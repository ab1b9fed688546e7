/*
 * Checks that a termination signal stops a HeadlessHost. QuitSignals holds static state, so each
 * test must reset it afterwards; Simulate stands in for a real signal, which would hit the test
 * process itself.
 */
using System.Runtime.InteropServices;

namespace WaypointRush.Engine.Tests.Hosting;

public sealed class QuitSignalsTests : IDisposable
{
    private sealed class Quitter : Component
    {
        public int Frames;
        public int Quits;
        protected internal override void OnFrame() => Frames++;
        protected internal override void OnApplicationQuit() => Quits++;
    }

    public void Dispose() => QuitSignals.Reset();

    [Fact]
    public void A_signal_ends_the_headless_loop_before_its_next_frame_and_is_said_once()
    {
        using var log = Log.Capture();
        using var world = new World { RethrowExceptions = true };
        var quitter = new SceneObject("q").AddComponent<Quitter>();
        world.Add(quitter.SceneObject);
        var host = new HeadlessHost(world);

        // Frames run as usual before the signal, and the exit code stays null until then.
        host.RunFrames(3);
        Assert.Equal(3, quitter.Frames);
        Assert.Null(QuitSignals.ExitCode);

        QuitSignals.Simulate(PosixSignal.SIGTERM);
        // A later signal does not replace the first.
        QuitSignals.Simulate(PosixSignal.SIGINT);
        // Neither call runs a frame, and with the explicit Quit after them OnApplicationQuit still
        // fires only once.
        host.RunFrames(100);
        host.RunFrames(100);
        host.Quit();

        Assert.Equal(3, quitter.Frames);
        Assert.Equal(1, quitter.Quits);
        // 128 plus 15, the number of SIGTERM; the later SIGINT would have given 130.
        Assert.Equal(143, QuitSignals.ExitCode);
        Assert.Single(log.Entries, e => e.Message.StartsWith("SIGTERM received", StringComparison.Ordinal));
    }
}

using System.Globalization;
using WaypointRush.Engine;

namespace BalanceLab;

/// <summary>
/// Writes one line per physics step, "STEP HASH", the hash of every moving body's pose and velocities as the
/// step begins. Two runs of one seed that differ anywhere differ here from the first step they part at.
/// </summary>
public sealed class StepTrace : Component
{
    private TextWriter? _out;

    public static StepTrace AddTo(World world, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var obj = new SceneObject("Step trace") { SurvivesSceneLoad = true };
        var trace = obj.AddComponent<StepTrace>();
        trace._out = output;
        world.Add(obj);
        return trace;
    }

    protected override void OnPhysicsStep()
    {
        if (_out is null) return;
        _out.Write(World.Clock.PhysicsStepCount.ToString(CultureInfo.InvariantCulture));
        _out.Write(' ');
        _out.WriteLine(World.Physics.PoseHash().ToString("x16", CultureInfo.InvariantCulture));
    }

    /// <summary>The first line where two traces differ (1-based), or 0 when they are the same.</summary>
    public static int FirstDifference(IReadOnlyList<string> a, IReadOnlyList<string> b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        int n = Math.Min(a.Count, b.Count);
        for (int i = 0; i < n; i++)
            if (!string.Equals(a[i], b[i], StringComparison.Ordinal)) return i + 1;
        return a.Count == b.Count ? 0 : n + 1;
    }
}

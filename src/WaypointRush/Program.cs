using WaypointRush.Engine;

// Until the race scene lands, run a small headless demo so the entry point is exercised.
using var world = new World();
world.RegisterScene(0, "demo", w => w.Add(new SceneObject("Demo")));
world.LoadScene(0);
var host = new HeadlessHost(world);
host.RunFrames(120);
Console.WriteLine($"Waypoint Rush: ran {world.Clock.FrameCount} frames, {world.Clock.PhysicsStepCount} physics steps headless.");

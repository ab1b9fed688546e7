using WaypointRush.Engine;
using WaypointRush.Engine.Storage;

EngineOptions options;
try
{
    options = EngineOptions.Parse(args);
}
catch (EngineOptionsException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
options.Apply();

// Until the race scene lands, run a small headless demo so the entry point is exercised.
using var world = new World { Store = KeyValueStore.OpenDefault() };
world.RegisterScene(0, "demo", w => w.Add(new SceneObject("Demo")));
world.LoadScene(0);
var host = new HeadlessHost(world);
host.RunFrames(120);
host.Quit();
Log.Info($"Waypoint Rush: ran {world.Clock.FrameCount} frames, {world.Clock.PhysicsStepCount} physics steps headless; data in {DataFolder.Path}.");
return 0;

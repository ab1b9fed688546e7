using WaypointRush.Desktop;
using WaypointRush.Desktop.Demo;

// Until the race scene lands, the program opens the demo scene.
return DesktopProgram.Run(args, static (world, options) =>
{
    DemoScene.Register(world, options.Primitives ?? DemoScene.DefaultPrimitives);
    world.LoadScene(0);
});

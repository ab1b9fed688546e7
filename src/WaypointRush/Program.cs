using WaypointRush.Desktop;
using WaypointRush.Desktop.Demo;
using WaypointRush.Desktop.Input;
using WaypointRush.Desktop.UI;

// Until the race scene lands, the program opens the demo scene: the circuit, its racers and the demo HUD.
return DesktopProgram.Run(args,
    static (world, options) =>
    {
        DemoScene.Register(world, options.Primitives ?? DemoScene.DefaultPrimitives, withHud: true);
        world.LoadScene(0);
    },
    static host =>
    {
        host.Stages.Add(new InputStage());
        host.Stages.Add(new UiStage());
    });

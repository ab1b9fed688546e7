using WaypointRush.Desktop;
using WaypointRush.Desktop.Demo;

// Until the race scene lands, the program opens the demo scene; "--characters" (or "--characters-lineup")
// opens the racer character preview instead.
bool characters = args.Contains("--characters");
bool lineUp = args.Contains("--characters-lineup");
var rest = args.Where(a => a is not "--characters" and not "--characters-lineup").ToArray();
return DesktopProgram.Run(rest, (world, options) =>
{
    if (characters || lineUp) CharacterShowcase.Register(world, lineUp);
    else DemoScene.Register(world, options.Primitives ?? DemoScene.DefaultPrimitives);
    world.LoadScene(0);
});

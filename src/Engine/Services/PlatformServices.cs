namespace WaypointRush.Engine.Services;

/// <summary>The platform services of a world, with the desktop forms put in place on first use.</summary>
public static class PlatformServices
{
    public static IHaptics Haptics(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var h = world.Services.TryGet<IHaptics>();
        if (h is null)
        {
            h = new DesktopHaptics();
            world.Services.Set(h);
        }
        return h;
    }

    public static WebLinks WebLinks(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var w = world.Services.TryGet<WebLinks>();
        if (w is null)
        {
            w = new WebLinks();
            world.Services.Set(w);
        }
        return w;
    }
}

/*
 * Reduces a log capture to the message texts of one level, in lists that assertions can search.
 */
using WaypointRush.Engine;

namespace WaypointRush.Game.Tests.Support;

internal static class LogCaptureExtensions
{
    public static List<string> Warnings(this LogCapture log) => log.At(LogLevel.Warning).Select(e => e.Message).ToList();

    public static List<string> Infos(this LogCapture log) => log.At(LogLevel.Info).Select(e => e.Message).ToList();
}

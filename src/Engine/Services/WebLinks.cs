using System.Diagnostics;
using System.Runtime.InteropServices;

namespace WaypointRush.Engine.Services;

/// <summary>Starts a program; swapped out in tests so no browser opens.</summary>
public interface IProcessLauncher
{
    void Launch(ProcessStartInfo startInfo);
}

public sealed class SystemProcessLauncher : IProcessLauncher
{
    public void Launch(ProcessStartInfo startInfo)
    {
        using var process = Process.Start(startInfo);
    }
}

public enum DesktopPlatform { Linux, MacOS, Windows }

/// <summary>
/// Opens web addresses with the platform's handler. Only absolute http and https addresses without user
/// credentials are opened; anything else is refused with a warning. The handler is started directly, never
/// through a shell, with the address as one argument, so nothing in it can act as a command.
/// </summary>
public sealed class WebLinks(IProcessLauncher? launcher = null, DesktopPlatform? platform = null)
{
    private readonly IProcessLauncher _launcher = launcher ?? new SystemProcessLauncher();

    public DesktopPlatform Platform { get; } = platform ?? CurrentPlatform();

    public static DesktopPlatform CurrentPlatform() =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? DesktopPlatform.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? DesktopPlatform.MacOS
        : DesktopPlatform.Linux;

    /// <summary>The address as it would be opened, or why it would not be.</summary>
    public static bool TryValidate(string? address, out Uri? uri, out string reason)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address)) { reason = "the address is empty"; return false; }
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var parsed)) { reason = "it is not an absolute web address"; return false; }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) { reason = $"the scheme '{parsed.Scheme}' is not http or https"; return false; }
        if (string.IsNullOrEmpty(parsed.Host)) { reason = "it names no host"; return false; }
        if (parsed.UserInfo.Length > 0) { reason = "it carries user credentials"; return false; }
        uri = parsed;
        reason = "";
        return true;
    }

    /// <summary>Hands the address to the platform's handler; false (with a warning) when refused or the handler fails to start.</summary>
    public bool Open(string? address)
    {
        if (!TryValidate(address, out var uri, out string reason))
        {
            Log.Warning($"Web address not opened: {reason}.");
            return false;
        }
        var start = CreateStartInfo(uri!, Platform);
        try
        {
            _launcher.Launch(start);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Web address not opened: {start.FileName} could not be started ({e.Message}).");
            return false;
        }
    }

    /// <summary>The platform's handler with the normalized, escaped address as its only argument.</summary>
    public static ProcessStartInfo CreateStartInfo(Uri uri, DesktopPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(uri);
        var start = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        switch (platform)
        {
            case DesktopPlatform.Windows:
                start.FileName = "rundll32.exe";
                start.ArgumentList.Add("url.dll,FileProtocolHandler");
                break;
            case DesktopPlatform.MacOS:
                start.FileName = "open";
                break;
            default:
                start.FileName = "xdg-open";
                break;
        }
        start.ArgumentList.Add(uri.AbsoluteUri);
        return start;
    }
}

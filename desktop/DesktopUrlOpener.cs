using System.ComponentModel;
using System.Diagnostics;
using Platform.Core;
using Platform.Logging;

namespace Desktop;

/// <summary>
/// Opens web addresses in the desktop's browser. The address is handed over as one argument of the
/// system's opener (never through a shell), and only absolute http and https addresses are opened,
/// so an address cannot start a local program or a file.
/// </summary>
internal sealed class DesktopUrlOpener : IUrlOpener
{
    public static bool IsOpenable(string url) => WebAddress.IsHttp(url);

    public void Open(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!IsOpenable(url))
        {
            Log.Warning("not opening an address that is not an absolute http or https address");
            return;
        }

        var start = StartInfo(new Uri(url).AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"the browser could not be started: {e.Message}");
        }
    }

    private static ProcessStartInfo StartInfo(string url)
    {
        if (OperatingSystem.IsWindows())
        {
            // Shell execution of a checked http(s) address opens the default browser; no command line is built.
            return new ProcessStartInfo(url) { UseShellExecute = true };
        }

        var start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        return start;
    }
}

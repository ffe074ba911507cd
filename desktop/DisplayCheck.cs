using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Whether a window can be opened here, asked before anything starts: without a usable display the window library
/// would end the process inside its own code. On Linux it speaks X11 only, so an X display must take a connection;
/// on other systems a window is taken to be possible.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>Null when a window can be opened, else why not.</summary>
    public static unsafe string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        // Left loaded: the window library loads the same library next.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            return "the X library libX11.so.6 cannot be loaded";
        }

        // A null name is DISPLAY as the C library sees it, which is what the window library reads.
        var display = ((delegate* unmanaged<byte*, nint>)open)(null);
        if (display != 0)
        {
            _ = ((delegate* unmanaged<nint, int>)close)(display);
            return null;
        }

        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(name))
        {
            return $"the X display {name} cannot be opened";
        }

        return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? "DISPLAY is not set"
            : "DISPLAY is not set, and the window needs an X server (under Wayland, Xwayland)";
    }
}

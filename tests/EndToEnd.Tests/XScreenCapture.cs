/*
 * Copies the root window of an X display through direct libX11 calls and writes it as a PNG with
 * Raylib. CaptureWhenAsync calls SavePng again and again, loads each file as a Screenshot and
 * hands it to the caller's condition until that returns true. SavePng opens a connection of its
 * own for each capture and releases what it took in reverse order: the Raylib image, the X image,
 * then the connection.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace EndToEnd.Tests;

/// <summary>
/// Reads the whole screen of an X display into a PNG file, for looking at a window while its program runs
/// (the program's own --screenshot only sees the frames it chooses).
/// </summary>
internal static class XScreenCapture
{
    /// <summary>
    /// The XGetImage format that delivers whole pixel values instead of separate bit planes.
    /// </summary>
    private const int ZPixmap = 2;

    /// <summary>
    /// Captures the screen into <paramref name="path"/> until a capture shows what <paramref name="ready"/> looks for;
    /// fails naming <paramref name="description"/> when 15 seconds passed without it.
    /// </summary>
    public static async Task CaptureWhenAsync(string display, string path, string description, Func<Screenshot, bool> ready)
    {
        // 150 tries with a pause of 100 ms make up the 15 seconds; the time spent capturing comes
        // on top.
        for (var i = 0; i < 150; i++)
        {
            SavePng(display, path);
            // The inner block frees the loaded image before the pause. Each try writes to the same
            // path, so after a failure the last capture is still there to look at.
            using (var image = new Screenshot(path))
            {
                if (ready(image))
                {
                    return;
                }
            }

            await Task.Delay(100);
        }

        Assert.Fail($"not on the screen within 15 seconds: {description} (last capture: {path})");
    }

    public static void SavePng(string display, string path)
    {
        var connection = XOpenDisplay(display);
        if (connection == IntPtr.Zero)
        {
            throw new InvalidOperationException("the X display " + display + " cannot be opened");
        }

        try
        {
            var screen = XDefaultScreen(connection);
            var width = XDisplayWidth(connection, screen);
            var height = XDisplayHeight(connection, screen);
            // A plane mask with all bits set asks for every colour plane.
            var captured = XGetImage(connection, XDefaultRootWindow(connection), 0, 0, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
            if (captured == IntPtr.Zero)
            {
                throw new InvalidOperationException("the screen of " + display + " cannot be read");
            }

            var image = Raylib.GenImageColor(width, height, Color.Black);
            try
            {
                for (var y = 0; y < height; y++)
                {
                    for (var x = 0; x < width; x++)
                    {
                        var pixel = XGetPixel(captured, x, y);
                        // Takes the pixel as red, green and blue bytes from high to low, each cast
                        // keeping the lowest eight bits: 0x336699 gives 51, 102, 153. Alpha is set
                        // to 255 to make the PNG opaque.
                        Raylib.ImageDrawPixel(ref image, x, y, new Color((byte)(pixel >> 16), (byte)(pixel >> 8), (byte)pixel, (byte)255));
                    }
                }

                // The path needs a folder part: for a bare file name GetDirectoryName returns an
                // empty string, which CreateDirectory rejects.
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (!Raylib.ExportImage(image, path))
                {
                    throw new IOException("the screen capture cannot be written to " + path);
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
                _ = XDestroyImage(captured);
            }
        }
        finally
        {
            _ = XCloseDisplay(connection);
        }
    }

    /// <summary>
    /// Returns a null pointer, not an error code, when the display cannot be opened.
    /// </summary>
    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XDefaultScreen(IntPtr display);

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XDisplayWidth(IntPtr display, int screen);

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XDisplayHeight(IntPtr display, int screen);

    /// <summary>
    /// Window ids are of the C type unsigned long in Xlib, as wide as a pointer on Linux, hence
    /// nuint here and for the drawable of XGetImage.
    /// </summary>
    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern nuint XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern nuint XGetPixel(IntPtr image, int x, int y);

    /// <summary>
    /// Frees the pixel data together with the image structure, so no pixel may be read afterwards.
    /// </summary>
    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XDestroyImage(IntPtr image);
}

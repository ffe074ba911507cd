using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>Real X input events through xdotool (installed by .ci/run), aimed at the desktop's window.</summary>
internal static class XDoTool
{
    /// <summary>Presses and releases the left button at a point of the window named "Velmora".</summary>
    public static async Task ClickAsync(string display, int x, int y)
    {
        var window = (await RunAsync(display, "search", "--sync", "--name", "^Velmora$")).Split('\n')[0].Trim();
        await RunAsync(display, "mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        await Frames(5);

        // Held for some frames: the window reads the button state once per frame, so an instant click could be lost.
        await RunAsync(display, "mousedown", "1");
        await Frames(10);
        await RunAsync(display, "mouseup", "1");
    }

    /// <summary>About as long as the window takes for <paramref name="count"/> frames.</summary>
    public static Task Frames(int count) => Task.Delay(TimeSpan.FromSeconds(count / 60.0));

    private static async Task<string> RunAsync(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var text = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {await errors}");
        return await text;
    }
}

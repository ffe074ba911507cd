using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// Real X input events through xdotool (installed by .ci/run), aimed at the desktop's window. Waits between events
/// count frames the program reports having shown: a desktop process run with "--report-frames" prints them
/// (<see cref="ReportedFrames"/>), an in-process run counts them on the engine (<see cref="FrameWatch.FramesAsync"/>).
/// </summary>
internal static partial class XDoTool
{
    /// <summary>The option that makes the desktop report its frames.</summary>
    public const string ReportFrames = "--report-frames";

    private static readonly TimeSpan s_frameLimit = TimeSpan.FromSeconds(20);

    /// <summary>Presses and releases the left button at a point of the window named "Velmora", held for some frames as a person's click is.</summary>
    /// <param name="frames">Waits until the window has shown that many more frames.</param>
    public static async Task ClickAsync(string display, Func<int, Task> frames, int x, int y)
    {
        await MoveAsync(display, frames, x, y);
        await RunAsync(display, "mousedown", "1");
        await frames(10);
        await RunAsync(display, "mouseup", "1");
    }

    /// <summary>
    /// Presses and releases the left button at a point of the window named "Velmora" in one command, so that both
    /// reach the window between two of its frames, as a touchpad's tap or an automated click does.
    /// </summary>
    public static async Task TapAsync(string display, Func<int, Task> frames, int x, int y)
    {
        await MoveAsync(display, frames, x, y);
        await TapHereAsync(display);
    }

    /// <summary>A tap where the pointer already is, at once.</summary>
    public static Task TapHereAsync(string display) => RunAsync(display, "mousedown", "1", "mouseup", "1");

    private static async Task MoveAsync(string display, Func<int, Task> frames, int x, int y)
    {
        var window = (await RunAsync(display, "search", "--sync", "--name", "^Velmora$")).Split('\n')[0].Trim();
        await RunAsync(display, "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        await frames(5);
    }

    /// <summary>Resizes the window named "Velmora" as dragging its border would; the window follows on a later frame.</summary>
    public static async Task ResizeAsync(string display, int width, int height)
    {
        var window = (await RunAsync(display, "search", "--sync", "--name", "^Velmora$")).Split('\n')[0].Trim();
        await RunAsync(display, "windowsize", "--sync", window, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Frame waits on the "frame N" lines a desktop process run with <see cref="ReportFrames"/> prints.</summary>
    public static Func<int, Task> ReportedFrames(Func<string> read) => count => Frames(read, count);

    /// <summary>Waits until the desktop reported <paramref name="count"/> more frames shown; fails when it stops reporting.</summary>
    private static async Task Frames(Func<string> read, int count)
    {
        var target = LastFrame(read()) + count;
        var poll = TimeSpan.FromMilliseconds(10);
        for (var i = 0; i < s_frameLimit / poll && LastFrame(read()) < target; i++)
        {
            await Task.Delay(poll);
        }

        Assert.True(LastFrame(read()) >= target, $"the desktop did not report frame {target} within {s_frameLimit.TotalSeconds} seconds");
    }

    private static int LastFrame(string output)
    {
        var matches = FrameLine().Matches(output);
        return matches.Count == 0 ? 0 : int.Parse(matches[^1].Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"^frame (\d+)\r?$", RegexOptions.Multiline)]
    private static partial Regex FrameLine();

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

/*
 * Runs the desktop program through DesktopRun and judges it from outside, by its exit code, its
 * two output streams and the files it leaves. The expected codes are 0 for a finished run or for
 * help, 2 for a bad command line and 1 when no window can be opened. Runs that get as far as
 * starting also share AssertRanAndStopped, which checks the first and last messages of their log.
 */
using Xunit.Abstractions;

namespace EndToEnd.Tests;

public sealed class ProgramTests(ITestOutputHelper output)
{
    [Fact]
    [Trait("Needs", "Display")]
    public async Task Run_WindowFor120Frames_ExitsCleanlyWithAScreenshot()
    {
        using var display = XDisplay.OpenForTest(output);
        if (display.Name is null)
        {
            return;
        }

        output.WriteLine(display.Reason);
        var screenshot = Artifacts.Path("desktop-120-frames.png");

        await using var harness = await ColdStartHarness.StartAsync();
        var run = await DesktopRun.StartAsync(harness.Args("--frames", "120", "--screenshot", screenshot), display.Name);

        output.WriteLine(run.Output + run.Errors);
        Assert.Equal(0, run.ExitCode);
        Assert.True(File.Exists(screenshot), "no screenshot at " + screenshot);
        // The opening bytes of the PNG signature show that an image was written, which the
        // existence of the file alone would not.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(screenshot).Take(4));
        AssertRanAndStopped(run);
    }

    [Fact]
    public async Task Run_Headless_ExitsAfterTheFramesAndLogsToOutputAndFile()
    {
        await using var harness = await ColdStartHarness.StartAsync();
        var run = await DesktopRun.StartAsync(harness.Args("--headless", "--frames", "30"));

        output.WriteLine(run.Output + run.Errors);
        Assert.Equal(0, run.ExitCode);
        AssertRanAndStopped(run);
        var file = File.ReadAllLines(Path.Combine(harness.DataPath, "velmora.log"));
        // Matched by its ending because other text comes before the level in the file, whereas on
        // standard output the line begins with the level.
        Assert.Contains(file, l => l.EndsWith(" INFO Velmora stopped", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(harness.DataPath, "preferences.json")), "preferences were not saved at quit");
    }

    /// <summary>
    /// In order: an unknown option, an option without its value, a screenshot asked of a headless
    /// run, and an option standing where a folder name belongs.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--headless --screenshot a.png --frames 1")]
    [InlineData("--data-dir --headless --frames 1")]
    public async Task Run_BadCommandLine_ExitsWithTwoAndTheUsage(string args)
    {
        var run = await DesktopRun.StartAsync(args.Split(' '));

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Usage: Desktop", run.Errors, StringComparison.Ordinal);
        Assert.Empty(run.Output);
        // The path is relative to the working directory. It would exist if --data-dir had taken
        // the option after it as its value.
        Assert.False(Directory.Exists("--headless"), "a folder named after an option was made");
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public async Task Run_Help_PrintsTheUsageAndExitsWithZero(string args)
    {
        var run = await DesktopRun.StartAsync([args]);

        Assert.Equal(0, run.ExitCode);
        Assert.StartsWith("Usage: Desktop [options]", run.Output, StringComparison.Ordinal);
        Assert.Contains("-h, --help", run.Output, StringComparison.Ordinal);
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":64999")]
    public async Task Run_WindowWithoutAUsableDisplay_SaysHowToRunAndExitsWithOneBeforeStartingAnything(string? display)
    {
        using var data = new TempFolder();

        // Null leaves a variable unset. WAYLAND_DISPLAY is unset in both cases so that a Wayland
        // session on the machine cannot provide a window instead.
        var run = await DesktopRun.StartAsync(
            ["--data-dir", data.Path, "--frames", "1"],
            environment: new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        output.WriteLine(run.Output + run.Errors);
        Assert.Equal(1, run.ExitCode);
        Assert.Empty(run.Output);
        // Exactly one line is allowed, so a stack trace or a second message fails the test.
        var error = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Desktop: no window can be opened: " + (display is null ? "DISPLAY is not set" : $"the X display {display} cannot be opened"), error, StringComparison.Ordinal);
        Assert.Contains("--headless", error, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", error, StringComparison.Ordinal);
        // Relies on TempFolder handing out a path without creating the folder, so that its
        // existence would mean the program had made it.
        Assert.False(Directory.Exists(data.Path), "the data folder was made before the display was checked");
    }

    private static void AssertRanAndStopped(DesktopRun run)
    {
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(lines, l => l.StartsWith("INFO Velmora ", StringComparison.Ordinal) && l.Contains("starting", StringComparison.Ordinal));
        // The stop message must be the last line that is not blank, so anything logged after it
        // fails the test.
        Assert.Equal("INFO Velmora stopped", lines[^1]);
    }
}

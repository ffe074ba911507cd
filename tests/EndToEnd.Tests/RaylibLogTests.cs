using Desktop;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>The window library's own messages in the log, with their level.</summary>
public sealed class RaylibLogTests(ITestOutputHelper output)
{
    [Fact]
    [Trait("Needs", "Display")]
    public async Task Window_LibraryWarns_WarningInTheLogFileAndNoBareLineOnStandardOutput()
    {
        using var display = XDisplay.OpenForTest(output);
        if (display.Name is null)
        {
            return;
        }

        await using var harness = await ColdStartHarness.StartAsync();

        // A folder where the screenshot belongs: the library warns that it cannot open the file.
        var shot = Path.Combine(harness.DataPath, "shot.png");
        Directory.CreateDirectory(shot);
        var run = await DesktopRun.StartAsync(harness.Args("--frames", "3", "--screenshot", shot), display.Name);

        output.WriteLine(run.Output + run.Errors);
        Assert.Equal(0, run.ExitCode);
        var warning = $"WARN {RaylibLog.Prefix}FILEIO: [{shot}] Failed to open file";
        Assert.Contains(File.ReadAllLines(Path.Combine(harness.DataPath, "velmora.log")), l => l.EndsWith(" " + warning, StringComparison.Ordinal));
        Assert.All(run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.Matches("^(INFO|WARN|ERROR) ", l));
        Assert.Contains(warning + Environment.NewLine, run.Output, StringComparison.Ordinal);
    }
}

using System.Diagnostics;
using System.Globalization;
using Desktop;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>One run at a time on a data folder, between real processes.</summary>
public sealed class DataFolderTests(ITestOutputHelper output)
{
    [Fact]
    public async Task SecondRun_FolderHeld_RefusedBeforeTouchingItAndAKilledHolderLeavesNoLock()
    {
        await using var harness = await ColdStartHarness.StartAsync();
        var lockFile = Path.Combine(harness.DataPath, DataFolder.LockFileName);
        var marker = Path.Combine(harness.DataPath, "cache", "marker");
        var holder = 0;
        DesktopRun? second = null;

        // Without consent the first run waits on the consent screen; a minute of frames bounds it should the kill fail.
        var first = await DesktopRun.StartAsync(harness.Args("--headless", "--frames", "3600"), whileRunning: async read =>
        {
            await DesktopRun.WaitForOutputAsync(read, "starting; data folder", TimeSpan.FromSeconds(60));
            holder = int.Parse(File.ReadAllText(lockFile), NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture);
            await File.WriteAllTextAsync(marker, "kept");

            // The default run: unrefused, it would reset, rotate the log and build the sample content here.
            second = await DesktopRun.StartAsync(["--data-dir", harness.DataPath, "--headless", "--reset", "--frames", "1"]);
            using var process = Process.GetProcessById(holder);
            process.Kill();
        });

        output.WriteLine(second!.Output + second.Errors);
        Assert.NotEqual(0, first.ExitCode);
        Assert.Equal(1, second.ExitCode);
        Assert.Empty(second.Output);
        Assert.Equal(
            $"Desktop: the data folder {harness.DataPath} is in use by another run (process {holder}); end that run, or pass --data-dir with another folder",
            second.Errors.TrimEnd('\n'));
        Assert.True(File.Exists(marker), "the refused run reset the cache");
        Assert.False(File.Exists(Path.Combine(harness.DataPath, "velmora.previous.log")), "the refused run rotated the log");
        Assert.False(Directory.Exists(Path.Combine(harness.DataPath, "standin-content")), "the refused run built the sample content");

        // The system let the killed run's lock go with it.
        var third = await DesktopRun.StartAsync(harness.Args("--headless", "--frames", "1"));

        output.WriteLine(third.Output + third.Errors);
        Assert.Equal(0, third.ExitCode);
        Assert.NotEqual(holder.ToString(CultureInfo.InvariantCulture), File.ReadAllText(lockFile).Trim());
    }
}

/*
 * Runs the desktop as a child process over data folders in a bad state and checks that it
 * recovers, or gives up with a clear message. Each test starts a ColdStartHarness as the back end,
 * prepares the folder or a small mounted disk, runs the program through DesktopRun, and then
 * compares exit code, printed output and the files left behind. Tests that need Linux or a mounted
 * disk return early where they cannot have it, and then count as passed.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using StandIns;
using StandIns.Backend;
using StandIns.Content;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>The desktop over a data folder that a crash or another program left in a bad state, or on a disk that fills up.</summary>
public sealed partial class HostileDiskTests(ITestOutputHelper output)
{
    /// <summary>
    /// Printed once the start screen is up; the tests look for it as proof that a run got all the
    /// way through.
    /// </summary>
    private const string StartScreenShown = "Tessel start screen: Tessel";


    [Fact]
    public async Task NextStart_PackMissingAfterTheCatalogue_DownloadStageFetchesItAgain()
    {
        await using var harness = await ColdStartHarness.StartAsync();
        // Fills the cache, so that the second run has a complete state from which one pack can go
        // missing.
        var first = await DesktopRun.StartAsync(harness.Args("--headless", "--auto-consent", "--exit-after-start", "60"));
        Assert.Equal(0, first.ExitCode);

        // What a kill between the catalogue's commit and the packs' leaves behind.
        var pack = harness.Build.Packs[0];
        File.Delete(Path.Combine(harness.DataPath, "cache", "packs", pack.Sha256 + ".pack"));
        // Forgets the first run's requests, so that the list compared at the end holds only the
        // second's.
        harness.Content.ClearServed();
        var second = await DesktopRun.StartAsync(harness.Args("--headless", "--auto-consent", "--exit-after-start", "60"));

        output.WriteLine(second.Output + second.Errors);
        Assert.Equal(0, second.ExitCode);
        Assert.Contains("即将更新资源总大小: ", second.Output, StringComparison.Ordinal);
        Assert.Contains("资源热更新完成!", second.Output, StringComparison.Ordinal);
        Assert.Contains(StartScreenShown, second.Output, StringComparison.Ordinal);
        // The order counts: the hash file, the catalogue, then the one deleted pack. No other pack
        // may be requested again.
        Assert.Equal([ContentBuilder.HashFile, ContentBuilder.CatalogFile, pack.Name], harness.ContentServed());
    }

    [Fact]
    public async Task Start_CacheFolderReadOnly_SaysSoOnStandardErrorAndExitsWithOne()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        await using var harness = await ColdStartHarness.StartAsync();
        var cache = Path.Combine(harness.DataPath, "cache");
        Directory.CreateDirectory(harness.DataPath);
        if (Environment.UserName == "root")
        {
            // Permissions do not stop root; a kernel folder refuses everyone.
            Directory.CreateSymbolicLink(cache, "/sys");
        }
        else
        {
            Directory.CreateDirectory(cache);
            // Read and execute without write: the folder can be listed and entered, but nothing
            // can be created in it.
            File.SetUnixFileMode(cache, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }

        try
        {
            var run = await DesktopRun.StartAsync(harness.Args("--headless", "--auto-consent", "--exit-after-start", "30"));

            output.WriteLine(run.Output + run.Errors);
            Assert.Equal(1, run.ExitCode);
            Assert.StartsWith($"Desktop: the content cache {cache} cannot be used: ", run.Errors, StringComparison.Ordinal);
            // The cache is checked before the program reports that it is starting.
            Assert.DoesNotContain("starting", run.Output, StringComparison.Ordinal);
        }
        finally
        {
            // A link target tells which of the two setups was used. Deleting the link leaves the
            // folder it points to alone.
            if (new DirectoryInfo(cache).LinkTarget is not null)
            {
                Directory.Delete(cache);
            }
            else
            {
                // Gives back the write permission, without which nothing inside the folder could
                // be deleted later.
                File.SetUnixFileMode(cache, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
    }

    [Fact]
    public async Task Start_PreferenceFileIsAFolder_PassesConsentAndSaysSoOnce()
    {
        await using var harness = await ColdStartHarness.StartAsync();
        // A folder under this name can be neither read nor replaced as a file, so loading and
        // saving both fail.
        Directory.CreateDirectory(Path.Combine(harness.DataPath, "preferences.json"));

        var run = await DesktopRun.StartAsync(harness.Args("--headless", "--auto-consent", "--exit-after-start", "60"));

        output.WriteLine(run.Output + run.Errors);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains(StartScreenShown, run.Output, StringComparison.Ordinal);
        var lines = run.Output.Split('\n');
        Assert.Single(lines, l => l.Contains("preferences.json cannot be used: it is a folder", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("ERROR preferences could not be saved", StringComparison.Ordinal));
        // This is how a stack trace line begins; the failure is to be reported without one.
        Assert.DoesNotContain("   at ", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Run_DiskFillsWhileTheBackEndIsAsked_RunGoesOnAndTheLogFileResumesOnceThereIsRoom()
    {
        using var disk = SmallDisk.TryMount(8, out var reason);
        if (disk is null)
        {
            output.WriteLine("SKIPPED: " + reason);
            return;
        }

        await using var harness = await ColdStartHarness.StartAsync();

        // An answer without its code, logged with the whole body: more than the log file's last page has room for. The
        // failure's dialog waits for a user, so the run ends at its limit, after the disk has room again.
        var body = "{\"note\":\"" + new string('x', 9000) + "\"}";
        // The delay of one second leaves time to fill the disk between the request's arrival and
        // the logging of its answer.
        harness.Backend.FailUpdateInfo(1, UpdateInfoScenario.Verbatim(200, body) with { Delay = TimeSpan.FromSeconds(1) });
        var data = Path.Combine(disk.Path, "data");
        // The arguments are spelled out because the data folder has to be on the small disk.
        var run = await DesktopRun.StartAsync(
            ["--backend", harness.Backend.BaseUrl, "--data-dir", data, "--headless", "--auto-consent", "--exit-after-start", "6"],
            whileRunning: async read =>
            {
                // The order matters: the disk fills once the request is in, and empties only after
                // the message about the bad answer was printed, by which time the log file has
                // missed entries.
                await harness.Backend.WaitForRequestsAsync(1);
                disk.Fill();
                await DesktopRun.WaitForOutputAsync(read, "GM返回格式不合法", TimeSpan.FromSeconds(30));
                disk.Empty();
            });

        output.WriteLine(run.Output + run.Errors);
        Assert.Equal(3, run.ExitCode);
        var log = Path.Combine(data, "velmora.log");
        var errors = Lines(run.Errors);
        // One line for the log file, however many entries it missed, and one for the time limit
        // that ended the run with code 3.
        Assert.Equal(2, errors.Length);
        Assert.StartsWith($"Desktop: the log file {log} cannot be written (No space left on device", errors[0], StringComparison.Ordinal);
        Assert.StartsWith("Desktop: the start template was not shown within 6 s", errors[1], StringComparison.Ordinal);

        // Standard output has every entry, each on one line with its level; the file the same but those it missed.
        var entries = Lines(run.Output);
        Assert.All(entries, e => Assert.Matches(ConsoleEntry(), e));
        // The line break before the body is marked on standard output as well, so the long answer
        // stays one entry.
        Assert.Contains(entries, e => e.StartsWith("INFO 获取地址:", StringComparison.Ordinal) && e.Contains("⏎{\"note\"", StringComparison.Ordinal));
        var file = File.ReadAllLines(log);
        Assert.All(file, l => Assert.Matches(FileEntry(), l));
        var note = Assert.Single(file, l => l.Contains(" before this one could not be written to this file: No space left on device", StringComparison.Ordinal));
        // Split at spaces, the note reads time, WARN, count, so the count is at index 2.
        var missed = int.Parse(note.Split(' ')[2], CultureInfo.InvariantCulture);
        Assert.True(missed >= 2, note);
        // The note is in the file but not on standard output, hence the 1. With 40 entries printed
        // and 5 missed, the file has 36 lines, and 36 - 1 + 5 is 40.
        Assert.Equal(entries.Length, file.Length - 1 + missed);
        Assert.EndsWith(" INFO Velmora stopped", file[^1], StringComparison.Ordinal);
    }

    [Fact]
    public async Task Start_DiskFull_RunsWithoutItsLogFileAndSaysSoOnce()
    {
        // Has to hold all that the first run stores, since that run must succeed before the disk
        // is filled.
        using var disk = SmallDisk.TryMount(40, out var reason);
        if (disk is null)
        {
            output.WriteLine("SKIPPED: " + reason);
            return;
        }

        await using var harness = await ColdStartHarness.StartAsync();
        string[] args = ["--backend", harness.Backend.BaseUrl, "--data-dir", Path.Combine(disk.Path, "data"), "--headless", "--auto-consent", "--exit-after-start", "60"];
        var first = await DesktopRun.StartAsync(args);
        Assert.Equal(0, first.ExitCode);
        // From here on nothing new can be stored, so the second run depends on the content the
        // first one left in the cache.
        disk.Fill();

        var second = await DesktopRun.StartAsync(args);

        output.WriteLine(second.Output + second.Errors);
        Assert.Equal(0, second.ExitCode);
        Assert.Contains(StartScreenShown, second.Output, StringComparison.Ordinal);
        Assert.Contains("ERROR preferences could not be saved", second.Output, StringComparison.Ordinal);
        Assert.Contains("INFO Velmora stopped", second.Output, StringComparison.Ordinal);
        var log = Path.Combine(disk.Path, "data", "velmora.log");
        Assert.StartsWith($"Desktop: the log file {log} cannot be written (No space left on device", Assert.Single(Lines(second.Errors)), StringComparison.Ordinal);
        // The file could be created on the full disk, but not one entry got into it.
        Assert.Empty(File.ReadAllLines(log));
        // Moving the old log aside needs no room for its content, so the first run's log survives.
        Assert.Contains(StartScreenShown, File.ReadAllText(Path.Combine(disk.Path, "data", "velmora.previous.log")), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Start_LinksPlantedUnderItsFileNames_ReplacedAndNothingOutsideTheDataFolderWritten()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        await using var harness = await ColdStartHarness.StartAsync();
        using var outside = new TempFolder();
        Directory.CreateDirectory(outside.Path);
        Directory.CreateDirectory(Path.Combine(harness.DataPath, "cache"));
        // Link names in the data folder, each with the text of the outside file it will point to.
        var kept = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["preferences.json.tmp"] = "someone's settings",
            ["channel-consent.json"] = "{\"privacy\":\"agreed\"}",
            ["channel-consent.json.tmp"] = "someone's consent",
            ["velmora.log"] = "someone's notes",
            [Path.Combine("cache", ContentBuilder.CatalogFile)] = "someone's catalogue",
        };
        foreach (var (name, text) in kept)
        {
            // Only the file name is used, so the catalogue's target lies directly in the outside
            // folder.
            var target = Path.Combine(outside.Path, Path.GetFileName(name));
            File.WriteAllText(target, text);
            File.CreateSymbolicLink(Path.Combine(harness.DataPath, name), target);
        }

        // Points to nothing: writing through it would create a sixth file outside.
        File.CreateSymbolicLink(Path.Combine(harness.DataPath, "velmora.previous.log"), Path.Combine(outside.Path, "not-there"));

        var run = await DesktopRun.StartAsync(harness.Args("--headless", "--auto-consent", "--exit-after-start", "60"));

        output.WriteLine(run.Output + run.Errors);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains(StartScreenShown, run.Output, StringComparison.Ordinal);
        // Compares the texts of all files outside, so a changed file and an added one both fail.
        Assert.Equal(
            kept.Values.Order(StringComparer.Ordinal),
            Directory.GetFiles(outside.Path).Select(File.ReadAllText).Order(StringComparer.Ordinal));
        // No link was planted as preferences.json, but renaming the planted temporary file over it
        // would turn it into one.
        foreach (var name in kept.Keys.Append("velmora.previous.log").Append("preferences.json"))
        {
            Assert.Null(new FileInfo(Path.Combine(harness.DataPath, name)).LinkTarget);
        }

        Assert.Contains(StartScreenShown, File.ReadAllText(Path.Combine(harness.DataPath, "velmora.log")), StringComparison.Ordinal);
    }

    /// <summary>
    /// Trimming also drops a carriage return at the end of a line, and lines of only white space
    /// are left out.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Standard output carries no time, unlike the lines of the log file.
    /// </summary>
    [GeneratedRegex(@"^(INFO|WARN|ERROR) \S")]
    private static partial Regex ConsoleEntry();

    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (INFO|WARN|ERROR) \S")]
    private static partial Regex FileEntry();
}

using StandIns.Content;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>The desktop over a data folder that a crash or another program left in a bad state.</summary>
public sealed class HostileDiskTests(ITestOutputHelper output)
{
    private const string StartScreenShown = "Tessel start screen: Tessel";

    [Fact]
    public async Task NextStart_PackMissingAfterTheCatalogue_DownloadStageFetchesItAgain()
    {
        await using var site = await ColdStartSite.StartAsync();
        var first = await DesktopRun.StartAsync(site.Args("--headless", "--auto-consent", "--exit-after-start", "60"));
        Assert.Equal(0, first.ExitCode);

        // What a kill between the catalogue's commit and the packs' leaves behind.
        var pack = site.Build.Packs[0];
        File.Delete(Path.Combine(site.DataPath, "cache", "packs", pack.Sha256 + ".pack"));
        site.Content.ClearServed();
        var second = await DesktopRun.StartAsync(site.Args("--headless", "--auto-consent", "--exit-after-start", "60"));

        output.WriteLine(second.Output + second.Errors);
        Assert.Equal(0, second.ExitCode);
        Assert.Contains("即将更新资源总大小: ", second.Output, StringComparison.Ordinal);
        Assert.Contains("资源热更新完成!", second.Output, StringComparison.Ordinal);
        Assert.Contains(StartScreenShown, second.Output, StringComparison.Ordinal);
        Assert.Equal([ContentBuilder.HashFile, ContentBuilder.CatalogFile, pack.Name], site.ContentServed());
    }

    [Fact]
    public async Task Start_CacheFolderReadOnly_SaysSoOnStandardErrorAndExitsWithOne()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        await using var site = await ColdStartSite.StartAsync();
        var cache = Path.Combine(site.DataPath, "cache");
        Directory.CreateDirectory(site.DataPath);
        if (Environment.UserName == "root")
        {
            // Permissions do not stop root; a kernel folder refuses everyone.
            Directory.CreateSymbolicLink(cache, "/sys");
        }
        else
        {
            Directory.CreateDirectory(cache);
            File.SetUnixFileMode(cache, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }

        try
        {
            var run = await DesktopRun.StartAsync(site.Args("--headless", "--auto-consent", "--exit-after-start", "30"));

            output.WriteLine(run.Output + run.Errors);
            Assert.Equal(1, run.ExitCode);
            Assert.StartsWith($"Desktop: the content cache {cache} cannot be used: ", run.Errors, StringComparison.Ordinal);
            Assert.DoesNotContain("starting", run.Output, StringComparison.Ordinal);
        }
        finally
        {
            if (new DirectoryInfo(cache).LinkTarget is not null)
            {
                Directory.Delete(cache);
            }
            else
            {
                File.SetUnixFileMode(cache, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
    }

    [Fact]
    public async Task Start_PreferenceFileIsAFolder_PassesConsentAndSaysSoOnce()
    {
        await using var site = await ColdStartSite.StartAsync();
        Directory.CreateDirectory(Path.Combine(site.DataPath, "preferences.json"));

        var run = await DesktopRun.StartAsync(site.Args("--headless", "--auto-consent", "--exit-after-start", "60"));

        output.WriteLine(run.Output + run.Errors);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains(StartScreenShown, run.Output, StringComparison.Ordinal);
        var lines = run.Output.Split('\n');
        Assert.Single(lines, l => l.Contains("preferences.json cannot be used: it is a folder", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("ERROR preferences could not be saved", StringComparison.Ordinal));
        Assert.DoesNotContain("   at ", run.Output, StringComparison.Ordinal);
    }
}

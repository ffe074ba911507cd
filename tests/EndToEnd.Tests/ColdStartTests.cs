using System.Net;
using System.Net.Sockets;
using StandIns.Backend;
using StandIns.Content;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>The whole start-up of the desktop executable, headless, from a fresh data folder to the sample game's start screen.</summary>
public sealed class ColdStartTests(ITestOutputHelper output)
{
    private const string StartScreenShown = "Tessel start screen: Tessel";

    /// <summary>
    /// The 60 is a limit in seconds, not a waiting time: the run ends with 0 once the start screen
    /// is shown and with another code if the limit passes first.
    /// </summary>
    [Fact]
    public async Task DefaultRun_FreshDataFolder_ReachesTheStartScreenOnItsOwnStandIns()
    {
        using var data = new TempFolder();
        var run = await DesktopRun.StartAsync(["--headless", "--auto-consent", "--exit-after-start", "60", "--data-dir", data.Path]);

        output.WriteLine(run.Output + run.Errors);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains($"stand-ins on loopback: back end http://127.0.0.1:{BackendStandIn.DefaultPort}", run.Output, StringComparison.Ordinal);
        Assert.Contains("资源热更新完成!", run.Output, StringComparison.Ordinal);
        Assert.Contains(StartScreenShown, run.Output, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data.Path, "cache", ContentBuilder.CatalogFile)), "the content cache is not in the data folder");
    }

    /// <summary>
    /// The first run must fetch hash, catalog and packs; the second, on the same data folder, may
    /// fetch the hash alone and has to find the rest in its cache.
    /// </summary>
    [Fact]
    public async Task ColdStart_TwoRuns_AsksInChainOrderThenStartsTheSecondFromTheCache()
    {
        await using var harness = await ColdStartHarness.StartAsync();

        // Held back so that what the client fetched before the answer can be seen while it waits.
        harness.Backend.HotUpdate = harness.Backend.HotUpdate with { Delay = TimeSpan.FromMilliseconds(500) };
        // Set up before the desktop starts, so the snapshot of served content is taken when the
        // second request, the hot-update check, arrives and its answer is still being held back
        // for 500 ms.
        var hotUpdateAsked = harness.Backend.WaitForRequestsAsync(2).ContinueWith(_ => harness.ContentServed(), TaskScheduler.Default);
        var first = await DesktopRun.StartAsync(harness.Args("--headless", "--auto-consent", "--exit-after-start", "60"));

        output.WriteLine(first.Output + first.Errors);
        Assert.Equal(0, first.ExitCode);
        Assert.Contains(StartScreenShown, first.Output, StringComparison.Ordinal);
        // Cuts the query string off, so "/path?x=1" compares as "/path". The list must match in
        // order and length, so a repeated or extra request fails too.
        Assert.Equal([BackendStandIn.UpdateInfoPath, BackendStandIn.HotUpdatePath], harness.Backend.Requests.Select(r => r.PathAndQuery.Split('?')[0]));
        Assert.All(harness.Backend.Requests, r => Assert.Null(r.Mismatch));
        // An empty snapshot proves that no content was fetched before the hot-update answer, which
        // is where the client learns the content root.
        Assert.Empty(await hotUpdateAsked);
        var served = harness.ContentServed();
        Assert.Equal([ContentBuilder.HashFile, ContentBuilder.CatalogFile], served.Take(2));
        // The packs may arrive in any order, so both sides are sorted; a pack missing or
        // downloaded twice still makes the lists differ.
        Assert.Equal(harness.Build.Packs.Select(p => p.Name).Order(StringComparer.Ordinal), served.Skip(2).Order(StringComparer.Ordinal));

        // Without this the first run's downloads would still be in the list checked after the
        // second run.
        harness.Content.ClearServed();
        harness.Backend.HotUpdate = harness.Backend.HotUpdate with { Delay = TimeSpan.Zero };
        var second = await DesktopRun.StartAsync(harness.Args("--headless", "--auto-consent", "--exit-after-start", "60"));

        output.WriteLine(second.Output + second.Errors);
        Assert.Equal(0, second.ExitCode);
        Assert.Contains(StartScreenShown, second.Output, StringComparison.Ordinal);
        Assert.Contains("资源已是最新版本!", second.Output, StringComparison.Ordinal);
        // The unchanged hash is enough for the client to keep its cached catalog and packs, so
        // neither is requested again.
        Assert.Equal([ContentBuilder.HashFile], harness.ContentServed());

        // The content version recorded at the first run's completion survived its quit.
        var secondCheck = harness.Backend.RequestsTo(BackendStandIn.HotUpdatePath)[^1];
        Assert.Equal("{\"platform\":\"android\",\"version_code\":2,\"area_id\":0,\"client_version\":1}", secondCheck.BodyText);
    }

    /// <summary>
    /// Exit code 1 and both halves of the message are checked: which address was taken, and the
    /// option that gets round it.
    /// </summary>
    [Fact]
    public async Task DefaultRun_BackendPortTaken_SaysSoAndExits()
    {
        // Whoever holds the port (this listener, or another program when it cannot be had), the run must not go on.
        using var holder = new TcpListener(IPAddress.Loopback, BackendStandIn.DefaultPort);
        try
        {
            holder.Start();
        }
        catch (SocketException)
        {
        }

        using var data = new TempFolder();
        var run = await DesktopRun.StartAsync(["--headless", "--auto-consent", "--exit-after-start", "30", "--data-dir", data.Path]);

        output.WriteLine(run.Output + run.Errors);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"the back-end stand-in cannot listen on 127.0.0.1:{BackendStandIn.DefaultPort}", run.Errors, StringComparison.Ordinal);
        Assert.Contains("--backend URL", run.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first run fills the cache and moves the recorded content version on. With --reset the
    /// next run must behave as on a fresh folder, so its hot-update request says version_code 1
    /// again, where a run without the reset says 2.
    /// </summary>
    [Fact]
    public async Task Reset_AfterARun_DownloadsAgainAndAsksForTheShippedContentVersion()
    {
        await using var harness = await ColdStartHarness.StartAsync();
        Assert.Equal(0, (await DesktopRun.StartAsync(harness.Args("--headless", "--auto-consent", "--exit-after-start", "60"))).ExitCode);
        harness.Content.ClearServed();

        var run = await DesktopRun.StartAsync(harness.Args("--headless", "--auto-consent", "--exit-after-start", "60", "--reset"));

        output.WriteLine(run.Output + run.Errors);
        Assert.Equal(0, run.ExitCode);
        // Counts packs alone, as the hash and catalog are served as well. A total equal to the
        // build's pack count means that none came from the cache.
        Assert.Equal(harness.Build.Packs.Count, harness.ContentServed().Count(p => p.EndsWith(".pack", StringComparison.Ordinal)));
        Assert.Equal("{\"platform\":\"android\",\"version_code\":1,\"area_id\":0,\"client_version\":1}", harness.Backend.RequestsTo(BackendStandIn.HotUpdatePath)[^1].BodyText);
    }

    /// <summary>
    /// Three runs on one data folder: the first agrees, the second has no --auto-consent and so can
    /// reach the start screen only on the stored consent, and the third resets the folder and must
    /// not find that consent.
    /// </summary>
    [Fact]
    public async Task ChannelConsent_AgreedAtTheFirstRun_NotAskedAgainUntilAReset()
    {
        const string NotAskedAgain = "[ChannelSdk] Privacy policy agreed to before; not asked again";
        await using var harness = await ColdStartHarness.StartAsync();
        var first = await DesktopRun.StartAsync(harness.Args("--headless", "--auto-consent", "--exit-after-start", "60"));

        output.WriteLine(first.Output + first.Errors);
        Assert.Equal(0, first.ExitCode);
        Assert.DoesNotContain(NotAskedAgain, first.Output, StringComparison.Ordinal);

        // Nothing accepts by itself now: the game's consent is in its preferences, and a privacy dialog would wait for a click.
        var second = await DesktopRun.StartAsync(harness.Args("--headless", "--exit-after-start", "60"));

        output.WriteLine(second.Output + second.Errors);
        Assert.Equal(0, second.ExitCode);
        Assert.Contains(NotAskedAgain, second.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[ChannelSdk] Privacy policy shown", second.Output, StringComparison.Ordinal);
        Assert.Contains(StartScreenShown, second.Output, StringComparison.Ordinal);

        // Asked again, and accepted by itself.
        var reset = await DesktopRun.StartAsync(harness.Args("--headless", "--auto-consent", "--exit-after-start", "60", "--reset"));

        output.WriteLine(reset.Output + reset.Errors);
        Assert.Equal(0, reset.ExitCode);
        Assert.DoesNotContain(NotAskedAgain, reset.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The back end answers the first check with status 500 throughout, so the start screen can't
    /// come and the 3-second limit ends the run.
    /// </summary>
    [Fact]
    public async Task ExitAfterStart_BackendNeverAnswersWell_ExitsNonZeroWithTheLastTips()
    {
        await using var harness = await ColdStartHarness.StartAsync();
        harness.Backend.UpdateInfo = UpdateInfoScenario.HttpError(500, "");

        var run = await DesktopRun.StartAsync(harness.Args("--headless", "--auto-consent", "--exit-after-start", "3"));

        output.WriteLine(run.Output + run.Errors);
        Assert.Equal(3, run.ExitCode);
        // The "3 s" is the limit passed above. The expected text stops after the dialog's opening
        // words, leaving the failure detail that follows unchecked.
        Assert.Contains("the start template was not shown within 3 s; last tips: 正在检查客户端版本... (dialog: 检查客户端版本失败：", run.Errors, StringComparison.Ordinal);
        // Content comes after the back-end checks, so a start stuck at the first of them must not
        // have asked for any.
        Assert.Empty(harness.Content.Served);
    }
}

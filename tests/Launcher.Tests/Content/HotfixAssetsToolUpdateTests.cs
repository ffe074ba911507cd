/*
 * Follows StartUpdateAssets through its outcomes: downloaded, already current, catalogue only,
 * timed out, check failed, pack failed and catalogue failed. Each test sets faults on the loopback
 * content server, starts the update through the harness and steps frames until a log line, a
 * dialog or a callback shows up. The harness counts callbacks and notes the frame of the latest,
 * which is how the tests prove that completion is reported once and one frame late. Retry tests
 * clear the faults before pressing the button, because the press starts the update again.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Platform.Logging;
using StandIns.Content;
using Testing;

namespace Launcher.Tests.Content;

[Collection(EngineCollection.Name)]
public sealed class HotfixAssetsToolUpdateTests
{
    /// <summary>
    /// Log lines carry a prefix that the tip on screen lacks, so the same message appears in the
    /// tests in both forms.
    /// </summary>
    private const string Begin = "Hotupdate Log：资源系统初始化完成后开始更新资源...";
    private const string Checking = "Hotupdate Log：检查是否有更新...";
    private const string Updated = "Hotupdate Log：资源热更新完成!";
    private const string UpToDate = "Hotupdate Log：资源已是最新版本!";
    private const string NoUpdate = "Hotupdate Log：没有检测到更新!!!";
    private const string Failed = "Hotupdate Log：资源更新失败!";

    [Fact]
    public void StartUpdateAssets_ChangedCatalogue_DownloadsWithProgressAndCallsBackOnceAFrameLater()
    {
        using var harness = new ContentUpdateHarness();
        // Slows the packs to 60 MiB a second, so that some frames fall in the middle of the
        // download and show a partial percentage.
        harness.StandIn.Faults = new ContentFaults { BytesPerSecond = 60L << 20 };
        // Uses the same float arithmetic and culture as the logged text must have, because the
        // line is compared character by character; 1048576 bytes count as 1M.
        var total = string.Format(CultureInfo.CurrentCulture, "即将更新资源总大小: {0}M", harness.Build.TotalBytes * (1f / 1048576f));

        harness.StartUpdate();
        // Sampling starts only once the size is known, so the first samples belong to the
        // download.
        harness.RunUntilLogged(total);
        var percents = new List<string>();
        var sliders = new List<float>();
        harness.Launcher.Host.RunUntilSettled(
            () =>
            {
                // The condition doubles as a sampler: it reads the screen each time it is tested,
                // including the last time, when the update is done.
                percents.Add(harness.PercentText);
                sliders.Add(harness.SliderValue);
                return harness.Logs.Contains(Updated);
            },
            "download completes");
        harness.RunUntil(() => harness.Callbacks > 0, "completion callback");
        // Extra frames would expose a second callback.
        harness.Launcher.Host.RunFrames(3);

        Assert.Equal(
            [Begin, Checking, "Hotupdate Log：获取更新状态：Succeeded", "Hotupdate Log：开始更新目录,数量: 1", total, Updated],
            harness.Logs.Messages.Where(m => m.StartsWith("Hotupdate Log：", StringComparison.Ordinal) || m.StartsWith("即将", StringComparison.Ordinal)));
        Assert.All(percents.Where(p => p.StartsWith("资源下载中", StringComparison.Ordinal)), p => Assert.Matches(@"^资源下载中 \d{1,3}\.\d{2}%$", p));
        // Asks for at least one value strictly between the ends: 37.50 matches, while 0.00 is
        // refused by the lookahead and 100.00 has too many digits.
        Assert.Contains(percents, p => Regex.IsMatch(p, @"^资源下载中 (?!0\.00)\d{1,2}\.\d{2}%$"));
        Assert.Contains(sliders, s => s is > 0f and < 1f);
        // Equal to its own sorted copy, so the slider never moved backwards.
        Assert.Equal(sliders.Order(), sliders);
        Assert.Equal(1, harness.Callbacks);
        Assert.Equal(harness.FrameOf(Updated) + 1, harness.CallbackFrame);
        Assert.Equal("资源热更新完成!", harness.Launcher.TipsText);
        Assert.All(harness.StandIn.Served, p => Assert.StartsWith(ContentStandIn.RootPath + "/", p, StringComparison.Ordinal));
        Assert.Equal(1, harness.StandIn.CountServed(SampleContent.MetadataPack));
    }

    [Fact]
    public void StartUpdateAssets_TimeScaleZero_CataloguePollDoesNotElapse()
    {
        using var harness = new ContentUpdateHarness();
        Platform.Core.Time.TimeScale = 0;
        harness.StartUpdate();

        // The check answers and its answer reaches the main thread, but the 100 ms wait before the first test never ends.
        harness.RunUntil(() => harness.Logs.Contains(Checking) && harness.Launcher.Host.Engine.Background.Pending == 0, "the check answered");
        // At time scale zero even 120 frames add nothing to the wait, so the status line must
        // still be absent.
        harness.Launcher.Host.RunFrames(120);
        Assert.Equal("检查是否有更新...", harness.Launcher.TipsText);
        Assert.DoesNotContain(harness.Logs.Messages, m => m.StartsWith("Hotupdate Log：获取更新状态", StringComparison.Ordinal));

        // The update that was held up goes on by itself; it isn't started a second time.
        Platform.Core.Time.TimeScale = 1;
        harness.RunUntil(() => harness.Callbacks == 1, "the update completes");
        Assert.Equal(harness.FrameOf(Updated) + 1, harness.CallbackFrame);
    }

    [Fact]
    public void StartUpdateAssets_SecondUpdateWithNothingChanged_ShowsUpToDateAndCallsNothing()
    {
        using var harness = new ContentUpdateHarness();
        harness.StartUpdate();
        harness.RunUntil(() => harness.Callbacks == 1, "first update completes");
        var second = 0;

        // Called on the tool directly to give this update its own counter; the root set by the
        // first update is still in force.
        harness.Tool.StartUpdateAssets(() => second++);
        harness.RunUntilLogged(UpToDate);
        harness.Launcher.Host.RunFrames(5);

        Assert.Equal(1, harness.Logs.Count(NoUpdate));
        Assert.Equal("资源已是最新版本!", harness.Launcher.TipsText);
        // Within one run, a later update that finds nothing new does not call back. The first
        // update of a run does, as the next test shows.
        Assert.Equal((1, 0), (harness.Callbacks, second));
        // The second check fetches the hash again, finds it unchanged and so leaves the catalogue
        // alone.
        Assert.Equal(2, harness.StandIn.CountServed(ContentBuilder.HashFile));
        Assert.Equal(1, harness.StandIn.CountServed(ContentBuilder.CatalogFile));
    }

    [Fact]
    public void StartUpdateAssets_FirstUpdateFindsNothingChanged_CallsBack()
    {
        using var harness = new ContentUpdateHarness();
        harness.StartUpdate();
        harness.RunUntil(() => harness.Callbacks == 1, "cache filled");
        // The new run shares the cache folder, so its first update finds everything current. The
        // harness keeps its callback count across the restart, hence the wait for 2 below.
        harness.Restart();
        harness.Logs.Clear();

        harness.StartUpdate();
        harness.RunUntil(() => harness.Callbacks == 2, "callback of the up-to-date update");

        Assert.Equal(harness.FrameOf(UpToDate) + 1, harness.CallbackFrame);
        // Both lines may fall in the same frame, so only the reverse order is ruled out.
        Assert.True(harness.FrameOf(NoUpdate) <= harness.FrameOf(UpToDate));
    }

    [Fact]
    public void StartUpdateAssets_ChangedCatalogueWithEverythingCached_OnlyUpdatesTheCatalogue()
    {
        using var harness = new ContentUpdateHarness();
        harness.StartUpdate();
        harness.RunUntil(() => harness.Callbacks == 1, "cache filled");
        harness.Restart();
        // Taking a key out makes the served catalogue differ from the cached one without needing
        // any new pack, which gives the 0M case.
        harness.StandIn.Faults = new ContentFaults { MissingKeys = new HashSet<string> { "Common/Start.prefab" } };
        // Forgets the requests of the first run, so the exact list below holds only those of the
        // second.
        harness.StandIn.ClearServed();

        harness.StartUpdate();
        harness.RunUntil(() => harness.Callbacks == 2, "callback");

        Assert.True(harness.Logs.Contains("下载时仅需资源目录更新[0M]!!!"));
        Assert.Equal("资源已是最新版本!", harness.Launcher.TipsText);
        Assert.Equal([ContentStandIn.RootPath + "/catalog.hash", ContentStandIn.RootPath + "/catalog.json"], harness.StandIn.Served);
    }

    [Fact]
    public void StartUpdateAssets_CheckNeverCompletes_TimesOutAfter150PollsAndRetryStartsAgain()
    {
        using var harness = new ContentUpdateHarness();
        harness.StandIn.Faults = new ContentFaults { CatalogHashDelay = Timeout.InfiniteTimeSpan };

        harness.StartUpdate();
        // Steps frames without waiting for content work to settle, because the delayed hash
        // request never finishes.
        harness.Launcher.Host.RunUntil(() => harness.DialogMessage is not null, 10_000_000, "time-out dialog");

        Assert.Equal("检查热更新资源超时，请检查网络后重试", harness.DialogMessage);
        Assert.Equal("检查更新超时...", harness.Launcher.TipsText);
        Assert.Contains(harness.Logs.Entries, e => e is { Level: LogLevel.Warning, Message: "ContentSystem.CheckForCatalogUpdates 超时" });
        var polledFrames = harness.FrameOf("Hotupdate Log：检查更新超时...") - harness.FrameOf(Checking);
        // 150 polls of 100 ms take 6 or 7 frames each, since 6 frames at 60 a second are exactly
        // 100 ms; that makes 900 to 1050 frames.
        Assert.InRange(polledFrames, 150 * 6, 150 * 7);
        // The dialog alone must not restart anything; the second start comes from the button.
        Assert.Equal(1, harness.Logs.Count(Begin));

        harness.StandIn.Faults = ContentFaults.None;
        harness.ClickDialogButton();
        harness.RunUntil(() => harness.Callbacks == 1, "update after the retry");

        Assert.Equal(2, harness.Logs.Count(Begin));
        Assert.True(harness.Logs.Contains(Updated));
    }

    [Fact]
    public void StartUpdateAssets_CheckFails_OffersRetry()
    {
        using var harness = new ContentUpdateHarness();
        harness.StandIn.Faults = new ContentFaults { CatalogHashFails = true };

        harness.StartUpdate();
        harness.RunUntil(() => harness.DialogMessage is not null, "check-failed dialog");

        Assert.Equal("检测热更新目录失败，请检查网络后重试", harness.DialogMessage);
        // The logged state tells a check that answered with a failure from one that timed out,
        // which has its own message and tip.
        Assert.True(harness.Logs.Contains("Hotupdate Log：获取更新状态：Failed"));
        Assert.Equal("检测更新目录失败...", harness.Launcher.TipsText);
        Assert.Contains(harness.Logs.Entries, e => e is { Level: LogLevel.Warning, Message: "ContentSystem.CheckForCatalogUpdates 失败" });

        harness.StandIn.Faults = ContentFaults.None;
        harness.ClickDialogButton();
        harness.RunUntil(() => harness.Callbacks == 1, "update after the retry");
    }

    public static TheoryData<string> BadPacks => new() { "failing", "truncated", "corrupt" };

    [Theory]
    [MemberData(nameof(BadPacks))]
    public void StartUpdateAssets_BadPack_FailsWithRetryDialogAndCachesNothingOfIt(string fault)
    {
        using var harness = new ContentUpdateHarness();
        // "corrupt" has no arm of its own and takes the default, so a new name in BadPacks needs
        // its own arm or it would repeat that case.
        harness.StandIn.Faults = fault switch
        {
            "failing" => new ContentFaults { FailingPack = SampleContent.CodePack },
            "truncated" => new ContentFaults { TruncatedPack = SampleContent.CodePack },
            _ => new ContentFaults { CorruptPack = SampleContent.CodePack },
        };

        // The game code has to be loaded as well, because the retry doesn't fetch the bad pack
        // again and only that load does.
        harness.StartUpdate(thenLoadAssembly: true);
        harness.RunUntil(() => harness.DialogMessage is not null, "download-failed dialog");
        harness.Launcher.Host.RunFrames(3);

        Assert.Equal("资源更新失败，请检查网络后重试", harness.DialogMessage);
        Assert.Equal("资源更新失败!", harness.Launcher.TipsText);
        Assert.Equal(0, harness.Callbacks);
        var sha = harness.Build.Pack(SampleContent.CodePack).Sha256;
        // Looks for the pack's hash anywhere in the cached paths. GetFiles throws if the cache
        // folder doesn't exist, so the update must have created it by now.
        Assert.DoesNotContain(Directory.GetFiles(harness.CacheFolder, "*", SearchOption.AllDirectories), f => f.Contains(sha, StringComparison.Ordinal));

        // The catalogue was updated before the download failed, so the retry finds it current; the missing pack is
        // fetched, and verified, when the game code is loaded from it.
        harness.StandIn.Faults = ContentFaults.None;
        harness.ClickDialogButton();
        harness.RunUntilLogged("热更程序集加载完成!!!");

        Assert.Equal(2, harness.Logs.Count(Begin));
        Assert.Equal(1, harness.Logs.Count(Failed));
        Assert.Equal(1, harness.Callbacks);
        // One request for the bad copy and one for the good copy.
        Assert.Equal(2, harness.StandIn.CountServed(SampleContent.CodePack));
    }

    [Fact]
    public void StartUpdateAssets_CatalogueUpdateFails_EndsWithoutDialogAndLogsTheError()
    {
        using var harness = new ContentUpdateHarness();
        // The hash is still served, so the check succeeds and the update breaks only when it
        // fetches the catalogue.
        harness.StandIn.Faults = new ContentFaults { CatalogFails = true };

        harness.StartUpdate();
        harness.RunUntil(() => harness.Logs.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains("HTTP 500", StringComparison.Ordinal)), "error logged");
        harness.Launcher.Host.RunFrames(30);

        Assert.Null(harness.Dialog);
        // The tip stays at the step that broke, and there is no retry dialog, unlike after a
        // failed check or a failed pack.
        Assert.Equal("开始更新目录,数量: 1", harness.Launcher.TipsText);
        Assert.Equal(0, harness.Callbacks);
        Assert.Equal(1, harness.Logs.Count(Begin));
    }

    [Fact]
    public void StartUpdateAssets_TwiceBeforeCompletion_CallsTheLastCallbackOnce()
    {
        using var harness = new ContentUpdateHarness();
        var first = 0;
        harness.Tool.SetRemoteLoadRoot(harness.StandIn.ContentRoot);
        harness.Tool.StartUpdateAssets(() => first++);

        // Starts again before any frame has run, with a callback that replaces the first one.
        harness.StartUpdate();
        harness.RunUntil(() => harness.Callbacks == 1, "completion");
        harness.Launcher.Host.RunFrames(30);

        // The first callback is dropped, not queued, so a caller that is overtaken hears nothing.
        Assert.Equal((0, 1), (first, harness.Callbacks));
    }
}

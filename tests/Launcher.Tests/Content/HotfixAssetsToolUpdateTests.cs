using System.Globalization;
using System.Text.RegularExpressions;
using Platform.Logging;
using StandIns.Content;
using Testing;

namespace Launcher.Tests.Content;

[Collection(EngineCollection.Name)]
public sealed class HotfixAssetsToolUpdateTests
{
    private const string Begin = "Hotupdate Log：资源系统初始化完成后开始更新资源...";
    private const string Checking = "Hotupdate Log：检查是否有更新...";
    private const string Updated = "Hotupdate Log：资源热更新完成!";
    private const string UpToDate = "Hotupdate Log：资源已是最新版本!";
    private const string NoUpdate = "Hotupdate Log：没有检测到更新!!!";
    private const string Failed = "Hotupdate Log：资源更新失败!";

    [Fact]
    public void StartUpdateAssets_ChangedCatalogue_DownloadsWithProgressAndCallsBackOnceAFrameLater()
    {
        using var site = new ContentUpdateSite();
        site.StandIn.Faults = new ContentFaults { BytesPerSecond = 60L << 20 };
        var total = string.Format(CultureInfo.CurrentCulture, "即将更新资源总大小: {0}M", site.Build.TotalBytes * (1f / 1048576f));

        site.StartUpdate();
        site.RunUntilLogged(total);
        var percents = new List<string>();
        var sliders = new List<float>();
        site.Launcher.Host.RunUntilSettled(
            () =>
            {
                percents.Add(site.PercentText);
                sliders.Add(site.SliderValue);
                return site.Logs.Contains(Updated);
            },
            "download completes");
        site.RunUntil(() => site.Callbacks > 0, "completion callback");
        site.Launcher.Host.RunFrames(3);

        Assert.Equal(
            [Begin, Checking, "Hotupdate Log：获取更新状态：Succeeded", "Hotupdate Log：开始更新目录,数量: 1", total, Updated],
            site.Logs.Messages.Where(m => m.StartsWith("Hotupdate Log：", StringComparison.Ordinal) || m.StartsWith("即将", StringComparison.Ordinal)));
        Assert.All(percents.Where(p => p.StartsWith("资源下载中", StringComparison.Ordinal)), p => Assert.Matches(@"^资源下载中 \d{1,3}\.\d{2}%$", p));
        Assert.Contains(percents, p => Regex.IsMatch(p, @"^资源下载中 (?!0\.00)\d{1,2}\.\d{2}%$"));
        Assert.Contains(sliders, s => s is > 0f and < 1f);
        Assert.Equal(sliders.Order(), sliders);
        Assert.Equal(1, site.Callbacks);
        Assert.Equal(site.FrameOf(Updated) + 1, site.CallbackFrame);
        Assert.Equal("资源热更新完成!", site.Launcher.TipsText);
        Assert.All(site.StandIn.Served, p => Assert.StartsWith(ContentStandIn.RootPath + "/", p, StringComparison.Ordinal));
        Assert.Equal(1, site.StandIn.CountServed(SampleContent.MetadataPack));
    }

    [Fact]
    public void StartUpdateAssets_TimeScaleZero_CataloguePollDoesNotElapse()
    {
        using var site = new ContentUpdateSite();
        Platform.Core.Time.TimeScale = 0;
        site.StartUpdate();

        // The check answers and its answer reaches the main thread, but the 100 ms wait before the first test never ends.
        site.RunUntil(() => site.Logs.Contains(Checking) && site.Launcher.Host.Engine.Background.Pending == 0, "the check answered");
        site.Launcher.Host.RunFrames(120);
        Assert.Equal("检查是否有更新...", site.Launcher.TipsText);
        Assert.DoesNotContain(site.Logs.Messages, m => m.StartsWith("Hotupdate Log：获取更新状态", StringComparison.Ordinal));

        Platform.Core.Time.TimeScale = 1;
        site.RunUntil(() => site.Callbacks == 1, "the update completes");
        Assert.Equal(site.FrameOf(Updated) + 1, site.CallbackFrame);
    }

    [Fact]
    public void StartUpdateAssets_SecondUpdateWithNothingChanged_ShowsUpToDateAndCallsNothing()
    {
        using var site = new ContentUpdateSite();
        site.StartUpdate();
        site.RunUntil(() => site.Callbacks == 1, "first update completes");
        var second = 0;

        site.Tool.StartUpdateAssets(() => second++);
        site.RunUntilLogged(UpToDate);
        site.Launcher.Host.RunFrames(5);

        Assert.Equal(1, site.Logs.Count(NoUpdate));
        Assert.Equal("资源已是最新版本!", site.Launcher.TipsText);
        Assert.Equal((1, 0), (site.Callbacks, second));
        Assert.Equal(2, site.StandIn.CountServed(ContentBuilder.HashFile));
        Assert.Equal(1, site.StandIn.CountServed(ContentBuilder.CatalogFile));
    }

    [Fact]
    public void StartUpdateAssets_FirstUpdateFindsNothingChanged_CallsBack()
    {
        using var site = new ContentUpdateSite();
        site.StartUpdate();
        site.RunUntil(() => site.Callbacks == 1, "cache filled");
        site.Restart();
        site.Logs.Clear();

        site.StartUpdate();
        site.RunUntil(() => site.Callbacks == 2, "callback of the up-to-date update");

        Assert.Equal(site.FrameOf(UpToDate) + 1, site.CallbackFrame);
        Assert.True(site.FrameOf(NoUpdate) <= site.FrameOf(UpToDate));
    }

    [Fact]
    public void StartUpdateAssets_ChangedCatalogueWithEverythingCached_OnlyUpdatesTheCatalogue()
    {
        using var site = new ContentUpdateSite();
        site.StartUpdate();
        site.RunUntil(() => site.Callbacks == 1, "cache filled");
        site.Restart();
        site.StandIn.Faults = new ContentFaults { MissingKeys = new HashSet<string> { "Common/Start.prefab" } };
        site.StandIn.ClearServed();

        site.StartUpdate();
        site.RunUntil(() => site.Callbacks == 2, "callback");

        Assert.True(site.Logs.Contains("下载时仅需资源目录更新[0M]!!!"));
        Assert.Equal("资源已是最新版本!", site.Launcher.TipsText);
        Assert.Equal([ContentStandIn.RootPath + "/catalog.hash", ContentStandIn.RootPath + "/catalog.json"], site.StandIn.Served);
    }

    [Fact]
    public void StartUpdateAssets_CheckNeverCompletes_TimesOutAfter150PollsAndRetryStartsAgain()
    {
        using var site = new ContentUpdateSite();
        site.StandIn.Faults = new ContentFaults { CatalogHashDelay = Timeout.InfiniteTimeSpan };

        site.StartUpdate();
        site.Launcher.Host.RunUntil(() => site.DialogMessage is not null, 10_000_000, "time-out dialog");

        Assert.Equal("检查热更新资源超时，请检查网络后重试", site.DialogMessage);
        Assert.Equal("检查更新超时...", site.Launcher.TipsText);
        Assert.Contains(site.Logs.Entries, e => e is { Level: LogLevel.Warning, Message: "ContentSystem.CheckForCatalogUpdates 超时" });
        var polledFrames = site.FrameOf("Hotupdate Log：检查更新超时...") - site.FrameOf(Checking);
        Assert.InRange(polledFrames, 150 * 6, 150 * 7);
        Assert.Equal(1, site.Logs.Count(Begin));

        site.StandIn.Faults = ContentFaults.None;
        site.ClickDialogButton();
        site.RunUntil(() => site.Callbacks == 1, "update after the retry");

        Assert.Equal(2, site.Logs.Count(Begin));
        Assert.True(site.Logs.Contains(Updated));
    }

    [Fact]
    public void StartUpdateAssets_CheckFails_OffersRetry()
    {
        using var site = new ContentUpdateSite();
        site.StandIn.Faults = new ContentFaults { CatalogHashFails = true };

        site.StartUpdate();
        site.RunUntil(() => site.DialogMessage is not null, "check-failed dialog");

        Assert.Equal("检测热更新目录失败，请检查网络后重试", site.DialogMessage);
        Assert.True(site.Logs.Contains("Hotupdate Log：获取更新状态：Failed"));
        Assert.Equal("检测更新目录失败...", site.Launcher.TipsText);
        Assert.Contains(site.Logs.Entries, e => e is { Level: LogLevel.Warning, Message: "ContentSystem.CheckForCatalogUpdates 失败" });

        site.StandIn.Faults = ContentFaults.None;
        site.ClickDialogButton();
        site.RunUntil(() => site.Callbacks == 1, "update after the retry");
    }

    public static TheoryData<string> BadPacks => new() { "failing", "truncated", "corrupt" };

    [Theory]
    [MemberData(nameof(BadPacks))]
    public void StartUpdateAssets_BadPack_FailsWithRetryDialogAndCachesNothingOfIt(string fault)
    {
        using var site = new ContentUpdateSite();
        site.StandIn.Faults = fault switch
        {
            "failing" => new ContentFaults { FailingPack = SampleContent.CodePack },
            "truncated" => new ContentFaults { TruncatedPack = SampleContent.CodePack },
            _ => new ContentFaults { CorruptPack = SampleContent.CodePack },
        };

        site.StartUpdate(thenLoadAssembly: true);
        site.RunUntil(() => site.DialogMessage is not null, "download-failed dialog");
        site.Launcher.Host.RunFrames(3);

        Assert.Equal("资源更新失败，请检查网络后重试", site.DialogMessage);
        Assert.Equal("资源更新失败!", site.Launcher.TipsText);
        Assert.Equal(0, site.Callbacks);
        var sha = site.Build.Pack(SampleContent.CodePack).Sha256;
        Assert.DoesNotContain(Directory.GetFiles(site.CacheFolder, "*", SearchOption.AllDirectories), f => f.Contains(sha, StringComparison.Ordinal));

        // The catalogue was updated before the download failed, so the retry finds it current; the missing pack is
        // fetched, and verified, when the game code is loaded from it.
        site.StandIn.Faults = ContentFaults.None;
        site.ClickDialogButton();
        site.RunUntilLogged("热更程序集加载完成!!!");

        Assert.Equal(2, site.Logs.Count(Begin));
        Assert.Equal(1, site.Logs.Count(Failed));
        Assert.Equal(1, site.Callbacks);
        Assert.Equal(2, site.StandIn.CountServed(SampleContent.CodePack));
    }

    [Fact]
    public void StartUpdateAssets_CatalogueUpdateFails_EndsWithoutDialogAndLogsTheError()
    {
        using var site = new ContentUpdateSite();
        site.StandIn.Faults = new ContentFaults { CatalogFails = true };

        site.StartUpdate();
        site.RunUntil(() => site.Logs.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains("HTTP 500", StringComparison.Ordinal)), "error logged");
        site.Launcher.Host.RunFrames(30);

        Assert.Null(site.Dialog);
        Assert.Equal("开始更新目录,数量: 1", site.Launcher.TipsText);
        Assert.Equal(0, site.Callbacks);
        Assert.Equal(1, site.Logs.Count(Begin));
    }

    [Fact]
    public void StartUpdateAssets_TwiceBeforeCompletion_CallsTheLastCallbackOnce()
    {
        using var site = new ContentUpdateSite();
        var first = 0;
        site.Tool.SetRemoteLoadRoot(site.StandIn.ContentRoot);
        site.Tool.StartUpdateAssets(() => first++);

        site.StartUpdate();
        site.RunUntil(() => site.Callbacks == 1, "completion");
        site.Launcher.Host.RunFrames(30);

        Assert.Equal((0, 1), (first, site.Callbacks));
    }
}

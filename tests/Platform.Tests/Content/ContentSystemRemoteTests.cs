using Platform.Content;
using Platform.Content.Remote;
using StandIns.Content;
using Testing;

namespace Platform.Tests.Content;

public sealed class ContentSystemRemoteTests
{
    [Fact]
    public void Operations_UpdateChain_HandlesSucceedAndDownloadedKeysLoadThroughTheFacade()
    {
        using var site = new ContentSite();
        var init = ContentSystem.InitializeAsync(false);
        site.Host.RunUntilSettled(() => init.IsDone, "initialised", 1000);
        var check = ContentSystem.CheckForCatalogUpdates(false);
        site.Host.RunUntilSettled(() => check.IsDone, "checked", 1000);
        var update = ContentSystem.UpdateCatalogs(check.Result!, false, false);
        site.Host.RunUntilSettled(() => update.IsDone, "updated", 1000);
        var keys = update.Result!.SelectMany(l => l.Keys).ToList();
        var download = ContentSystem.DownloadDependenciesAsync(keys, MergeMode.Union, false);
        site.Host.RunUntilSettled(() => download.IsDone, "downloaded", 1000);
        var load = ContentSystem.LoadBytesAsync("b/three");
        site.Host.RunUntilSettled(() => load.IsDone, "loaded", 1000);

        Assert.Equal(
            [ContentStatus.Succeeded, ContentStatus.Succeeded, ContentStatus.Succeeded, ContentStatus.Succeeded, ContentStatus.Succeeded],
            new[] { init.Status, check.Status, update.Status, download.Status, load.Status });
        Assert.Equal(["main"], check.Result);
        Assert.Equal(ContentSite.Asset("b/three", 1), load.Result);
        Assert.True(DownloadCache.Ready);

        ContentSystem.Release(check);
        Assert.Null(check.Result);
    }

    [Fact]
    public void CheckForCatalogUpdates_HashFails_HandleFailsAndAwaitingThrows()
    {
        using var site = new ContentSite();
        site.StandIn.Faults = new ContentFaults { CatalogHashFails = true };
        site.Host.Await(RemoteContent.Current.InitializeAsync());

        var check = ContentSystem.CheckForCatalogUpdates(false);
        site.Host.RunUntilSettled(() => check.IsDone, "check ends", 1000);

        Assert.Equal("Failed", check.Status.ToString());
        Assert.IsType<ContentException>(check.OperationException);
        Assert.Throws<ContentException>(() => check.Task.GetAwaiter().GetResult());
    }

    [Fact]
    public void DownloadDependenciesAsync_SlowServer_ReportsGrowingProgressOnTheHandle()
    {
        using var site = new ContentSite();
        site.StandIn.Faults = new ContentFaults { BytesPerSecond = 40_000 };
        site.Host.Await(RemoteContent.Current.InitializeAsync());
        var locators = site.Host.Await(RemoteContent.Current.UpdateCatalogsAsync(["main"]));

        var download = ContentSystem.DownloadDependenciesAsync(locators[0].Keys, MergeMode.Union, false);
        var seen = new List<float>();
        site.Host.RunUntil(
            () =>
            {
                seen.Add(download.PercentComplete);
                return download.IsDone;
            },
            100_000_000,
            "download ends");

        Assert.Equal(ContentStatus.Succeeded, download.Status);
        Assert.Contains(seen, p => p is > 0f and < 1f);
        Assert.Equal(seen.Order(), seen);
    }

    [Fact]
    public void Release_PendingCheck_StopsCountingAsPendingWork()
    {
        using var site = new ContentSite();
        site.StandIn.Faults = new ContentFaults { CatalogHashDelay = Timeout.InfiniteTimeSpan };
        site.Host.Await(RemoteContent.Current.InitializeAsync());

        var check = ContentSystem.CheckForCatalogUpdates(false);
        Assert.True(RemoteContent.Current.HasPendingWork);

        ContentSystem.Release(check);

        Assert.False(RemoteContent.Current.HasPendingWork);
        Assert.False(check.IsDone);
    }
}

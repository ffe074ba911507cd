using Platform.Content;
using Platform.Content.Remote;
using Platform.Hosting;
using StandIns.Content;
using Testing;

namespace Platform.Tests.Content;

[Collection(EngineCollection.Name)]
public sealed class RemoteContentTests
{
    [Fact]
    public void UpdateChain_FreshCache_DownloadsVerifiedPacksThroughTheRewrite()
    {
        using var site = new ContentSite();
        var content = ContentSite.Content;
        site.Host.Await(content.InitializeAsync());
        Assert.True(content.CacheReady);

        var changed = site.Host.Await(content.CheckForCatalogUpdatesAsync());
        Assert.Equal(["main"], changed);
        var locators = site.Host.Await(content.UpdateCatalogsAsync(changed));
        var keys = Assert.Single(locators).Keys;
        Assert.Equal(["a/one", "a/two", "b/three"], keys);
        Assert.Equal(site.Build.TotalBytes, site.Host.Await(content.GetDownloadSizeAsync(keys)));

        var job = content.DownloadDependencies(keys);
        Assert.Equal(site.Build.TotalBytes, job.TotalBytes);
        site.Host.Await(job.Completion);

        Assert.Equal(1f, job.PercentComplete);
        Assert.Equal(0, site.Host.Await(content.GetDownloadSizeAsync(keys)));
        Assert.Equal(ContentSite.Asset("a/two", 1), site.Host.Await(content.LoadBytesAsync("a/two")));
        Assert.Equal(
            ["http://content.build/Android/catalog.hash", "http://content.build/Android/catalog.json", "http://content.build/Android/a.pack", "http://content.build/Android/b.pack"],
            site.Locations);
        Assert.Equal(1, site.StandIn.CountServed("a.pack"));
        Assert.Equal(2, site.CachedPacks().Length);
    }

    [Fact]
    public void CheckForCatalogUpdates_SameAndNewBuild_ReportsOnlyTheChange()
    {
        using var site = new ContentSite();
        site.UpdateAll();

        Assert.Empty(site.Host.Await(ContentSite.Content.CheckForCatalogUpdatesAsync()));

        site.Publish(2);
        Assert.Equal(["main"], site.Host.Await(ContentSite.Content.CheckForCatalogUpdatesAsync()));
        var locators = site.Host.Await(ContentSite.Content.UpdateCatalogsAsync(["main"]));
        Assert.Equal(site.Build.Pack("a.pack").Size, site.Host.Await(ContentSite.Content.GetDownloadSizeAsync(locators[0].Keys)));
    }

    public static TheoryData<string> BadPacks => new()
    {
        "failing",
        "truncated",
        "corrupt",
    };

    [Theory]
    [MemberData(nameof(BadPacks))]
    public void DownloadDependencies_BadPack_FailsAndCachesNothingOfIt(string fault)
    {
        using var site = new ContentSite();
        site.StandIn.Faults = fault switch
        {
            "failing" => new ContentFaults { FailingPack = "a.pack" },
            "truncated" => new ContentFaults { TruncatedPack = "a.pack" },
            _ => new ContentFaults { CorruptPack = "a.pack" },
        };
        var content = ContentSite.Content;
        site.Host.Await(content.InitializeAsync());
        var locators = site.Host.Await(content.UpdateCatalogsAsync(["main"]));
        var job = content.DownloadDependencies(locators[0].Keys);

        site.Host.RunUntilSettled(() => job.Completion.IsCompleted, "download ends", 10_000);

        Assert.True(job.Completion.IsFaulted);
        Assert.IsType<ContentException>(job.Completion.Exception!.InnerException);
        Assert.Equal(site.Build.Pack("a.pack").Size, site.Host.Await(content.GetDownloadSizeAsync(["a/one"])));
        Assert.DoesNotContain(site.CachedPacks(), p => p.Contains(site.Build.Pack("a.pack").Sha256, StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(Path.Combine(site.CacheFolder, "partial")));
        var load = content.LoadBytesAsync("a/one");
        site.Host.RunUntilSettled(() => load.IsCompleted, "load ends", 10_000);
        Assert.IsType<ContentException>(load.Exception!.InnerException);
    }

    [Fact]
    public void FailedUpdateOfANewBuild_LeavesThePreviousCacheUsable()
    {
        using var site = new ContentSite();
        site.UpdateAll();
        site.Publish(2);
        site.StandIn.Faults = new ContentFaults { CorruptPack = "a.pack" };
        var content = ContentSite.Content;
        var locators = site.Host.Await(content.UpdateCatalogsAsync(["main"]));
        var job = content.DownloadDependencies(locators[0].Keys);
        site.Host.RunUntilSettled(() => job.Completion.IsCompleted, "download ends", 10_000);
        Assert.True(job.Completion.IsFaulted);

        site.Host.Dispose();
        using var restarted = new HeadlessHost(new HeadlessHostOptions { PersistentDataPath = Path.GetDirectoryName(site.CacheFolder) });
        RemoteContent.Current.InternalIdTransform = _ => site.StandIn.ContentRoot + "/never-served";
        restarted.Await(RemoteContent.Current.InitializeAsync());

        Assert.Equal(ContentSite.Asset("b/three", 1), restarted.Await(RemoteContent.Current.LoadBytesAsync("b/three")));
    }

    [Theory]
    [InlineData("hash")]
    [InlineData("catalog")]
    public void CatalogFetch_ServerError_FailsTheOperation(string which)
    {
        using var site = new ContentSite();
        site.StandIn.Faults = which == "hash" ? new ContentFaults { CatalogHashFails = true } : new ContentFaults { CatalogFails = true };
        var content = ContentSite.Content;
        site.Host.Await(content.InitializeAsync());

        Task operation = which == "hash" ? content.CheckForCatalogUpdatesAsync() : content.UpdateCatalogsAsync(["main"]);
        site.Host.RunUntilSettled(() => operation.IsCompleted, "operation ends", 10_000);

        Assert.Contains("HTTP 500", Assert.IsType<ContentException>(operation.Exception!.InnerException).Message, StringComparison.Ordinal);
        Assert.False(content.HasKey("a/one"));
    }

    [Fact]
    public void LoadBytes_UnknownKey_Fails()
    {
        using var site = new ContentSite();
        site.UpdateAll();

        var load = ContentSite.Content.LoadBytesAsync("missing/key");
        site.Host.RunUntilSettled(() => load.IsCompleted, "load ends", 100);

        Assert.IsType<ContentException>(load.Exception!.InnerException);
    }
}

using Platform.Content;
using Platform.Content.Remote;
using Platform.Hosting;
using StandIns.Content;
using Testing;

namespace Platform.Tests.Content;

/// <summary>
/// The client is reached through a static current instance and only one engine may exist at a time.
/// Tests in one xUnit collection do not run in parallel, which keeps these from disturbing each
/// other.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class RemoteContentTests
{
    [Fact]
    public void UpdateChain_FreshCache_DownloadsVerifiedPacksThroughTheRewrite()
    {
        using var harness = new ContentHarness();
        var content = ContentHarness.Content;
        harness.Host.Await(content.InitializeAsync());
        Assert.True(content.CacheReady);

        var changed = harness.Host.Await(content.CheckForCatalogUpdatesAsync());
        Assert.Equal(["main"], changed);
        var locators = harness.Host.Await(content.UpdateCatalogsAsync(changed));
        var keys = Assert.Single(locators).Keys;
        Assert.Equal(["a/one", "a/two", "b/three"], keys);
        // Nothing is cached yet, so the size due is that of the whole build; after the download
        // the same call returns 0.
        Assert.Equal(harness.Build.TotalBytes, harness.Host.Await(content.GetDownloadSizeAsync(keys)));

        var job = content.DownloadDependencies(keys);
        // The total is known as soon as the job is created, before its completion is awaited.
        Assert.Equal(harness.Build.TotalBytes, job.TotalBytes);
        harness.Host.Await(job.Completion);

        Assert.Equal(1f, job.PercentComplete);
        Assert.Equal(0, harness.Host.Await(content.GetDownloadSizeAsync(keys)));
        Assert.Equal(ContentHarness.Asset("a/two", 1), harness.Host.Await(content.LoadBytesAsync("a/two")));
        // The whole list is compared, so it fixes the order of requests (hash, catalogue, packs)
        // and shows that loading a/two afterwards requested nothing more.
        Assert.Equal(
            ["http://content.build/Android/catalog.hash", "http://content.build/Android/catalog.json", "http://content.build/Android/a.pack", "http://content.build/Android/b.pack"],
            harness.Locations);
        Assert.Equal(1, harness.StandIn.CountServed("a.pack"));
        Assert.Equal(2, harness.CachedPacks().Length);
    }

    /// <summary>
    /// Compares three states in one run: the same build reports nothing, build 2 reports "main",
    /// and after the update only the pack that changed is due.
    /// </summary>
    [Fact]
    public void CheckForCatalogUpdates_SameAndNewBuild_ReportsOnlyTheChange()
    {
        using var harness = new ContentHarness();
        harness.UpdateAll();

        Assert.Empty(harness.Host.Await(ContentHarness.Content.CheckForCatalogUpdatesAsync()));

        harness.Publish(2);
        Assert.Equal(["main"], harness.Host.Await(ContentHarness.Content.CheckForCatalogUpdatesAsync()));
        var locators = harness.Host.Await(ContentHarness.Content.UpdateCatalogsAsync(["main"]));
        // b.pack from build 1 still matches the new catalogue, so its bytes are not counted.
        Assert.Equal(harness.Build.Pack("a.pack").Size, harness.Host.Await(ContentHarness.Content.GetDownloadSizeAsync(locators[0].Keys)));
    }

    public static TheoryData<string> BadPacks => new()
    {
        "failing",
        "truncated",
        "corrupt",
    };

    /// <summary>
    /// A server error, a short body and wrong bytes must all end alike: a faulted job, the full
    /// pack still due, and no trace of it in the cache.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadPacks))]
    public void DownloadDependencies_BadPack_FailsAndCachesNothingOfIt(string fault)
    {
        using var harness = new ContentHarness();
        harness.StandIn.Faults = fault switch
        {
            "failing" => new ContentFaults { FailingPack = "a.pack" },
            "truncated" => new ContentFaults { TruncatedPack = "a.pack" },
            _ => new ContentFaults { CorruptPack = "a.pack" },
        };
        var content = ContentHarness.Content;
        harness.Host.Await(content.InitializeAsync());
        var locators = harness.Host.Await(content.UpdateCatalogsAsync(["main"]));
        var job = content.DownloadDependencies(locators[0].Keys);

        harness.Host.RunUntilSettled(() => job.Completion.IsCompleted, "download ends", 10_000);

        Assert.True(job.Completion.IsFaulted);
        Assert.IsType<ContentException>(job.Completion.Exception!.InnerException);
        // The full size is due again, so bytes received before the failure earn no credit.
        Assert.Equal(harness.Build.Pack("a.pack").Size, harness.Host.Await(content.GetDownloadSizeAsync(["a/one"])));
        // Cached packs carry their SHA-256 in the file name, which is how the bad one is looked
        // for.
        Assert.DoesNotContain(harness.CachedPacks(), p => p.Contains(harness.Build.Pack("a.pack").Sha256, StringComparison.Ordinal));
        // GetFiles throws if the folder is missing, so the folder must exist and be empty.
        Assert.Empty(Directory.GetFiles(Path.Combine(harness.CacheFolder, "partial")));
        // The fault is still set, so the load cannot get the pack either and has to fail as well.
        var load = content.LoadBytesAsync("a/one");
        harness.Host.RunUntilSettled(() => load.IsCompleted, "load ends", 10_000);
        Assert.IsType<ContentException>(load.Exception!.InnerException);
    }

    /// <summary>
    /// The new catalogue is accepted but its a.pack arrives corrupt. After a restart on the same
    /// folder, b/three must still load from what build 1 left in the cache.
    /// </summary>
    [Fact]
    public void FailedUpdateOfANewBuild_LeavesThePreviousCacheUsable()
    {
        using var harness = new ContentHarness();
        harness.UpdateAll();
        harness.Publish(2);
        harness.StandIn.Faults = new ContentFaults { CorruptPack = "a.pack" };
        var content = ContentHarness.Content;
        var locators = harness.Host.Await(content.UpdateCatalogsAsync(["main"]));
        var job = content.DownloadDependencies(locators[0].Keys);
        harness.Host.RunUntilSettled(() => job.Completion.IsCompleted, "download ends", 10_000);
        Assert.True(job.Completion.IsFaulted);

        // The old host has to go first, because a second engine cannot be created while one
        // exists.
        harness.Host.Dispose();
        // The cache folder lies directly under the persistent data path, so passing its parent
        // makes the new host use the same cache.
        using var restarted = new HeadlessHost(new HeadlessHostOptions { PersistentDataPath = Path.GetDirectoryName(harness.CacheFolder) });
        // Sends each address to a path the server does not serve, so a successful load can only
        // have come from the disk.
        RemoteContent.Current.InternalIdTransform = _ => harness.StandIn.ContentRoot + "/never-served";
        restarted.Await(RemoteContent.Current.InitializeAsync());

        Assert.Equal(ContentHarness.Asset("b/three", 1), restarted.Await(RemoteContent.Current.LoadBytesAsync("b/three")));
    }

    [Theory]
    [InlineData("hash")]
    [InlineData("catalog")]
    public void CatalogFetch_ServerError_FailsTheOperation(string which)
    {
        using var harness = new ContentHarness();
        harness.StandIn.Faults = which == "hash" ? new ContentFaults { CatalogHashFails = true } : new ContentFaults { CatalogFails = true };
        var content = ContentHarness.Content;
        harness.Host.Await(content.InitializeAsync());

        // The two calls return tasks of different result types; declaring the variable as Task
        // lets one path handle both.
        Task operation = which == "hash" ? content.CheckForCatalogUpdatesAsync() : content.UpdateCatalogsAsync(["main"]);
        harness.Host.RunUntilSettled(() => operation.IsCompleted, "operation ends", 10_000);

        Assert.Contains("HTTP 500", Assert.IsType<ContentException>(operation.Exception!.InnerException).Message, StringComparison.Ordinal);
        // No catalogue was loaded, so its keys must stay unknown.
        Assert.False(content.HasKey("a/one"));
    }

    /// <summary>
    /// Everything is downloaded beforehand, so the only reason left for the failure is that the
    /// catalogue has no such key.
    /// </summary>
    [Fact]
    public void LoadBytes_UnknownKey_Fails()
    {
        using var harness = new ContentHarness();
        harness.UpdateAll();

        var load = ContentHarness.Content.LoadBytesAsync("missing/key");
        harness.Host.RunUntilSettled(() => load.IsCompleted, "load ends", 100);

        Assert.IsType<ContentException>(load.Exception!.InnerException);
    }
}

using Platform.Content;
using Platform.Content.Remote;
using StandIns.Content;
using Testing;

namespace Platform.Tests.Content;

[Collection(EngineCollection.Name)]
public sealed class ContentSystemRemoteTests
{
    [Fact]
    public void Operations_UpdateChain_HandlesSucceedAndDownloadedKeysLoadThroughTheFacade()
    {
        using var harness = new ContentHarness();
        var init = ContentSystem.InitializeAsync(false);
        harness.Host.RunUntilSettled(() => init.IsDone, "initialised", 1000);
        var check = ContentSystem.CheckForCatalogUpdates(false);
        harness.Host.RunUntilSettled(() => check.IsDone, "checked", 1000);
        var update = ContentSystem.UpdateCatalogs(check.Result!, false, false);
        harness.Host.RunUntilSettled(() => update.IsDone, "updated", 1000);
        var keys = update.Result!.SelectMany(l => l.Keys).ToList();
        var download = ContentSystem.DownloadDependenciesAsync(keys, MergeMode.Union, false);
        harness.Host.RunUntilSettled(() => download.IsDone, "downloaded", 1000);
        var load = ContentSystem.LoadBytesAsync("b/three");
        harness.Host.RunUntilSettled(() => load.IsDone, "loaded", 1000);

        Assert.Equal(
            [ContentStatus.Succeeded, ContentStatus.Succeeded, ContentStatus.Succeeded, ContentStatus.Succeeded, ContentStatus.Succeeded],
            new[] { init.Status, check.Status, update.Status, download.Status, load.Status });
        Assert.Equal(["main"], check.Result);
        Assert.Equal(ContentHarness.Asset("b/three", 1), load.Result);
        Assert.True(DownloadCache.Ready);

        ContentSystem.Release(check);
        Assert.Null(check.Result);
    }

    [Fact]
    public void LoadBytesAsync_PacksInTheOpenCache_AnswerWithinTheCallSoTheRoutineGoesOnInThatFrame()
    {
        using var harness = new ContentHarness();
        harness.UpdateAll();
        harness.Restart();

        // The next run verifies the cached packs while it checks the catalogue, off the main thread.
        var init = ContentSystem.InitializeAsync(false);
        harness.Host.RunUntilSettled(() => init.IsDone, "initialised", 1000);
        var check = ContentSystem.CheckForCatalogUpdates(false);
        harness.Host.RunUntilSettled(() => check.IsDone, "checked", 1000);
        Assert.Empty(check.Result!);
        var served = harness.StandIn.Served.Count;
        var frame = harness.Host.FrameCount;
        var seen = new List<(string Key, int Frame, int Thread, byte[] Bytes)>();

        async Task LoadOneAfterTheOther()
        {
            foreach (var key in new[] { "a/one", "b/three", "a/two" })
            {
                var handle = ContentSystem.LoadBytesAsync(key);
                var bytes = await handle;
                seen.Add((key, harness.Host.FrameCount, Environment.CurrentManagedThreadId, bytes));
                ContentSystem.Release(handle);
            }
        }

        var routine = LoadOneAfterTheOther();

        Assert.True(routine.IsCompletedSuccessfully);
        Assert.All(seen, s => Assert.Equal((frame, harness.Host.Engine.MainThreadId), (s.Frame, s.Thread)));
        Assert.All(seen, s => Assert.Equal(ContentHarness.Asset(s.Key, 1), s.Bytes));
        Assert.Equal(served, harness.StandIn.Served.Count);
    }

    [Fact]
    public async Task LoadBytesAsync_PackNotCached_FetchesItAndResumesOnTheMainThreadInALaterFrame()
    {
        using var harness = new ContentHarness();
        var init = ContentSystem.InitializeAsync(false);
        harness.Host.RunUntilSettled(() => init.IsDone, "initialised", 1000);
        harness.Host.Await(ContentHarness.Content.UpdateCatalogsAsync(["main"]));
        var frame = harness.Host.FrameCount;
        (int Frame, int Thread, byte[] Bytes)? resumed = null;

        async Task Load()
        {
            var bytes = await ContentSystem.LoadBytesAsync("b/three");
            resumed = (harness.Host.FrameCount, Environment.CurrentManagedThreadId, bytes);
        }

        var routine = Load();
        Assert.False(routine.IsCompleted);
        harness.Host.RunUntilSettled(() => routine.IsCompleted, "loaded", 1000);

        await routine;
        Assert.Equal(harness.Host.Engine.MainThreadId, resumed!.Value.Thread);
        Assert.True(resumed.Value.Frame > frame);
        Assert.Equal(ContentHarness.Asset("b/three", 1), resumed.Value.Bytes);
        Assert.Equal(1, harness.StandIn.CountServed("b.pack"));

        // Fetched and verified, the pack is in the open cache from now on.
        Assert.True(ContentSystem.LoadBytesAsync("b/three").IsDone);
    }

    [Fact]
    public void CheckForCatalogUpdates_HashFails_HandleFailsAndAwaitingThrows()
    {
        using var harness = new ContentHarness();
        harness.StandIn.Faults = new ContentFaults { CatalogHashFails = true };
        harness.Host.Await(RemoteContent.Current.InitializeAsync());

        var check = ContentSystem.CheckForCatalogUpdates(false);
        harness.Host.RunUntilSettled(() => check.IsDone, "check ends", 1000);

        Assert.Equal("Failed", check.Status.ToString());
        Assert.IsType<ContentException>(check.OperationException);
        Assert.Throws<ContentException>(() => check.Task.GetAwaiter().GetResult());
    }

    [Fact]
    public void DownloadDependenciesAsync_SlowServer_ReportsGrowingProgressOnTheHandle()
    {
        using var harness = new ContentHarness();
        harness.StandIn.Faults = new ContentFaults { BytesPerSecond = 40_000 };
        harness.Host.Await(RemoteContent.Current.InitializeAsync());
        var locators = harness.Host.Await(RemoteContent.Current.UpdateCatalogsAsync(["main"]));

        var download = ContentSystem.DownloadDependenciesAsync(locators[0].Keys, MergeMode.Union, false);
        var seen = new List<float>();
        harness.Host.RunUntil(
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
        using var harness = new ContentHarness();
        harness.StandIn.Faults = new ContentFaults { CatalogHashDelay = Timeout.InfiniteTimeSpan };
        harness.Host.Await(RemoteContent.Current.InitializeAsync());

        var check = ContentSystem.CheckForCatalogUpdates(false);
        Assert.True(RemoteContent.Current.HasPendingWork);

        ContentSystem.Release(check);

        Assert.False(RemoteContent.Current.HasPendingWork);
        Assert.False(check.IsDone);
    }
}

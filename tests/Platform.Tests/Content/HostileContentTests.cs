using System.Text;
using Platform.Content;
using Platform.Content.Remote;
using Platform.Logging;
using StandIns.Content;
using Testing;

namespace Platform.Tests.Content;

/// <summary>A content server and a disk that do not play along: changed or missing packs, oversized, stalled or mismatched answers.</summary>
[Collection(EngineCollection.Name)]
public sealed class HostileContentTests
{
    [Theory]
    [InlineData("edited")]
    [InlineData("removed")]
    public void NextStart_CachedPackEditedOrRemoved_CheckReportsAnUpdateAndTheDownloadFetchesItAgain(string fault)
    {
        using var site = new ContentSite();
        site.UpdateAll();
        site.Restart();
        var path = site.CachedPackPath("a.pack");
        if (fault == "edited")
        {
            // Same length, so only the hash can tell.
            var bytes = File.ReadAllBytes(path);
            bytes[10] ^= 0xFF;
            File.WriteAllBytes(path, bytes);
        }
        else
        {
            File.Delete(path);
        }

        var content = ContentSite.Content;
        site.Host.Await(content.InitializeAsync());
        var changed = site.Host.Await(content.CheckForCatalogUpdatesAsync());

        Assert.Equal(["main"], changed);
        Assert.False(File.Exists(path));
        Assert.Equal(fault == "edited", site.Host.Logs.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("cached pack a.pack failed verification", StringComparison.Ordinal)));
        var keys = site.Host.Await(content.UpdateCatalogsAsync(changed)).SelectMany(l => l.Keys).ToList();
        Assert.Equal(site.Build.Pack("a.pack").Size, site.Host.Await(content.GetDownloadSizeAsync(keys)));
        site.Host.Await(content.DownloadDependencies(keys).Completion);
        Assert.Equal(ContentSite.Asset("a/one", 1), site.Host.Await(content.LoadBytesAsync("a/one")));
        Assert.Equal(2, site.StandIn.CountServed("a.pack"));
        Assert.Equal(1, site.StandIn.CountServed("b.pack"));
    }

    [Fact]
    public void NextStart_CachedPackEditedAndLoadedWithoutACheck_FetchedAgainNotRun()
    {
        using var site = new ContentSite();
        site.UpdateAll();
        site.Restart();
        var path = site.CachedPackPath("a.pack");
        var bytes = File.ReadAllBytes(path);
        var at = Encoding.UTF8.GetString(bytes).IndexOf("a/one v1", StringComparison.Ordinal);
        Encoding.UTF8.GetBytes("a/one v9").CopyTo(bytes, at);
        File.WriteAllBytes(path, bytes);
        var content = ContentSite.Content;
        site.Host.Await(content.InitializeAsync());

        Assert.Equal(ContentSite.Asset("a/one", 1), site.Host.Await(content.LoadBytesAsync("a/one")));
        Assert.Equal(ContentSite.Asset("a/two", 1), site.Host.Await(content.LoadBytesAsync("a/two")));
        Assert.Equal(2, site.StandIn.CountServed("a.pack"));
    }

    [Fact]
    public void SameRun_VerifiedPackIsNotHashedAgain()
    {
        using var site = new ContentSite();
        site.UpdateAll();
        var path = site.CachedPackPath("b.pack");
        var bytes = File.ReadAllBytes(path);
        bytes[0] ^= 0xFF;
        File.WriteAllBytes(path, bytes);

        // Packs this run downloaded and verified are trusted for the rest of the run.
        Assert.Empty(site.Host.Await(ContentSite.Content.CheckForCatalogUpdatesAsync()));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void CatalogHash_AroundItsLimit_OneByteOverFailsTheCheck(int extra, bool accepted)
    {
        using var site = new ContentSite();
        var hash = File.ReadAllText(Path.Combine(site.Build.Folder, "catalog.hash")).Trim();
        site.StandIn.Faults = new ContentFaults { CatalogHashText = hash + new string('\n', 512 - hash.Length + extra) };
        var content = ContentSite.Content;
        site.Host.Await(content.InitializeAsync());

        var check = content.CheckForCatalogUpdatesAsync();
        site.Host.RunUntilSettled(() => check.IsCompleted, "check ends");

        if (accepted)
        {
            var changed = site.Host.Await(check);
            Assert.Equal(["main"], changed);
            Assert.Single(site.Host.Await(content.UpdateCatalogsAsync(changed)));
        }
        else
        {
            var error = Assert.IsType<ContentException>(check.Exception!.InnerException);
            Assert.Equal("catalog.hash is longer than the limit of 512 bytes", error.Message);
            Assert.Contains("ERROR content: catalog.hash is longer than the limit of 512 bytes", Lines(site));
        }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void Catalog_AroundTheConfiguredLimit_OneByteOverIsRefusedAndNotCached(int slack, bool accepted)
    {
        using var site = new ContentSite();
        var length = new FileInfo(Path.Combine(site.Build.Folder, "catalog.json")).Length;
        using var content = site.Configure(maxCatalogBytes: length + slack);
        site.Host.Await(content.InitializeAsync());

        var update = content.UpdateCatalogsAsync(["main"]);
        site.Host.RunUntilSettled(() => update.IsCompleted, "update ends");

        Assert.Equal(accepted, update.IsCompletedSuccessfully);
        Assert.Equal(accepted, File.Exists(Path.Combine(site.CacheFolder, "catalog.json")));
        if (!accepted)
        {
            Assert.Equal($"catalog.json is longer than the limit of {length - 1} bytes", update.Exception!.InnerException!.Message);
        }
    }

    [Fact]
    public void Catalog_StalledAfterItsHeaders_FailsAtTheStallLimitWithAnErrorLine()
    {
        using var site = new ContentSite();
        site.StandIn.Faults = new ContentFaults { CatalogStalls = true };
        using var content = site.Configure(stallSeconds: 0.2);
        site.Host.Await(content.InitializeAsync());

        var update = content.UpdateCatalogsAsync(["main"]);
        site.Host.RunUntilSettled(() => update.IsCompleted, "update ends");

        Assert.Equal("catalog.json stalled: no data for 0.2 s", Assert.IsType<ContentException>(update.Exception!.InnerException).Message);
        Assert.Contains("ERROR content: catalog.json stalled: no data for 0.2 s", Lines(site));
        Assert.False(File.Exists(Path.Combine(site.CacheFolder, "catalog.json")));
    }

    [Fact]
    public void Catalog_NotMatchingTheHashJustRead_RefusedLoggedAndNotCached()
    {
        using var site = new ContentSite();
        site.UpdateAll();
        site.Publish(2);
        site.StandIn.Faults = new ContentFaults { CatalogHashText = new string('0', 64) };
        var content = ContentSite.Content;

        var changed = site.Host.Await(content.CheckForCatalogUpdatesAsync());
        var update = content.UpdateCatalogsAsync(changed);
        site.Host.RunUntilSettled(() => update.IsCompleted, "update ends");

        var error = Assert.IsType<ContentException>(update.Exception!.InnerException);
        Assert.StartsWith("catalogue refused: its SHA-256 ", error.Message, StringComparison.Ordinal);
        Assert.EndsWith(" differs from the published hash " + new string('0', 64), error.Message, StringComparison.Ordinal);
        Assert.Contains("ERROR content: " + error.Message, Lines(site));
        Assert.Equal(File.ReadAllBytes(Path.Combine(site.BuildVersion(1).Folder, "catalog.json")), File.ReadAllBytes(Path.Combine(site.CacheFolder, "catalog.json")));
        Assert.Equal(ContentSite.Asset("a/one", 1), site.Host.Await(content.LoadBytesAsync("a/one")));
    }

    [Theory]
    [InlineData(0, 100, true)]
    [InlineData(99, 1, true)]
    [InlineData(100, 1, false)]
    [InlineData(0, 101, false)]
    [InlineData(1, 9223372036854775807, false)]
    [InlineData(9223372036854775807, 10, false)]
    public void Parse_EntryOffsetPlusLength_RefusedWhenItOverflowsOrPassesThePack(long offset, long length, bool accepted)
    {
        var json = $$"""
            {"id":"main","packs":[{"name":"a.pack","id":"http://content.build/Android/a.pack","size":100,"sha256":"{{new string('a', 64)}}"}],
             "entries":[{"key":"k","pack":0,"offset":{{offset}},"length":{{length}}}]}
            """;

        var parse = () => RemoteCatalog.Parse(Encoding.UTF8.GetBytes(json));

        if (accepted)
        {
            Assert.Equal(["k"], parse().Keys);
        }
        else
        {
            Assert.Equal("catalogue entry k is inconsistent", Assert.Throws<ContentException>(parse).Message);
        }
    }

    public static TheoryData<string> RepairableLayouts => new() { "packs is a file", "partial is a file", "catalog.json is a folder", "cache is a file" };

    [Theory]
    [MemberData(nameof(RepairableLayouts))]
    public void PrepareCache_StrayFileOrFolder_RepairedAndTheUpdateRuns(string layout)
    {
        using var site = new ContentSite();
        var cache = site.CacheFolder;
        Directory.CreateDirectory(Path.GetDirectoryName(cache)!);
        switch (layout)
        {
            case "cache is a file":
                File.WriteAllText(cache, "x");
                break;
            case "catalog.json is a folder":
                Directory.CreateDirectory(Path.Combine(cache, "catalog.json", "inner"));
                break;
            default:
                Directory.CreateDirectory(cache);
                File.WriteAllText(Path.Combine(cache, layout.Split(' ')[0]), "x");
                break;
        }

        RemoteContent.PrepareCache(cache);
        site.UpdateAll();

        Assert.True(File.Exists(Path.Combine(cache, "catalog.json")));
        Assert.Equal(2, site.CachedPacks().Length);
    }

    [Fact]
    public void CacheUnusable_PrepareFailsWithTheReasonAndInitializeFailsWithAnErrorLine()
    {
        using var site = new ContentSite();
        var blocker = Path.GetDirectoryName(site.CacheFolder)!;
        Directory.CreateDirectory(Path.GetDirectoryName(blocker)!);

        // A file where the data folder should be: nothing inside the cache can repair that.
        File.WriteAllText(blocker, "x");

        var error = Assert.Throws<ContentException>(() => RemoteContent.PrepareCache(site.CacheFolder));
        Assert.StartsWith($"the content cache {site.CacheFolder} cannot be used: ", error.Message, StringComparison.Ordinal);
        var init = ContentSite.Content.InitializeAsync();
        site.Host.RunUntilSettled(() => init.IsCompleted, "initialisation ends");
        Assert.True(init.IsFaulted);
        Assert.Contains("ERROR content: " + error.Message, Lines(site));
    }

    private static List<string> Lines(ContentSite site) =>
        [.. site.Host.Logs.Entries.Select(e => (e.Level == LogLevel.Error ? "ERROR " : e.Level + " ") + e.Message)];
}

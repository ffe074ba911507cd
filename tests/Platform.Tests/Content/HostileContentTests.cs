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
    /// <summary>
    /// No new build is published here, so the damaged pack alone has to make the check report a
    /// change. The rest of the test follows the normal update chain and proves that only that pack
    /// is fetched again.
    /// </summary>
    [Theory]
    [InlineData("edited")]
    [InlineData("removed")]
    public void NextStart_CachedPackEditedOrRemoved_CheckReportsAnUpdateAndTheDownloadFetchesItAgain(string fault)
    {
        using var harness = new ContentHarness();
        harness.UpdateAll();
        harness.Restart();
        var path = harness.CachedPackPath("a.pack");
        if (fault == "edited")
        {
            // Same length, so only the hash can tell.
            var bytes = File.ReadAllBytes(path);
            // XOR with 0xFF changes a byte whatever it held, so the edit can never leave the pack
            // as it was.
            bytes[10] ^= 0xFF;
            File.WriteAllBytes(path, bytes);
        }
        else
        {
            File.Delete(path);
        }

        var content = ContentHarness.Content;
        harness.Host.Await(content.InitializeAsync());
        var changed = harness.Host.Await(content.CheckForCatalogUpdatesAsync());

        // The catalogue is the same as the cached one; "main" is reported because one of its packs
        // is no longer usable.
        Assert.Equal(["main"], changed);
        // This runs before any download, so in the edited case it shows that the check itself
        // removed the bad file.
        Assert.False(File.Exists(path));
        // The warning is expected for the edited pack and must be absent for the removed one: a
        // missing file has nothing to verify.
        Assert.Equal(fault == "edited", harness.Host.Logs.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("cached pack a.pack failed verification", StringComparison.Ordinal)));
        var keys = harness.Host.Await(content.UpdateCatalogsAsync(changed)).SelectMany(l => l.Keys).ToList();
        // The keys cover both packs, yet only a.pack counts as due, because b.pack is still cached
        // and intact.
        Assert.Equal(harness.Build.Pack("a.pack").Size, harness.Host.Await(content.GetDownloadSizeAsync(keys)));
        harness.Host.Await(content.DownloadDependencies(keys).Completion);
        Assert.Equal(ContentHarness.Asset("a/one", 1), harness.Host.Await(content.LoadBytesAsync("a/one")));
        // Two servings of a.pack are the first UpdateAll and the repair; b.pack stays at the one
        // from UpdateAll.
        Assert.Equal(2, harness.StandIn.CountServed("a.pack"));
        Assert.Equal(1, harness.StandIn.CountServed("b.pack"));
    }

    /// <summary>
    /// Skips CheckForCatalogUpdatesAsync, so loading has to verify the cached pack on its own
    /// before it hands out bytes.
    /// </summary>
    [Fact]
    public void NextStart_CachedPackEditedAndLoadedWithoutACheck_FetchedAgainNotRun()
    {
        using var harness = new ContentHarness();
        harness.UpdateAll();
        harness.Restart();
        var path = harness.CachedPackPath("a.pack");
        var bytes = File.ReadAllBytes(path);
        // The character index is used as a byte offset below, which holds only while the text
        // before the match takes one byte per character. If the text were not found, the index
        // would be -1 and CopyTo would throw.
        var at = Encoding.UTF8.GetString(bytes).IndexOf("a/one v1", StringComparison.Ordinal);
        // "v1" becomes "v9" in place, so the size stays the same and the entry still looks
        // plausible. A load that skipped the hash would return the v9 text, which the first assert
        // would catch.
        Encoding.UTF8.GetBytes("a/one v9").CopyTo(bytes, at);
        File.WriteAllBytes(path, bytes);
        var content = ContentHarness.Content;
        harness.Host.Await(content.InitializeAsync());

        Assert.Equal(ContentHarness.Asset("a/one", 1), harness.Host.Await(content.LoadBytesAsync("a/one")));
        // The second entry of the same pack comes from the copy just fetched, so the count below
        // stays at two: one from UpdateAll, one from the repair.
        Assert.Equal(ContentHarness.Asset("a/two", 1), harness.Host.Await(content.LoadBytesAsync("a/two")));
        Assert.Equal(2, harness.StandIn.CountServed("a.pack"));
    }

    /// <summary>
    /// Counterpart of the restart tests: the pack is damaged without a Restart in between, and the
    /// check reports nothing.
    /// </summary>
    [Fact]
    public void SameRun_VerifiedPackIsNotHashedAgain()
    {
        using var harness = new ContentHarness();
        harness.UpdateAll();
        var path = harness.CachedPackPath("b.pack");
        var bytes = File.ReadAllBytes(path);
        bytes[0] ^= 0xFF;
        File.WriteAllBytes(path, bytes);

        // Packs this run downloaded and verified are trusted for the rest of the run.
        Assert.Empty(harness.Host.Await(ContentHarness.Content.CheckForCatalogUpdatesAsync()));
    }

    /// <summary>
    /// Pads the published hash with newlines to sit on the limit or one byte over it. A
    /// 64-character hash gets 448 newlines to make 512 bytes, or 449 to make 513.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void CatalogHash_AroundItsLimit_OneByteOverFailsTheCheck(int extra, bool accepted)
    {
        using var harness = new ContentHarness();
        var hash = File.ReadAllText(Path.Combine(harness.Build.Folder, "catalog.hash")).Trim();
        harness.StandIn.Faults = new ContentFaults { CatalogHashText = hash + new string('\n', 512 - hash.Length + extra) };
        var content = ContentHarness.Content;
        harness.Host.Await(content.InitializeAsync());

        var check = content.CheckForCatalogUpdatesAsync();
        // The row with one extra byte ends in failure, so the task is only run to its end here and
        // examined per case below.
        harness.Host.RunUntilSettled(() => check.IsCompleted, "check ends");

        if (accepted)
        {
            var changed = harness.Host.Await(check);
            Assert.Equal(["main"], changed);
            // A catalogue that differs from the published hash is refused, so success here also
            // shows that the newlines are dropped before the comparison.
            Assert.Single(harness.Host.Await(content.UpdateCatalogsAsync(changed)));
        }
        else
        {
            var error = Assert.IsType<ContentException>(check.Exception!.InnerException);
            Assert.Equal("catalog.hash is longer than the limit of 512 bytes", error.Message);
            // The caller gets the exception and the log gets the same text, so the failure is
            // visible even if the task is ignored.
            Assert.Contains("ERROR content: catalog.hash is longer than the limit of 512 bytes", Lines(harness));
        }
    }

    /// <summary>
    /// The limit is inclusive. For a catalogue of 1000 bytes, slack 0 sets the limit to 1000 and it
    /// is accepted; slack -1 sets it to 999 and it is refused.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void Catalog_AroundTheConfiguredLimit_OneByteOverIsRefusedAndNotCached(int slack, bool accepted)
    {
        using var harness = new ContentHarness();
        var length = new FileInfo(Path.Combine(harness.Build.Folder, "catalog.json")).Length;
        using var content = harness.Configure(maxCatalogBytes: length + slack);
        harness.Host.Await(content.InitializeAsync());

        // The catalogue is requested by name without a check first, which the client allows.
        var update = content.UpdateCatalogsAsync(["main"]);
        harness.Host.RunUntilSettled(() => update.IsCompleted, "update ends");

        Assert.Equal(accepted, update.IsCompletedSuccessfully);
        // Refusal must leave no catalog.json behind, since the harness started with an empty
        // cache.
        Assert.Equal(accepted, File.Exists(Path.Combine(harness.CacheFolder, "catalog.json")));
        if (!accepted)
        {
            Assert.Equal($"catalog.json is longer than the limit of {length - 1} bytes", update.Exception!.InnerException!.Message);
        }
    }

    /// <summary>
    /// The server answers with headers and then sends no body data, so the failure must come from
    /// the wait for data. The limit is lowered to 0.2 s to keep the test short, and the same number
    /// has to appear in the message.
    /// </summary>
    [Fact]
    public void Catalog_StalledAfterItsHeaders_FailsAtTheStallLimitWithAnErrorLine()
    {
        using var harness = new ContentHarness();
        harness.StandIn.Faults = new ContentFaults { CatalogStalls = true };
        using var content = harness.Configure(stallSeconds: 0.2);
        harness.Host.Await(content.InitializeAsync());

        var update = content.UpdateCatalogsAsync(["main"]);
        harness.Host.RunUntilSettled(() => update.IsCompleted, "update ends");

        Assert.Equal("catalog.json stalled: no data for 0.2 s", Assert.IsType<ContentException>(update.Exception!.InnerException).Message);
        Assert.Contains("ERROR content: catalog.json stalled: no data for 0.2 s", Lines(harness));
        Assert.False(File.Exists(Path.Combine(harness.CacheFolder, "catalog.json")));
    }

    /// <summary>
    /// Build 1 is cached and build 2 is published, but the hash served belongs to neither. The
    /// check therefore sees a change, and the catalogue then downloaded fails the comparison.
    /// </summary>
    [Fact]
    public void Catalog_NotMatchingTheHashJustRead_RefusedLoggedAndNotCached()
    {
        using var harness = new ContentHarness();
        harness.UpdateAll();
        harness.Publish(2);
        harness.StandIn.Faults = new ContentFaults { CatalogHashText = new string('0', 64) };
        var content = ContentHarness.Content;

        var changed = harness.Host.Await(content.CheckForCatalogUpdatesAsync());
        var update = content.UpdateCatalogsAsync(changed);
        harness.Host.RunUntilSettled(() => update.IsCompleted, "update ends");

        var error = Assert.IsType<ContentException>(update.Exception!.InnerException);
        // The computed hash sits between the two fixed parts of the message, so the start and the
        // end are compared separately.
        Assert.StartsWith("catalogue refused: its SHA-256 ", error.Message, StringComparison.Ordinal);
        Assert.EndsWith(" differs from the published hash " + new string('0', 64), error.Message, StringComparison.Ordinal);
        Assert.Contains("ERROR content: " + error.Message, Lines(harness));
        // The cached file must still be build 1's catalogue byte for byte, so a refused download
        // has not overwritten it.
        Assert.Equal(File.ReadAllBytes(Path.Combine(harness.BuildVersion(1).Folder, "catalog.json")), File.ReadAllBytes(Path.Combine(harness.CacheFolder, "catalog.json")));
        // The catalogue in memory is unchanged too: the key still resolves to version 1.
        Assert.Equal(ContentHarness.Asset("a/one", 1), harness.Host.Await(content.LoadBytesAsync("a/one")));
    }

    /// <summary>
    /// The pack is 100 bytes, so 99 + 1 ends exactly at its end and passes, while 100 + 1 and 0 +
    /// 101 go one past it. The last two rows exceed the range of a long: 1 + 9223372036854775807
    /// wraps to -9223372036854775808, which a plain comparison of the sum with 100 would let
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0, 100, true)]
    [InlineData(99, 1, true)]
    [InlineData(100, 1, false)]
    [InlineData(0, 101, false)]
    [InlineData(1, 9223372036854775807, false)]
    [InlineData(9223372036854775807, 10, false)]
    public void Parse_EntryOffsetPlusLength_RefusedWhenItOverflowsOrPassesThePack(long offset, long length, bool accepted)
    {
        // With two dollar signs, single braces are literal JSON and only double braces insert a
        // value.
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

    /// <summary>
    /// The first word of a layout is used as a file name by the default branch below, so a new "...
    /// is a file" row needs no code of its own.
    /// </summary>
    public static TheoryData<string> RepairableLayouts => new() { "packs is a file", "partial is a file", "catalog.json is a folder", "cache is a file" };

    [Theory]
    [MemberData(nameof(RepairableLayouts))]
    public void PrepareCache_StrayFileOrFolder_RepairedAndTheUpdateRuns(string layout)
    {
        using var harness = new ContentHarness();
        var cache = harness.CacheFolder;
        // Only the parent is created here, because in one layout the cache path itself has to
        // become a file.
        Directory.CreateDirectory(Path.GetDirectoryName(cache)!);
        switch (layout)
        {
            case "cache is a file":
                File.WriteAllText(cache, "x");
                break;
            case "catalog.json is a folder":
                // The inner folder makes catalog.json a folder with content, which a delete that
                // is not recursive would fail on.
                Directory.CreateDirectory(Path.Combine(cache, "catalog.json", "inner"));
                break;
            default:
                Directory.CreateDirectory(cache);
                // "packs is a file" gives the name "packs" and "partial is a file" gives
                // "partial", each taking the place of a folder the cache needs.
                File.WriteAllText(Path.Combine(cache, layout.Split(' ')[0]), "x");
                break;
        }

        RemoteContent.PrepareCache(cache);
        harness.UpdateAll();

        // File.Exists is false for a folder, so this also proves that the stray catalog.json
        // folder was replaced by a real file.
        Assert.True(File.Exists(Path.Combine(cache, "catalog.json")));
        Assert.Equal(2, harness.CachedPacks().Length);
    }

    /// <summary>
    /// The obstacle is above the cache folder, outside what PrepareCache repairs. The reason must
    /// reach the direct caller as an exception, and InitializeAsync must fail and log that same
    /// text.
    /// </summary>
    [Fact]
    public void CacheUnusable_PrepareFailsWithTheReasonAndInitializeFailsWithAnErrorLine()
    {
        using var harness = new ContentHarness();
        var blocker = Path.GetDirectoryName(harness.CacheFolder)!;
        Directory.CreateDirectory(Path.GetDirectoryName(blocker)!);

        // A file where the data folder should be: nothing inside the cache can repair that.
        File.WriteAllText(blocker, "x");

        var error = Assert.Throws<ContentException>(() => RemoteContent.PrepareCache(harness.CacheFolder));
        Assert.StartsWith($"the content cache {harness.CacheFolder} cannot be used: ", error.Message, StringComparison.Ordinal);
        var init = ContentHarness.Content.InitializeAsync();
        harness.Host.RunUntilSettled(() => init.IsCompleted, "initialisation ends");
        Assert.True(init.IsFaulted);
        Assert.Contains("ERROR content: " + error.Message, Lines(harness));
    }

    /// <summary>
    /// Puts the level in front of each message, with errors spelled "ERROR", so one Contains checks
    /// level and text together.
    /// </summary>
    private static List<string> Lines(ContentHarness harness) =>
        [.. harness.Host.Logs.Entries.Select(e => (e.Level == LogLevel.Error ? "ERROR " : e.Level + " ") + e.Message)];
}

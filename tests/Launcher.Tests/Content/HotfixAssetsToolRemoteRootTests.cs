/*
 * Pins down how a content id is turned into an address below the configured root.
 * SetRemoteLoadRoot stores the cleaned root and installs a hook in the static
 * ContentSystem.InternalIdTransform; the tests call that hook directly with made-up locations, so
 * nothing is downloaded. The later tests cover what happens to the hook when the root is blanked
 * and when other code has replaced it.
 */
using Platform.Content;
using Platform.Content.Remote;
using Testing;

namespace Launcher.Tests.Content;

[Collection(EngineCollection.Name)]
public sealed class HotfixAssetsToolRemoteRootTests
{
    private const string Root = "https://cdn.example/res/v3";

    /// <summary>
    /// The columns are the root passed in, the id, the root read back and the resulting address.
    /// What follows an "Android" segment, in either case, is kept, so a/Android/b/c gives b/c;
    /// "MyAndroid" is no match, and without a match only the last segment stays. Query and fragment
    /// are dropped, existing escapes and dot segments are kept, and raw characters are escaped, a
    /// backslash as %5C. Ids that aren't http or https, and all ids under a blank root, come back
    /// unchanged.
    /// </summary>
    public static TheoryData<string, string, string, string> Rewrites => new()
    {
        { "  https://cdn.example/res/v3//  ", "http://content.build/Android/catalog.json", Root, Root + "/catalog.json" },
        { Root, "http://h/a/Android/b/c", Root, Root + "/b/c" },
        { Root, "http://h/x/android/p.pack", Root, Root + "/p.pack" },
        { Root, "http://h/MyAndroid/p.pack", Root, Root + "/p.pack" },
        { Root, "http://h/WebGL/x/Android/y.pack", Root, Root + "/y.pack" },
        { Root, "http://h/iOS/y.pack", Root, Root + "/y.pack" },
        { Root, "http://h/a/b/last.pack", Root, Root + "/last.pack" },
        { Root, "http://h/", Root, Root },
        { Root, "http://h", Root, Root },
        { Root, "http://h/Android/", Root, Root },
        { Root, "HTTPS://h/Android/p.pack", Root, Root + "/p.pack" },
        { Root, "http://h/Android/p.pack?v=2#top", Root, Root + "/p.pack" },
        { Root, "http://h/Android/a%20b/c%2Fd.pack", Root, Root + "/a%20b/c%2Fd.pack" },
        { Root, "http://h/Android/a/../p.pack", Root, Root + "/a/../p.pack" },
        { Root, "http://h/Android/./p.pack", Root, Root + "/./p.pack" },
        { Root, "http://h/Android/a\\p.pack", Root, Root + "/a%5Cp.pack" },
        { Root, "http://h/Android/%7E%41/p.pack", Root, Root + "/%7E%41/p.pack" },
        { Root, "http://h/Android/a b/\u00e9.pack", Root, Root + "/a%20b/%C3%A9.pack" },
        { Root, "http://h/../Android/p.pack", Root, Root + "/p.pack" },
        { Root, "file:///data/Android/p.pack", Root, "file:///data/Android/p.pack" },
        { Root, "/data/Android/p.pack", Root, "/data/Android/p.pack" },
        { Root, "", Root, "" },
        { "   ", "http://h/Android/p.pack", "", "http://h/Android/p.pack" },
        { "", "http://h/Android/p.pack", "", "http://h/Android/p.pack" },
    };

    [Theory]
    [MemberData(nameof(Rewrites))]
    public void SetRemoteLoadRoot_Root_RewritesRemoteIdsBelowThePlatformFolder(string root, string id, string storedRoot, string address)
    {
        using var launcher = new LauncherHarness(new FakeNativeRuntime(LauncherHarness.PlainActivity()));

        launcher.Tool.SetRemoteLoadRoot(root);

        Assert.Equal(storedRoot, launcher.Tool.GetRemoteLoadRoot());
        var hook = ContentSystem.InternalIdTransform;
        // With a blank root there may be no hook at all, which counts as leaving the id alone.
        Assert.Equal(address, hook is null ? id : hook(new ResourceLocation(id, "test")));
    }

    [Fact]
    public void SetRemoteLoadRoot_BlankAfterARoot_KeepsTheHookButPassesIdsThrough()
    {
        using var launcher = new LauncherHarness(new FakeNativeRuntime(LauncherHarness.PlainActivity()));
        launcher.Tool.SetRemoteLoadRoot(Root + "/");
        var hook = ContentSystem.InternalIdTransform!;
        Assert.Equal(Root + "/p.pack", hook(new ResourceLocation("http://h/Android/p.pack", "p.pack")));

        launcher.Tool.SetRemoteLoadRoot("  ");

        // The hook is the same object as before, yet the next line gets a different answer from
        // it: it looks up the root when called and doesn't keep the one it was installed with.
        Assert.Same(hook, ContentSystem.InternalIdTransform);
        Assert.Equal("http://h/Android/p.pack", hook(new ResourceLocation("http://h/Android/p.pack", "p.pack")));
        Assert.Equal("", launcher.Tool.GetRemoteLoadRoot());
    }

    [Fact]
    public void StartUpdateAssets_RootSetAndHookReplaced_InstallsTheRewriteAgain()
    {
        using var harness = new ContentUpdateHarness();
        harness.Tool.SetRemoteLoadRoot(harness.StandIn.ContentRoot);
        // Plays the part of other code taking over the hook after the root was set.
        ContentSystem.InternalIdTransform = _ => "elsewhere";

        harness.Tool.StartUpdateAssets(null);

        // No frame has been stepped since the start, so the rewrite must be back by the time
        // StartUpdateAssets returns. The null callback is accepted.
        Assert.Equal(harness.Tool.GetRemoteLoadRoot() + "/p.pack", ContentSystem.InternalIdTransform!(new ResourceLocation("http://h/Android/p.pack", "p.pack")));
    }
}

/*
 * Covers the stage after a content update, in which LoadAssembly111 loads the metadata images,
 * then the game code, then the start template. Each load test drives a ContentUpdateHarness
 * through a real update first, because the images and the game code come from the content it
 * downloads. Progress is followed through log lines: the tests step frames until a given line
 * appears, then examine the logs, the static Entrance state and the scene.
 */
using Platform.Content;
using Platform.Core;
using Platform.Logging;
using StandIns.Content;

namespace Launcher.Tests.Content;

/// <summary>
/// Entrance.HotfixCodeAssembly and the Application settings are static, so these tests must not run
/// beside others that use the engine; xUnit runs the classes of one collection one after another.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class EntranceAssemblyLoadTests
{
    private const string Loading = "Hotupdate Log：正在加载程序集数据...";
    private const string Loaded = "热更程序集加载完成!!!";
    private const string StartShown = "Tessel start screen: Tessel";

    [Fact]
    public void PatchedAOTAssemblyList_FifteenDllNamesInOrdinalOrder()
    {
        var list = AOTGenericReferences.PatchedAOTAssemblyList;

        Assert.Equal(15, list.Count);
        // The load order follows this list, so a new name has to go in at its ordinal place, where
        // capitals sort before small letters.
        Assert.Equal(list.Order(StringComparer.Ordinal), list);
        Assert.All(list, name => Assert.EndsWith(".dll", name, StringComparison.Ordinal));
        Assert.Equal(15, list.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void LoadAssembly111_AfterTheContentUpdate_LoadsMetadataInListOrderThenGameCodeAndShowsTheStartTemplate()
    {
        using var harness = new ContentUpdateHarness();
        var asked = new KeyRecorder();
        harness.Tool.SetRemoteLoadRoot(harness.StandIn.ContentRoot);
        harness.Tool.StartUpdateAssets(() =>
        {
            // Registered only in the completion callback, so lookups made by the update itself are
            // not recorded. It answers false to every key, which leaves the real provider to serve
            // the content.
            ContentSystem.RegisterProvider(asked);
            harness.LoadAssembly111();
        });

        harness.RunUntilLogged(StartShown);

        // Image keys are the list names in lower case plus ".bytes": System.Memory.dll is asked
        // for as system.memory.dll.bytes. The game-code key keeps its capitals.
        string[] expected =
        [
            .. AOTGenericReferences.PatchedAOTAssemblyList.Select(n => "Common/Assembly/MetaDataDll/" + n.ToLowerInvariant() + ".bytes"),
            "Common/Assembly/Tessel.Main.dll.bytes",
            "Common/Start.prefab",
        ];
        // Compares order and number too, so an image loaded twice or after the game code fails
        // here.
        Assert.Equal(expected, asked.Keys);
        Assert.Contains("Common/Assembly/MetaDataDll/system.private.corelib.dll.bytes", asked.Keys);
        Assert.Equal("Tessel.Main", Entrance.HotfixCodeAssembly!.GetName().Name);
        Assert.DoesNotContain(harness.Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.True(harness.FrameOf(Loading) < harness.FrameOf(Loaded));
        var start = GameObject.Find("Start")!;
        // Compares the assembly object, not its name, so a second copy of the game code loaded
        // from elsewhere would not pass.
        Assert.Same(Entrance.HotfixCodeAssembly, start.Components.Single(c => c.GetType().Name == "StartScreen").GetType().Assembly);
        Assert.Equal("Tessel", start.FindPath("Panel/Title")!.GetComponent<Platform.UI.Text>()!.Value);
        Assert.Equal((ApplicationState.NeverSleep, 60), (Application.SleepTimeout, Application.TargetFrameRate));
    }

    [Fact]
    public void LoadAssembly111_OneRejectedImage_LogsOneErrorAndLoadsTheRest()
    {
        // The replacement is keyed by the name as it stands in the list, while the error below
        // shows the lower-case content key.
        var build = ContentUpdateHarness.SampleWith(new Dictionary<string, byte[]> { ["System.Memory.dll"] = "not metadata"u8.ToArray() });
        using var harness = new ContentUpdateHarness(build);

        harness.StartUpdate(thenLoadAssembly: true);
        harness.RunUntilLogged(StartShown);

        var errors = harness.Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(["Load metadata for aot assembly:Common/Assembly/MetaDataDll/system.memory.dll.bytes. result:BadImageFormat"], errors);
        Assert.True(harness.Logs.Contains(Loaded));
    }

    [Fact]
    public void LoadAssembly111_GameCodeMissing_EndsAfterTheMetadataWithoutDialog()
    {
        using var harness = new ContentUpdateHarness();
        harness.StandIn.Faults = new ContentFaults { MissingKeys = new HashSet<string> { SampleContent.GameCodeKey } };

        harness.StartUpdate(thenLoadAssembly: true);
        harness.RunUntil(() => harness.Logs.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains(SampleContent.GameCodeKey, StringComparison.Ordinal)), "game-code load fails");
        // Gives a late dialog or log line time to appear, since the assertions below are about
        // things that must not happen.
        harness.Launcher.Host.RunFrames(30);

        Assert.Contains(harness.Logs.Messages, m => m.Contains("supplementary metadata", StringComparison.Ordinal));
        Assert.Null(Entrance.HotfixCodeAssembly);
        Assert.Null(harness.Dialog);
        Assert.False(harness.Logs.Contains(Loaded));
        // The tip stays at the loading text because the stage ends before anything replaces it.
        Assert.Equal("正在加载程序集数据...", harness.Launcher.TipsText);
        // Sleep and frame rate are set even though the game code never loads, so they can't depend
        // on its success.
        Assert.Equal((ApplicationState.NeverSleep, 60), (Application.SleepTimeout, Application.TargetFrameRate));
    }

    [Fact]
    public void LoadAssembly111_Twice_SecondOnlyWarns()
    {
        using var harness = new ContentUpdateHarness();
        harness.StartUpdate(thenLoadAssembly: true);
        // The callback raises the count and requests the first load in the same call, so the
        // explicit call below is the second request.
        harness.RunUntil(() => harness.Callbacks == 1, "content update");

        harness.LoadAssembly111();
        harness.RunUntilLogged(StartShown);
        harness.Launcher.Host.RunFrames(30);

        Assert.Equal(1, harness.Logs.Count("忽略重复的热更程序集加载请求"));
        Assert.Equal(1, harness.Logs.Count(Loaded));
        Assert.Equal(1, harness.Logs.Count(Loading));
    }

    /// <summary>Records the keys the content system is asked for and serves none of them.</summary>
    private sealed class KeyRecorder : IContentProvider
    {
        public List<string> Keys { get; } = [];

        public bool Contains(string key)
        {
            Keys.Add(key);
            return false;
        }

        /// <summary>
        /// Can only be reached if the content system asks for a key after Contains has refused it.
        /// </summary>
        public ContentOperation<byte[]> LoadBytes(string key) => throw new InvalidOperationException("never served");
    }
}

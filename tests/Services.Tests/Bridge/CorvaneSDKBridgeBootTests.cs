/*
 * Checks how the bridge comes into being: which contract it picks from the activity's answers, and
 * how it stays a single, lasting instance. Each test starts a headless host, with or without a
 * scripted activity, and then calls GetOrCreate, which finds or makes the bridge and probes the
 * activity. Script turns the text markers of the theory rows into answers, and AssertNoContract
 * holds the checks shared by the cases where no activity could be read. The fake activity records
 * its calls, so the tests also check how often it was asked.
 */
using Platform.Core;
using Platform.Hosting;
using Platform.Logging;
using Testing;
using Velmora;

namespace Services.Tests.Bridge;

[Collection(EngineCollection.Name)]
public sealed class CorvaneSDKBridgeBootTests
{
    /// <summary>
    /// Attribute arguments must be constants, so outcomes such as a throwing method are written as
    /// marker strings that Script translates.
    /// </summary>
    private const string Unscripted = "<unscripted>";
    private const string Throws = "<throw>";
    private const string Null = "<null>";

    /// <summary>
    /// An empty, null or failing key falls back to "corvane-sdk", and a failing probe counts as
    /// false. The key is compared with case: "huawei" sets the consent and Huawei flags, while
    /// "HUAWEI" is kept as the key but sets neither. With both probes true, both contracts are on.
    /// </summary>
    [Theory]
    [InlineData("plain", "false", "false", Unscripted, false, false, "corvane-sdk", false, false)]
    [InlineData("unified huawei", "false", "true", "huawei", false, true, "huawei", true, true)]
    [InlineData("unified HUAWEI", "false", "true", "HUAWEI", false, true, "HUAWEI", false, false)]
    [InlineData("unified oppo", "false", "true", "oppo", false, true, "oppo", true, false)]
    [InlineData("unified empty key", "false", "true", "", false, true, "corvane-sdk", false, false)]
    [InlineData("unified no key", "false", "true", Null, false, true, "corvane-sdk", false, false)]
    [InlineData("unified throwing key", "false", "true", Throws, false, true, "corvane-sdk", false, false)]
    [InlineData("native", "true", "false", Unscripted, true, false, "corvane-sdk", false, false)]
    [InlineData("both probes true", "true", "true", "xiaomi", true, true, "xiaomi", true, false)]
    [InlineData("probes throw", Throws, Throws, Unscripted, false, false, "corvane-sdk", false, false)]
    public void GetOrCreate_Activity_ChoosesTheContract(
        string row, string nativeProbe, string unifiedProbe, string key,
        bool expectNative, bool expectUnified, string expectKey, bool expectConsent, bool expectHuawei)
    {
        var activity = new FakeActivity();
        Script(activity, "isNativeRaruzuAccountMode", nativeProbe);
        Script(activity, "isUnifiedSdkAvailable", unifiedProbe);
        Script(activity, "unifiedSdkProviderKey", key);
        // Scripted for every row, so that a bridge in native mode can ask for it without failing
        // the check for unscripted calls.
        activity.Answer("nativeGameTarget", "{}");
        using var host = new HeadlessHost(new HeadlessHostOptions { Native = new FakeNativeRuntime(activity) });

        var bridge = CorvaneSDKBridge.GetOrCreate();

        // The row text only labels the case in the test output; it has no part in the behaviour
        // checked.
        Assert.True(row.Length > 0);
        Assert.Equal(expectNative, bridge.UsesNativeRaruzuAccounts);
        Assert.Equal(expectUnified, bridge.HasUnifiedContract);
        Assert.Equal(expectKey, bridge.UnifiedProviderKey);
        Assert.Equal(expectConsent, bridge.RequiresGamePrivacyConsent);
        Assert.Equal(expectHuawei, bridge.IsHuaweiChannel);
        Assert.False(bridge.IsHuaweiQuickGame);
        // Counted after the flags have been read, so this also shows that the flags are stored and
        // do not probe again.
        Assert.Equal(1, activity.CountCalls("isNativeRaruzuAccountMode"));
        Assert.Equal(1, activity.CountCalls("isUnifiedSdkAvailable"));
        // In the rows with an unscripted key this proves that the provider key is not asked for
        // when the unified probe is not true.
        activity.AssertNoUnscriptedCalls();
        // The rows with throwing methods come through here too, so those failures must be absorbed
        // without a log entry.
        Assert.Empty(host.Logs.Entries);
    }

    /// <summary>
    /// False means the host has no native runtime at all; true means it has one that holds no
    /// activity. Both must end in the same state.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GetOrCreate_NoActivity_AllFlagsFalse(bool withRuntime)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Native = withRuntime ? new FakeNativeRuntime() : null });

        var bridge = CorvaneSDKBridge.GetOrCreate();

        AssertNoContract(bridge);
        Assert.Same(bridge, CorvaneSDKBridge.Instance);

        // Without an activity the plain operations have nobody to call.
        bridge.ShowPrivacyDialog();
        bridge.InitSDK();
        bridge.Login();
        Assert.False(bridge.IsLogin());
        Assert.Empty(host.Logs.Entries);
    }

    /// <summary>
    /// An error while fetching the activity is treated differently from a failing probe: it reaches
    /// the caller instead of counting as false.
    /// </summary>
    [Fact]
    public void GetOrCreate_ActivityReadThrows_ErrorEscapesAndBridgeStaysRegisteredWithoutContract()
    {
        var runtime = new FakeNativeRuntime(new FakeActivity()) { ActivityReadError = new InvalidOperationException("no player") };
        using var host = new HeadlessHost(new HeadlessHostOptions { Native = runtime });

        var error = Assert.Throws<InvalidOperationException>(CorvaneSDKBridge.GetOrCreate);

        Assert.Equal("no player", error.Message);
        // The failed call returned nothing, yet the bridge is registered, named and marked to
        // survive scene changes, so all of that must happen before the activity is read.
        var bridge = CorvaneSDKBridge.Instance;
        Assert.NotNull(bridge);
        AssertNoContract(bridge);
        Assert.Equal(CorvaneSDKBridge.BridgeObjectName, bridge.GameObject.Name);
        Assert.True(bridge.GameObject.SurvivesSceneChange);
        runtime.Activity!.AssertNoUnscriptedCalls();
        // The failure came before the activity was handed over, so not even a probe may have been
        // called.
        Assert.Empty(runtime.Activity.Calls);
    }

    [Fact]
    public void Awake_SecondBridge_DestroysItselfAndInstanceStaysTheFirst()
    {
        var activity = UnifiedActivity("huawei");
        using var host = new HeadlessHost(new HeadlessHostOptions { Native = new FakeNativeRuntime(activity) });
        var first = CorvaneSDKBridge.GetOrCreate();
        var otherObject = new GameObject("Other");

        var duplicate = otherObject.AddComponent<CorvaneSDKBridge>();
        // Destruction is completed by the end of a frame, so the duplicate is checked only after
        // one has run.
        host.RunFrames(1);

        Assert.Same(first, CorvaneSDKBridge.Instance);
        Assert.False(Component.Alive(duplicate));
        // Only the surplus component goes. The object it was added to stays alive and keeps its
        // own name, since it may carry other components.
        Assert.True(otherObject.IsAlive);
        Assert.Equal("Other", otherObject.Name);
        Assert.Same(first, CorvaneSDKBridge.GetOrCreate());
        // Still one call after the duplicate and a second GetOrCreate, so neither of them probed
        // the activity again.
        Assert.Equal(1, activity.CountCalls("isUnifiedSdkAvailable"));
    }

    /// <summary>
    /// Native messages find the bridge by its object's name, so a renamed object would no longer
    /// receive them. GetOrCreate restores the name on the living bridge instead of making a new
    /// one.
    /// </summary>
    [Fact]
    public void GetOrCreate_LivingBridgeRenamed_RenamesItsObjectBack()
    {
        using var host = new HeadlessHost();
        var first = CorvaneSDKBridge.GetOrCreate();
        first.GameObject.Name = "Renamed";

        var again = CorvaneSDKBridge.GetOrCreate();

        Assert.Same(first, again);
        Assert.Equal(CorvaneSDKBridge.BridgeObjectName, again.GameObject.Name);
        // Looking the object up by name confirms that the engine's search sees the restored name
        // too.
        Assert.Same(again.GameObject, GameObject.Find(CorvaneSDKBridge.BridgeObjectName));
    }

    /// <summary>
    /// An object already carrying the bridge's name is reused; a second one with that name would
    /// make delivery by name ambiguous.
    /// </summary>
    [Fact]
    public void GetOrCreate_ObjectWithThatNameExists_AddsTheBridgeToIt()
    {
        using var host = new HeadlessHost();
        var existing = new GameObject(CorvaneSDKBridge.BridgeObjectName);

        var bridge = CorvaneSDKBridge.GetOrCreate();

        Assert.Same(existing, bridge.GameObject);
        // The reused object was created as an ordinary one, so the bridge itself must have marked
        // it to outlive scene changes.
        Assert.True(existing.SurvivesSceneChange);
    }

    [Fact]
    public void Bridge_FramesPauseResumeAndSceneChange_RunQuietlyAndSurvive()
    {
        var activity = UnifiedActivity("vivo");
        using var host = new HeadlessHost(new HeadlessHostOptions { Native = new FakeNativeRuntime(activity) });
        var bridge = CorvaneSDKBridge.GetOrCreate();

        host.RunFrames(3);
        host.Pause();
        // Time moves on while the host is paused, so the resume happens after a real gap rather
        // than at the same instant.
        host.AdvanceTime(30);
        host.Resume();
        // A scene change removes objects not marked to survive, and the frames after it give any
        // pending destruction time to finish.
        host.Engine.ChangeScene();
        host.RunFrames(3);

        Assert.True(Component.Alive(bridge));
        Assert.Same(bridge, CorvaneSDKBridge.Instance);
        // Info entries are allowed here; an entry of any other level fails the test.
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level != LogLevel.Info);
        activity.AssertNoUnscriptedCalls();
    }

    /// <summary>
    /// No call for sending requests is scripted, so a bridge that contacted the SDK on its own
    /// would fail the check for unscripted calls.
    /// </summary>
    private static FakeActivity UnifiedActivity(string key) => new FakeActivity()
        .Answer("isNativeRaruzuAccountMode", false)
        .Answer("isUnifiedSdkAvailable", true)
        .Answer("unifiedSdkProviderKey", key);

    private static void Script(FakeActivity activity, string method, string answer)
    {
        switch (answer)
        {
            // Without a script entry a call to the method is recorded as unscripted, which lets
            // the test prove that it was not made.
            case Unscripted:
                break;
            case Throws:
                activity.Throw(method, new InvalidOperationException(method + " failed"));
                break;
            case Null:
                // An explicit null is an answer in its own right and differs from leaving the
                // method unscripted.
                activity.Answer(method, (object?)null);
                break;
            // The probes return booleans, so these two texts become real bool values. A provider
            // key spelled "true" or "false" could therefore not be scripted through here.
            case "true" or "false":
                activity.Answer(method, answer == "true");
                break;
            default:
                activity.Answer(method, answer);
                break;
        }
    }

    /// <summary>
    /// The provider key is left out because it holds a default even without a contract.
    /// </summary>
    private static void AssertNoContract(CorvaneSDKBridge bridge)
    {
        Assert.False(bridge.UsesNativeRaruzuAccounts);
        Assert.False(bridge.HasUnifiedContract);
        Assert.False(bridge.RequiresGamePrivacyConsent);
        Assert.False(bridge.IsHuaweiChannel);
    }
}

using Platform.Hosting;
using Services.Tests.NativeAccount;
using Testing;
using Velmora;

namespace Services.Tests.Bridge;

/// <summary>
/// Native account operations on a bridge whose component has gone away, against an activity that takes every
/// request and never answers, so only the bridge itself can end an operation.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class CorvaneSDKBridgeDestroyedTests : IDisposable
{
    private readonly FakeActivity _activity;
    private readonly HeadlessHost _host;
    private readonly CorvaneSDKBridge _bridge;
    private readonly List<string> _heard = [];

    public CorvaneSDKBridgeDestroyedTests()
    {
        _activity = new FakeActivity()
            .Answer("isNativeRaruzuAccountMode", true)
            .Answer("isUnifiedSdkAvailable", false)
            .Answer("nativeGameTarget", NativeFixtures.TargetText())
            .Answer("nativeAccountTarget", "{\"market\":\"cn\"}")
            .Answer("nativeTapLifecycleBegin", string.Empty)
            .Answer("nativeTapLifecycle", string.Empty)
            .Accept("unifiedSdkInvoke")
            .Accept("dismissNativeCashier");
        _host = new HeadlessHost(new HeadlessHostOptions
        {
            Native = new FakeNativeRuntime(_activity),
            StartUtc = DateTimeOffset.FromUnixTimeSeconds(NativeFixtures.Now),
        });
        _bridge = CorvaneSDKBridge.GetOrCreate();
        _bridge.OnLoginFailEvent += () => _heard.Add("LoginFail");
        _bridge.OnPayFailEvent += code => _heard.Add("PayFail:" + code);
        _bridge.OnUploadRoleSuccessEvent += () => _heard.Add("UploadRoleSuccess");
        _bridge.OnUploadRoleFailEvent += () => _heard.Add("UploadRoleFail");
        _bridge.OnNativeAccountSessionEvent += _ => _heard.Add("Session");

        // A committed session with the admission's user token: every operation here may start.
        _bridge.SetNativePaymentStateForTests(NativeFixtures.SessionText(), NativeFixtures.UserToken);
    }

    public static TheoryData<string, string> Operations => new()
    {
        { "Login", "LoginFail" },
        { "GameLogin", "game:native_activity_unavailable" },
        { "Pay", "PayFail:native_activity_unavailable" },
        { "UploadRole", "UploadRoleFail" },
    };

    public void Dispose() => _host.Dispose();

    [Theory]
    [MemberData(nameof(Operations))]
    public void Operation_OnADestroyedBridge_FailsAtOnceEachTimeAndLeavesNothingBusy(string operation, string failure)
    {
        _bridge.Destroy();
        _host.RunFrames(1);

        // The second call is refused as busy when the first left its flag set.
        Run(operation);
        Run(operation);

        Assert.Equal([failure, failure], _heard);
        Assert.DoesNotContain(_host.Logs.Messages, m => m.EndsWith("_busy", StringComparison.Ordinal));
        Assert.Empty(_activity.CallsTo("unifiedSdkInvoke"));
        Assert.False(_bridge.NativeGameBusy);
        Assert.False(_bridge.NativePaymentBusy);
        Assert.False(_bridge.NativeAccountRefreshBusy);
    }

    [Theory]
    [InlineData("GameLogin")]
    [InlineData("Pay")]
    public void Run_BridgeDestroyedWhileItRuns_EndsSilentlyAndLeavesNothingBusy(string operation)
    {
        Run(operation);
        _host.RunFrames(1);
        Assert.True(_bridge.NativeGameBusy || _bridge.NativePaymentBusy);
        _heard.Clear();

        _bridge.Destroy();
        _host.RunFrames(1);

        Assert.False(_bridge.NativeGameBusy);
        Assert.False(_bridge.NativePaymentBusy);
        _host.AdvanceTime(60);
        _host.RunFrames(2);
        Assert.Empty(_heard);
    }

    private void Run(string operation)
    {
        switch (operation)
        {
            case "Login": _bridge.Login(); break;
            case "GameLogin": _bridge.BeginNativeGameLogin(_ => _heard.Add("game:ok"), code => _heard.Add("game:" + code)); break;
            case "Pay": _bridge.Pay("cp_order_1", "gems_60", "60 gems", 6f, "S7", "7", "Hero", "42", "3", string.Empty); break;
            case "UploadRole": _bridge.UploadRole("7", "S7", "Hero", "42", "3", null); break;
            default: throw new ArgumentOutOfRangeException(nameof(operation));
        }
    }
}

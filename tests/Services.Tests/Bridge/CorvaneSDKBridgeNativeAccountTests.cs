/*
 * Drives CorvaneSDKBridge in native account mode on a headless host whose activity is a
 * FakeActivity, so the test itself records and answers the bridge's native requests. Start scripts
 * the activity, builds the host, obtains the bridge and turns its events into text in _events; it
 * must run before Host, Bridge or an answer is used. A test then calls an operation, checks the
 * newest envelope, posts a result carrying that envelope's requestId and runs a frame to deliver
 * it. The ordered content of _events, and sometimes the host log, is the outcome.
 */
using Platform.Hosting;
using Platform.Json;
using Services.Tests.NativeAccount;
using Testing;
using Velmora;

namespace Services.Tests.Bridge;

[Collection(EngineCollection.Name)]
public sealed class CorvaneSDKBridgeNativeAccountTests : IDisposable
{
    private const string Provider = "native_account_cn";

    /// <summary>
    /// UnusableTargets derives its broken rows from this text by string replacement, so a changed
    /// spelling of a replaced part would leave such a row valid and fail its test.
    /// </summary>
    private static readonly string ValidTarget = NativeFixtures.TargetText();

    /// <summary>
    /// These answers select native account mode. A test that needs another value scripts the same
    /// method again before Start, because the bridge reads them when it is created.
    /// </summary>
    private readonly FakeActivity _activity = new FakeActivity()
        .Answer("isNativeRaruzuAccountMode", true)
        .Answer("isUnifiedSdkAvailable", false)
        .Accept("unifiedSdkInvoke");

    /// <summary>
    /// Holds events in the order raised, as a name or "name:code", so one comparison checks order,
    /// count and the absence of others.
    /// </summary>
    private readonly List<string> _events = [];
    private HeadlessHost? _host;
    private CorvaneSDKBridge? _bridge;

    private HeadlessHost Host => _host!;

    private CorvaneSDKBridge Bridge => _bridge!;

    /// <summary>
    /// Parsed afresh from the newest invocation on each access. Once the bridge sends a follow-up
    /// request this is the follow-up, and it throws when nothing has been sent.
    /// </summary>
    private JsonObject LastEnvelope => (JsonObject)JsonValue.Parse(_activity.CallsTo("unifiedSdkInvoke").Last().TextArg(0)!);

    public void Dispose()
    {
        _host?.Dispose();
    }

    [Fact]
    public void Creation_ValidReleaseTarget_ConfiguresGameLogin()
    {
        Start(ValidTarget);

        var target = Bridge.NativeGameTarget;
        Assert.NotNull(target);
        Assert.Equal(NativeFixtures.AppId, target.ApplicationId);
        Assert.Equal(7, target.ServerNumber);
        Assert.Equal("https://gate.example.com", target.GatewayOrigin);
    }

    /// <summary>
    /// The last three rows each spoil one rule of a valid target: server number 0 instead of 7,
    /// http instead of https, and a member that is not expected.
    /// </summary>
    public static TheoryData<string?> UnusableTargets => new()
    {
        "{}",
        null,
        string.Empty,
        "[]",
        "not json",
        ValidTarget.Replace("\"serverNumber\":7", "\"serverNumber\":0", StringComparison.Ordinal),
        ValidTarget.Replace("https://", "http://", StringComparison.Ordinal),
        ValidTarget.Replace("}", ",\"extra\":1}", StringComparison.Ordinal),
    };

    [Theory]
    [MemberData(nameof(UnusableTargets))]
    public void Creation_UnusableReleaseTarget_LeavesNoneSilently(string? text)
    {
        Start(text);

        Assert.Null(Bridge.NativeGameTarget);
        Assert.Empty(Host.Logs.Entries);
        Assert.Empty(_events);
    }

    [Fact]
    public void Creation_ReleaseTargetCallThrows_LeavesNone()
    {
        // scriptTarget is false because Start would otherwise script an ordinary answer for the
        // method that has to throw.
        _activity.Throw("nativeGameTarget", new InvalidOperationException("no such method"));
        Start(target: null, scriptTarget: false);

        Assert.Null(Bridge.NativeGameTarget);
        Assert.Empty(Host.Logs.Entries);
    }

    [Fact]
    public void Creation_OutsideNativeMode_DoesNotAskForReleaseTarget()
    {
        _activity.Answer("isNativeRaruzuAccountMode", false);
        Start(ValidTarget);

        // A count of zero shows that the mode is checked before the target is requested, not that
        // a received target is discarded.
        Assert.Equal(0, _activity.CountCalls("nativeGameTarget"));
        Assert.Null(Bridge.NativeGameTarget);
    }

    [Fact]
    public void ConfigureNativeGameLogin_None_ForgetsTarget()
    {
        Start(ValidTarget);

        Bridge.ConfigureNativeGameLogin(null);

        Assert.Null(Bridge.NativeGameTarget);
    }

    [Fact]
    public void ShowPrivacyDialog_ConsentAccepted_InitialisesThenRaisesPrivacyAgree()
    {
        Start();

        Bridge.ShowPrivacyDialog();
        AssertLastRequest("consent.present", "{}");
        Answer("{\"status\":\"accepted\"}");

        // The bridge sends sdk.init in the frame that delivers the consent answer, so the next
        // Answer picks up the new requestId. PrivacyAgree has to wait for that second answer.
        AssertLastRequest("sdk.init", "{}");
        Assert.Empty(_events);
        Answer("{}");

        Assert.Equal(["PrivacyAgree"], _events);
    }

    /// <summary>
    /// The status is compared exactly: other casing or a trailing space counts as refusal. The
    /// single invocation proves that sdk.init was not sent afterwards.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"Accepted\"}")]
    [InlineData("{\"status\":\"accepted \"}")]
    [InlineData("{\"status\":\"declined\"}")]
    [InlineData("{}")]
    public void ShowPrivacyDialog_StatusNotExactlyAccepted_FailsWithConsentRejected(string result)
    {
        Start();

        Bridge.ShowPrivacyDialog();
        Answer(result);

        Assert.Equal(["InitFail:consent_rejected"], _events);
        Assert.Equal(1, _activity.CountCalls("unifiedSdkInvoke"));
    }

    /// <summary>
    /// account_http_503 reaches the event unchanged, while consent_dialog_closed is replaced by the
    /// general native_request_failed.
    /// </summary>
    [Theory]
    [InlineData("account_http_503", "account_http_503")]
    [InlineData("consent_dialog_closed", "native_request_failed")]
    public void ShowPrivacyDialog_ConsentFails_RaisesInitFailWithCode(string error, string code)
    {
        Start();

        Bridge.ShowPrivacyDialog();
        AnswerError(error);

        Assert.Equal(["InitFail:" + code], _events);
    }

    [Fact]
    public void ShowPrivacyDialog_InitialisationFails_RaisesOnlyInitFail()
    {
        Start();

        Bridge.ShowPrivacyDialog();
        Answer("{\"status\":\"accepted\"}");
        AnswerError("account_network_unavailable");

        Assert.Equal(["InitFail:account_network_unavailable"], _events);
    }

    [Fact]
    public void ShowPrivacyDialog_ConsentUnanswered_NeverTimesOut()
    {
        Start();

        Bridge.ShowPrivacyDialog();
        // An hour is far beyond the thirty seconds allowed for sdk.init; a player may read the
        // consent dialog for as long as they like.
        Host.AdvanceTime(3600);
        Host.RunFrames(2);

        Assert.Empty(_events);
    }

    [Fact]
    public void Operations_BothContractsAvailable_TakeNativeAccountMode()
    {
        // With both contracts on offer, the native envelope and its empty payload must win, and
        // IsLogin must answer without calling sdkIsLogin.
        _activity.Answer("isUnifiedSdkAvailable", true).Answer("unifiedSdkProviderKey", "xiaomi");
        Start();

        Bridge.ShowPrivacyDialog();

        // The unified consent payload would carry the game's own consent flag for this key.
        Assert.True(Bridge.RequiresGamePrivacyConsent);
        AssertLastRequest("consent.present", "{}");
        Assert.False(Bridge.IsLogin());
        Assert.Equal(0, _activity.CountCalls("sdkIsLogin"));
    }

    [Fact]
    public void InitSDK_Answered_RaisesInitSuccess()
    {
        Start();

        Bridge.InitSDK();
        AssertLastRequest("sdk.init", "{}");
        Answer("{}");

        Assert.Equal(["InitSuccess"], _events);
    }

    [Fact]
    public void InitSDK_Unanswered_TimesOutAfterThirtySecondsOfFrames()
    {
        Start();

        Bridge.InitSDK();
        // 29.9 seconds stay inside the limit and 0.2 more make 30.1. A frame has to run after each
        // step because the deadline is checked on frames.
        Host.AdvanceTime(29.9);
        Host.RunFrames(1);
        Assert.Empty(_events);

        Host.AdvanceTime(0.2);
        Host.RunFrames(1);

        Assert.Equal(["InitFail:native_request_timeout"], _events);
        Assert.True(Host.Logs.Contains("[RaruzuSDK] request: native_request_timeout"));
    }

    [Fact]
    public void RequestBook_ApplicationPaused_PauseTimeDoesNotCount()
    {
        Start();
        Bridge.InitSDK();
        // Counted time is 20 + 9.5 = 29.5 seconds, still in time although 600 more passed while
        // paused; the final second makes 30.5 and ends the request.
        Host.AdvanceTime(20);
        Host.RunFrames(1);

        Host.Pause();
        Host.AdvanceTime(600);
        Host.RunFrames(3);
        Host.Resume();
        Host.AdvanceTime(9.5);
        Host.RunFrames(1);
        Assert.Empty(_events);

        Host.AdvanceTime(1);
        Host.RunFrames(1);

        Assert.Equal(["InitFail:native_request_timeout"], _events);
    }

    [Fact]
    public void RequestBook_AnswerAfterDeadline_IsLateEvenBeforeTick()
    {
        Start();
        Bridge.InitSDK();
        var requestId = ((JsonString)LastEnvelope["requestId"]!).Value;

        // The answer is delivered before the frame's tick, but its deadline has already passed.
        Host.AdvanceTime(31);
        Host.PostNativeMessage(CorvaneSDKBridge.BridgeObjectName, "OnUnifiedSdkResult", Ok(requestId, "{}"));
        Host.RunFrames(1);

        // native_response_invalid instead of native_request_timeout shows that the message was
        // handled before the tick and refused for its passed deadline.
        Assert.Equal(["InitFail:native_response_invalid"], _events);
    }

    [Fact]
    public void Logout_NoSession_SendsEmptyAccessToken()
    {
        Start();

        Bridge.Logout();

        // Without a session the accessToken member is still sent, as an empty string.
        AssertLastRequest("account.request", "{\"operation\":\"logout\",\"body\":{},\"accessToken\":\"\"}");
        Answer("{}");
        Assert.Equal(["LogoutSuccess"], _events);
    }

    [Fact]
    public void Logout_ProviderFails_RaisesLogoutFail()
    {
        Start();

        Bridge.Logout();
        AnswerError("account_http_401");

        Assert.Equal(["LogoutFail"], _events);
    }

    [Fact]
    public void Logout_RequestWaitingOnAccountProvider_IsCanceledBeforeLogoutSuccess()
    {
        Start();
        // Two requests are left unanswered here, so the expected list also fixes that they are
        // cancelled in the order they were issued.
        Bridge.InvokeNativeAccount("account.present_login", null, _ => _events.Add("login:ok"), code => _events.Add("login:" + code));
        Bridge.InvokeNativeAccount("account.request", EmptyObjectWith("operation", "consent_status"), null, code => _events.Add("status:" + code));

        Bridge.Logout();
        Answer("{}");

        Assert.Equal(["login:native_request_canceled", "status:native_request_canceled", "LogoutSuccess"], _events);
    }

    [Fact]
    public void OnLogoutSuccess_MessageFromSdk_CancelsPendingRequestsFirst()
    {
        Start();
        Bridge.InvokeNativeAccount("account.present_login", null, null, code => _events.Add("login:" + code));

        // The message arrives without a preceding Logout call, yet pending requests must still
        // hear their cancellation before the game hears LogoutSuccess.
        Host.PostNativeMessage(CorvaneSDKBridge.BridgeObjectName, "OnLogoutSuccess", string.Empty);
        Host.RunFrames(1);

        Assert.Equal(["login:native_request_canceled", "LogoutSuccess"], _events);
    }

    [Fact]
    public void OnUnifiedSdkResult_AnswerForBook_IsNotLoggedAsUnparsable()
    {
        Start();
        Bridge.InitSDK();

        Answer("{}");

        Assert.Equal(["InitSuccess"], _events);
        Assert.False(Host.Logs.Contains("[CorvaneSDK] unified response parse failed"));
    }

    private static JsonObject EmptyObjectWith(string name, string value) => new JsonObject().Add(name, value);

    /// <summary>
    /// The result is inserted as raw JSON, so callers pass valid JSON text, not a plain string.
    /// </summary>
    private static string Ok(string requestId, string result) =>
        "{\"requestId\":\"" + requestId + "\",\"providerKey\":\"" + Provider + "\",\"ok\":true,\"result\":" + result + "}";

    /// <summary>
    /// The default "{}" is itself an unusable target, so tests that do not care about it run with
    /// none. A null target is scripted as a null answer; only scriptTarget false leaves the method
    /// unscripted.
    /// </summary>
    private void Start(string? target = "{}", bool scriptTarget = true)
    {
        if (scriptTarget)
        {
            _activity.Answer("nativeGameTarget", target);
        }

        // The host must exist before GetOrCreate, because creating the bridge already queries the
        // activity for the mode and the target.
        _host = new HeadlessHost(new HeadlessHostOptions { Native = new FakeNativeRuntime(_activity) });
        _bridge = CorvaneSDKBridge.GetOrCreate();
        _bridge.OnPrivacyAgreeEvent += () => _events.Add("PrivacyAgree");
        _bridge.OnInitSuccessEvent += () => _events.Add("InitSuccess");
        _bridge.OnInitFailEvent += text => _events.Add("InitFail:" + text);
        _bridge.OnLogoutSuccessEvent += () => _events.Add("LogoutSuccess");
        _bridge.OnLogoutFailEvent += () => _events.Add("LogoutFail");
    }

    /// <summary>
    /// The payload is compared in canonical form, so expected strings must be written without extra
    /// whitespace.
    /// </summary>
    private void AssertLastRequest(string method, string payload)
    {
        var envelope = LastEnvelope;
        Assert.Equal(Provider, ((JsonString)envelope["providerKey"]!).Value);
        Assert.Equal(method, ((JsonString)envelope["method"]!).Value);
        Assert.Equal(payload, CanonicalJson.Write(envelope["payload"]!));
    }

    /// <summary>Answers the last request with success and delivers it on the next frame.</summary>
    private void Answer(string result)
    {
        Host.PostNativeMessage(CorvaneSDKBridge.BridgeObjectName, "OnUnifiedSdkResult", Ok(((JsonString)LastEnvelope["requestId"]!).Value, result));
        Host.RunFrames(1);
    }

    /// <summary>
    /// The counterpart of Answer for a failed request: ok is false and error replaces result. The
    /// error is not escaped, so it must contain no quotes or backslashes.
    /// </summary>
    private void AnswerError(string error)
    {
        var requestId = ((JsonString)LastEnvelope["requestId"]!).Value;
        Host.PostNativeMessage(
            CorvaneSDKBridge.BridgeObjectName,
            "OnUnifiedSdkResult",
            "{\"requestId\":\"" + requestId + "\",\"providerKey\":\"" + Provider + "\",\"ok\":false,\"error\":\"" + error + "\"}");
        Host.RunFrames(1);
    }
}

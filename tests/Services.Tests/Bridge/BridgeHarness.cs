/*
 * Runs a bridge on a headless host for the tests and exposes both directions of its traffic. The
 * static factories decide which native runtime and activity the bridge finds; the constructor
 * starts the host, creates the bridge and subscribes to its events. Calls from the bridge are read
 * back from the activity as envelopes, and answers go in as native messages that arrive on the
 * next frame. An answer copies the request id and provider key from the last envelope, so a
 * request must have been sent first.
 */
using Platform.Hosting;
using Platform.Json;
using Platform.Native;
using Testing;
using Velmora;

namespace Services.Tests.Bridge;

/// <summary>A headless engine with a scripted activity and a bridge on it; records every bridge event as a text.</summary>
internal sealed class BridgeHarness : IDisposable
{
    private BridgeHarness(FakeActivity? activity, INativeRuntime? runtime, Platform.Preferences.PreferenceStore? preferences, Platform.Http.IHttpClient? http = null)
    {
        Activity = activity;
        // The host must exist before the bridge, because the bridge looks for its activity in the
        // host's native runtime while it is being created.
        Host = new HeadlessHost(new HeadlessHostOptions { Native = runtime, Preferences = preferences, Http = http });
        Bridge = CorvaneSDKBridge.GetOrCreate();
        // Subscription follows creation, so an event raised inside GetOrCreate would not be
        // recorded. Events with an argument are written as name, colon and value, for example
        // "PayFail:" and the code.
        Bridge.OnPrivacyAgreeEvent += () => Events.Add("PrivacyAgree");
        Bridge.OnInitSuccessEvent += () => Events.Add("InitSuccess");
        Bridge.OnInitFailEvent += text => Events.Add("InitFail:" + text);
        Bridge.OnLoginSuccessEvent += text => Events.Add("LoginSuccess:" + text);
        Bridge.OnLoginFailEvent += () => Events.Add("LoginFail");
        Bridge.OnLogoutSuccessEvent += () => Events.Add("LogoutSuccess");
        Bridge.OnLogoutFailEvent += () => Events.Add("LogoutFail");
        Bridge.OnRealNameAuthEvent += text => Events.Add("RealNameAuth:" + text);
        Bridge.OnUploadRoleSuccessEvent += () => Events.Add("UploadRoleSuccess");
        Bridge.OnUploadRoleFailEvent += () => Events.Add("UploadRoleFail");
        Bridge.OnPaySuccessEvent += () => Events.Add("PaySuccess");
        Bridge.OnPayFailEvent += code => Events.Add("PayFail:" + code);
        Bridge.OnExitGameEvent += () => Events.Add("ExitGame");
    }

    /// <summary>
    /// Null after NoActivity and On; Envelopes and the members that read from it cannot be used
    /// then.
    /// </summary>
    public FakeActivity? Activity { get; }

    public HeadlessHost Host { get; }

    public CorvaneSDKBridge Bridge { get; }

    /// <summary>
    /// Entries stand in the order raised, and repeated events stay as separate entries.
    /// </summary>
    public List<string> Events { get; } = [];

    /// <summary>
    /// Both probes answer false, so the bridge takes neither the native nor the unified contract.
    /// </summary>
    public static BridgeHarness Plain() => WithActivity(new FakeActivity()
        .Answer("isNativeRaruzuAccountMode", false)
        .Answer("isUnifiedSdkAvailable", false));

    /// <summary>
    /// Accepting "unifiedSdkInvoke" lets the bridge send requests, which Envelopes later reads from
    /// the recorded calls. Passing a preference store lets a test prepare or inspect saved state.
    /// </summary>
    public static BridgeHarness Unified(string providerKey = "corvane-sdk", Platform.Preferences.PreferenceStore? preferences = null) =>
        WithActivity(
            new FakeActivity()
                .Answer("isNativeRaruzuAccountMode", false)
                .Answer("isUnifiedSdkAvailable", true)
                .Answer("unifiedSdkProviderKey", providerKey)
                .Accept("unifiedSdkInvoke"),
            preferences);

    /// <summary>
    /// Only the native probe is true. The two further methods are scripted so that calls to them in
    /// native mode do not count as unscripted.
    /// </summary>
    public static BridgeHarness Native() => WithActivity(new FakeActivity()
        .Answer("isNativeRaruzuAccountMode", true)
        .Answer("isUnifiedSdkAvailable", false)
        .Answer("nativeGameTarget", "{}")
        .Accept("dismissNativeCashier"));

    /// <summary>
    /// There is a native runtime here but no activity in it, which differs from a host without any
    /// runtime.
    /// </summary>
    public static BridgeHarness NoActivity() => new(null, new FakeNativeRuntime(), null);

    /// <summary>A bridge on an activity of the caller's, for example the simulated channel SDK.</summary>
    /// <param name="http">The run's request client; null lets the engine make its own.</param>
    public static BridgeHarness On(INativeRuntime runtime, Platform.Http.IHttpClient? http = null) => new(null, runtime, null, http);

    /// <summary>The envelopes sent through "unifiedSdkInvoke", parsed.</summary>
    public IReadOnlyList<JsonObject> Envelopes =>
        [.. Activity!.CallsTo("unifiedSdkInvoke").Select(c => (JsonObject)JsonValue.Parse(c.TextArg(0)!))];

    /// <summary>
    /// Parses all recorded calls again at each read, so it follows new requests; it throws when
    /// none has been sent.
    /// </summary>
    public JsonObject LastEnvelope => Envelopes[^1];

    public string LastRequestId => ((JsonString)LastEnvelope["requestId"]!).Value;

    /// <summary>The last envelope's payload as canonical text.</summary>
    public string LastPayload => CanonicalJson.Write(LastEnvelope["payload"]!);

    public string LastMethod => ((JsonString)LastEnvelope["method"]!).Value;

    /// <summary>Delivers a result message for the last request on the next frame.</summary>
    public void AnswerOk(string resultJson = "{}") =>
        Deliver("OnUnifiedSdkResult", $"{{\"requestId\":\"{LastRequestId}\",\"providerKey\":\"{ProviderOf(LastEnvelope)}\",\"ok\":true,\"result\":{resultJson}}}");

    /// <summary>
    /// The error is quoted as JSON, so it may hold quotes or line breaks. AnswerOk instead inserts
    /// its result as it stands, so that argument must already be valid JSON.
    /// </summary>
    public void AnswerError(string error) =>
        Deliver("OnUnifiedSdkResult", $"{{\"requestId\":\"{LastRequestId}\",\"providerKey\":\"{ProviderOf(LastEnvelope)}\",\"ok\":false,\"error\":{CanonicalJson.Quote(error)}}}");

    /// <summary>Posts a message to the bridge and runs one frame, in which it is delivered.</summary>
    public void Deliver(string receiver, string? text)
    {
        // Messages are addressed by object name and wait in a queue, so nothing reaches the bridge
        // until the frame below runs.
        Host.PostNativeMessage(CorvaneSDKBridge.BridgeObjectName, receiver, text);
        Host.RunFrames(1);
    }

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// Taking the key from the request makes the answer match whichever provider the factory was
    /// given.
    /// </summary>
    private static string ProviderOf(JsonObject envelope) => ((JsonString)envelope["providerKey"]!).Value;

    /// <summary>
    /// The same activity goes to the harness and into the runtime, so the calls a test inspects are
    /// those the bridge made.
    /// </summary>
    private static BridgeHarness WithActivity(FakeActivity activity, Platform.Preferences.PreferenceStore? preferences = null) =>
        new(activity, new FakeNativeRuntime(activity), preferences);
}

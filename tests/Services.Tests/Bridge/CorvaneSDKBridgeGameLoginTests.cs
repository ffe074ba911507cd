using System.Globalization;
using Platform.Hosting;
using Platform.Json;
using Services.Tests.NativeAccount;
using StandIns.Gateway;
using Testing;
using Velmora;
using static Services.Tests.NativeAccount.Protocol.GameLoginFixtures;

namespace Services.Tests.Bridge;

[Collection(EngineCollection.Name)]
public sealed class CorvaneSDKBridgeGameLoginTests : IDisposable
{
    private readonly NativeGameLoginHarness _harness = new();

    public void Dispose() => _harness.Dispose();

    private CorvaneSDKBridge Bridge => _harness.Bridge;

    [Fact]
    public void BeginNativeGameLogin_Success_AdoptsTheSessionAtOnceThenAdmits()
    {
        var session = _harness.CommitSession();

        _harness.Begin();

        var adopted = Assert.Single(_harness.SessionEvents);
        Assert.Equal(CanonicalJson.Write(JsonValue.Parse(session.ToJsonString())), adopted);
        Assert.Equal(adopted, Bridge.NativeAccountSessionJson);
        Assert.True(Bridge.NativeGameBusy);
        _harness.RunUntilOutcome();
        Assert.Equal(["ok"], _harness.Outcomes);
        Assert.Equal(Bridge.NativeGameAdmissionJson, _harness.Admission);
        Assert.False(Bridge.NativeGameBusy);
        Assert.Equal(["game_context", "game_policy", "game_role", "game_authorize"], _harness.Activity.GameOperations);
        Assert.Single(_harness.Gateway.Requests);
        Assert.DoesNotContain(_harness.Host.Logs.Entries, e => e.Message.StartsWith("[RaruzuSDK] game", StringComparison.Ordinal));
    }

    [Fact]
    public void IsCurrentNativeGameAdmission_OnlyTheExactTextAndOnlyBeforeItsExpiry()
    {
        Admit();
        var admission = _harness.Admission!;
        var expires = NativeRaruzuGameProtocol.Integer(NativeRaruzuGameProtocol.Object(JsonValue.Parse(admission), "raruzu_admission"), "expires_at");

        Assert.True(Bridge.IsCurrentNativeGameAdmission(admission));
        Assert.False(Bridge.IsCurrentNativeGameAdmission(admission.Insert(admission.IndexOf(':', StringComparison.Ordinal) + 1, " ")));
        Assert.False(Bridge.IsCurrentNativeGameAdmission(admission + " "));
        Assert.False(Bridge.IsCurrentNativeGameAdmission(null));

        _harness.Host.Utc.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(expires - 1));
        Assert.True(Bridge.IsCurrentNativeGameAdmission(admission));
        _harness.Host.Utc.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(expires));
        Assert.False(Bridge.IsCurrentNativeGameAdmission(admission));
        Assert.Equal(admission, Bridge.NativeGameAdmissionJson);
        Assert.Equal("native_game_admission_expired", Assert.Throws<InvalidOperationException>(() => Bridge.NativeGameServerNumber(HallOf(admission))).Message);
    }

    [Fact]
    public void NativeGameServerNumber_TheExactHallAddressOnly()
    {
        Admit();
        var hall = HallOf(_harness.Admission!);

        Assert.Equal(NativeFixtures.SimulatedServerNumber, Bridge.NativeGameServerNumber(hall));
        Assert.Equal("native_game_response_invalid", Assert.Throws<InvalidOperationException>(() => Bridge.NativeGameServerNumber(hall + "/")).Message);
        Assert.Equal("native_game_response_invalid", Assert.Throws<InvalidOperationException>(() => Bridge.NativeGameServerNumber(null)).Message);
    }

    [Fact]
    public void BeginNativeGameLogin_WhileAdmitted_ClearsTheAdmissionAtOnce()
    {
        Admit();

        _harness.Begin();

        Assert.Null(Bridge.NativeGameAdmissionJson);
        Assert.False(Bridge.IsCurrentNativeGameAdmission(_harness.Admission));
        Assert.Equal("native_game_admission_expired", Assert.Throws<InvalidOperationException>(() => Bridge.NativeGameServerNumber(HallOf(_harness.Admission!))).Message);
    }

    [Fact]
    public void BeginNativeGameLogin_WithoutReleaseTarget_NotConfiguredAndNothingTouched()
    {
        _harness.CommitSession();
        var session = Bridge.NativeAccountSessionJson;
        Bridge.ConfigureNativeGameLogin(null);

        _harness.Begin();

        Assert.Equal(["native_game_not_configured"], _harness.Outcomes);
        Assert.Equal(session, Bridge.NativeAccountSessionJson);
        Assert.Empty(_harness.SessionEvents);
        Assert.DoesNotContain(_harness.Host.Logs.Entries, e => e.Message.StartsWith("[RaruzuSDK] game", StringComparison.Ordinal));
    }

    [Fact]
    public void BeginNativeGameLogin_OutsideNativeAccountMode_NotConfigured()
    {
        _harness.Dispose();
        using var plain = BridgeHarness.Unified();
        var outcomes = new List<string>();

        plain.Bridge.BeginNativeGameLogin(_ => outcomes.Add("ok"), outcomes.Add);

        Assert.Equal(["native_game_not_configured"], outcomes);
        Assert.False(plain.Bridge.IsCurrentNativeGameAdmission("{}"));
    }

    [Fact]
    public void BeginNativeGameLogin_WhileRunning_BusyAndTheFirstRunGoesOn()
    {
        _harness.CommitSession();
        _harness.Begin();

        _harness.Begin();

        Assert.Equal(["native_game_busy"], _harness.Outcomes);
        _harness.RunUntil(() => _harness.Outcomes.Count > 1, "first run reports");
        Assert.Equal(["native_game_busy", "ok"], _harness.Outcomes);
    }

    [Fact]
    public void BeginNativeGameLogin_WhileASessionRefreshRuns_BusyAndTheRefreshGoesOn()
    {
        _harness.Activity.AccountSessions.AccessLifetime = TimeSpan.FromSeconds(60);
        _harness.CommitSession();
        var refreshed = new List<string>();
        Bridge.EnsureFreshNativeAccount(() => refreshed.Add("ready"), refreshed.Add);
        Assert.True(Bridge.NativeAccountRefreshBusy);

        _harness.Begin();

        Assert.Equal(["native_game_busy"], _harness.Outcomes);
        Assert.False(Bridge.NativeGameBusy);
        Assert.Empty(_harness.SessionEvents);
        _harness.RunUntil(() => refreshed.Count > 0, "refresh ends");
        Assert.Equal(["ready"], refreshed);
    }

    [Fact]
    public void BeginNativeGameLogin_ExpiredSession_DropsSessionAndAdmissionAndLogs()
    {
        Admit();
        _harness.Host.Utc.Advance(TimeSpan.FromHours(1));

        _harness.Begin();

        Assert.Equal(["ok", "native_account_session_expired"], _harness.Outcomes);
        Assert.Null(Bridge.NativeAccountSessionJson);
        Assert.Null(Bridge.NativeGameAdmissionJson);
        Assert.False(Bridge.NativeGameBusy);
        Assert.Contains(_harness.Host.Logs.Entries, e => e.Message == "[RaruzuSDK] game: native_account_session_expired");
        Assert.Single(_harness.SessionEvents);
    }

    [Fact]
    public void BeginNativeGameLogin_NoSession_SessionExpired()
    {
        _harness.Begin();

        Assert.Equal(["native_account_session_expired"], _harness.Outcomes);
        Assert.False(Bridge.NativeGameBusy);
    }

    [Fact]
    public void BeginNativeGameLogin_GatewayRefuses_ExchangeRejectedLoggedAndTheSessionKept()
    {
        var session = _harness.CommitSession();
        _harness.Gateway.Fault = GatewayFault.Status500;

        _harness.Begin();
        _harness.RunUntilOutcome();

        Assert.Equal(["native_game_exchange_rejected"], _harness.Outcomes);
        Assert.Contains(_harness.Host.Logs.Entries, e => e.Message == "[RaruzuSDK] game: native_game_exchange_rejected");
        Assert.Equal(_harness.SessionEvents[0], Bridge.NativeAccountSessionJson);
        Assert.Null(Bridge.NativeGameAdmissionJson);
        Assert.False(Bridge.NativeGameBusy);
        Assert.Equal(0, _harness.LogoutsOf(session));
    }

    [Fact]
    public void BeginNativeGameLogin_RunFailsByItself_ItsCodeAndItsOwnLogout()
    {
        var session = _harness.CommitSession();
        _harness.Options.Game.FaultOperations.Add("game_authorize");
        _harness.Options.Game.RefuseWith = "account_http_403";

        _harness.Begin();
        _harness.RunUntilOutcome();

        Assert.Single(_harness.Outcomes);
        Assert.NotEqual("ok", _harness.Outcomes[0]);
        Assert.Contains(_harness.Host.Logs.Entries, e => e.Message == "[RaruzuSDK] game: " + _harness.Outcomes[0]);
        _harness.RunUntil(() => _harness.LogoutsOf(session) == 1, "the run logs its session copy out");
        Assert.Equal(_harness.SessionEvents[0], Bridge.NativeAccountSessionJson);
    }

    [Fact]
    public void BeginNativeGameLogin_NoRoleAndCreationNotAllowed_FailsWithoutCreating()
    {
        _harness.Options.Game.ExistingRole = false;
        _harness.CommitSession();

        _harness.Begin(allowCreation: false);
        _harness.RunUntilOutcome();

        Assert.NotEqual("ok", Assert.Single(_harness.Outcomes));
        Assert.DoesNotContain("game_creation_eligibility", _harness.Activity.GameOperations);
    }

    [Fact]
    public void BeginNativeGameLogin_FailureCallbackThrowsOnASynchronousFailure_HearsItOnceAndNothingEscapes()
    {
        _harness.CommitSession();

        // A full request book refuses the run's first request before the call returns.
        for (var i = 0; i < NativeTesselRequestBook.MaxPending; i++)
        {
            Bridge.InvokeNativeAccount("sdk.init", null, null, null);
        }

        var outcomes = new List<string>();
        Bridge.BeginNativeGameLogin(_ => outcomes.Add("ok"), code =>
        {
            outcomes.Add(code);
            throw new InvalidOperationException("game code");
        });
        _harness.Host.RunFrames(60);

        Assert.Equal(["native_request_capacity"], outcomes);
        Assert.False(Bridge.NativeGameBusy);
        Assert.Contains(_harness.Host.Logs.Entries, e => e.Message == "[RaruzuSDK] game: native_request_capacity");
    }

    [Fact]
    public void BeginNativeGameLogin_SessionEventSubscriberThrows_BindingInvalidAndTheTextStaysReplaced()
    {
        var session = _harness.CommitSession();
        Bridge.OnNativeAccountSessionEvent += _ => throw new InvalidOperationException("subscriber");

        _harness.Begin();

        Assert.Equal(["native_refresh_binding_invalid"], _harness.Outcomes);
        Assert.Equal(_harness.SessionEvents[0], Bridge.NativeAccountSessionJson);
        Assert.False(Bridge.NativeGameBusy);
        _harness.Host.RunFrames(30);

        // The run goes on by itself, but nothing it sends for the session the bridge holds leaves the bridge.
        Assert.Empty(_harness.Activity.GameOperations);
        Assert.Equal(0, _harness.LogoutsOf(session));
    }

    [Fact]
    public void BeginNativeGameLogin_45SecondsWithAPauseBetween_TimesOutAndTheLateAnswerIsIgnored()
    {
        _harness.CommitSession();
        _harness.Options.Game.FaultOperations.Add("game_authorize");
        _harness.Options.Game.LateFrames = 120;
        var host = _harness.Host;

        _harness.Begin();
        _harness.RunUntil(() => _harness.Activity.GameOperations.Contains("game_authorize"), "ticket asked for");
        host.Pause();
        host.AdvanceTime(30);
        host.Resume();
        host.RunFrames(1);
        Assert.Empty(_harness.Outcomes);
        host.AdvanceTime(15);
        host.RunFrames(1);

        Assert.Equal(["native_game_login_timeout"], _harness.Outcomes);
        Assert.Contains(host.Logs.Entries, e => e.Message == "[RaruzuSDK] game: native_game_login_timeout");
        Assert.False(Bridge.NativeGameBusy);
        host.RunFrames(200);
        Assert.Equal(["native_game_login_timeout"], _harness.Outcomes);
        Assert.Empty(_harness.Gateway.Requests);
        Assert.Null(Bridge.NativeGameAdmissionJson);
    }

    [Fact]
    public void BeginNativeGameLogin_TimedOutRunFailsLater_ItsLogoutForTheHeldSessionIsDropped()
    {
        var session = _harness.CommitSession();
        _harness.Options.Game.FaultOperations.Add("game_authorize");
        _harness.Options.Game.LateFrames = 120;
        _harness.Options.Game.RefuseWith = "account_http_403";
        var host = _harness.Host;

        // The ticket is asked for 20 s into the run, so the bridge gives up before the request itself times out.
        _harness.Begin();
        host.AdvanceTime(20);
        _harness.RunUntil(() => _harness.Activity.GameOperations.Contains("game_authorize"), "ticket asked for");
        host.AdvanceTime(26);
        host.RunFrames(1);
        Assert.Equal(["native_game_login_timeout"], _harness.Outcomes);
        host.RunFrames(200);

        Assert.Equal(["native_game_login_timeout"], _harness.Outcomes);
        Assert.Equal(0, _harness.LogoutsOf(session));
        Assert.True(_harness.Activity.AccountSessions.IsAccessToken((string)session["access_token"]!));
        Assert.Equal(_harness.SessionEvents[0], Bridge.NativeAccountSessionJson);
    }

    [Fact]
    public void BeginNativeGameLogin_LogoutDuringTheRun_NoCallbackAndNotBusy()
    {
        _harness.CommitSession();
        _harness.Options.Game.FaultOperations.Add("game_authorize");
        _harness.Options.Game.LateFrames = 60;

        _harness.Begin();
        _harness.RunUntil(() => _harness.Activity.GameOperations.Contains("game_authorize"), "ticket asked for");
        Bridge.Logout();

        Assert.False(Bridge.NativeGameBusy);
        _harness.Host.RunFrames(200);
        _harness.Host.AdvanceTime(60);
        _harness.Host.RunFrames(5);
        Assert.Empty(_harness.Outcomes);
        Assert.Empty(_harness.Gateway.Requests);
    }

    [Fact]
    public void BeginNativeGameLogin_RunStaleOnlyThroughTheSessionText_EndsAfter45SecondsAndClearsBusy()
    {
        var session = _harness.CommitSession();
        _harness.Options.Game.FaultOperations.Add("game_authorize");
        _harness.Options.Game.NeverAnswer = true;
        var host = _harness.Host;
        _harness.Begin();
        _harness.RunUntil(() => _harness.Activity.GameOperations.Contains("game_authorize"), "ticket asked for");

        // A writer of the session text that does not move the epoch, as a refresh already under way would be.
        Bridge.CommitNativeAccountSessionForTests(_harness.Activity.AccountSessions.Rotate(host.Utc.GetUtcNow()).ToJsonString());
        host.AdvanceTime(44);
        host.RunFrames(1);
        Assert.Empty(_harness.Outcomes);
        Assert.True(Bridge.NativeGameBusy);
        host.AdvanceTime(1);
        host.RunFrames(1);

        Assert.Equal(["native_game_login_timeout"], _harness.Outcomes);
        Assert.False(Bridge.NativeGameBusy);

        // Its request timed out in between and it logged out its own copy, which the bridge no longer holds.
        Assert.Equal(1, _harness.LogoutsOf(session));
    }

    [Fact]
    public void BeginNativeGameLogin_ZonelessCreationExpiry_IsReadInTheEngineClocksZone()
    {
        _harness.Dispose();
        var activity = new FakeActivity()
            .Answer("isNativeRaruzuAccountMode", true)
            .Answer("isUnifiedSdkAvailable", false)
            .Answer("nativeGameTarget", NativeFixtures.TargetText())
            .Accept("unifiedSdkInvoke");
        using var host = new HeadlessHost(new HeadlessHostOptions
        {
            Native = new FakeNativeRuntime(activity),
            StartUtc = DateTimeOffset.FromUnixTimeSeconds(NativeFixtures.Now),
        });

        // A zone that is not the machine's, so that a reading in the machine's zone lands hours off.
        var now = DateTimeOffset.FromUnixTimeSeconds(NativeFixtures.Now);
        var offset = TimeZoneInfo.Local.GetUtcOffset(now) == TimeSpan.FromHours(8) ? TimeSpan.FromHours(-5) : TimeSpan.FromHours(8);
        host.Utc.Zone = TimeZoneInfo.CreateCustomTimeZone("pinned", offset, "pinned", "pinned");
        var bridge = CorvaneSDKBridge.GetOrCreate();
        bridge.CommitNativeAccountSessionForTests(NativeFixtures.SessionText());
        var outcomes = new List<string>();
        bridge.BeginNativeGameLogin(_ => outcomes.Add("ok"), outcomes.Add);

        var zoneless = now.AddSeconds(20).ToOffset(offset).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        string[] answers =
        [
            Ok(Reply(Context())), Ok(Reply(ProofData("policy"))), Failed("account_http_404"), Ok(Reply(EligibilityData())),
            Ok(Reply(CreationData(zoneless))),
        ];
        foreach (var answer in answers)
        {
            var envelope = (JsonObject)JsonValue.Parse(activity.CallsTo("unifiedSdkInvoke").Last().TextArg(0)!);
            host.PostNativeMessage(CorvaneSDKBridge.BridgeObjectName, "OnUnifiedSdkResult", "{\"requestId\":\"" + envelope.GetText("requestId") + "\"," + answer + "}");
            host.RunFrames(1);
        }

        // Read in the pinned zone the authorisation lasts 20 s, and the run looks up the created role.
        Assert.Empty(outcomes);
        var last = (JsonObject)JsonValue.Parse(activity.CallsTo("unifiedSdkInvoke").Last().TextArg(0)!);
        Assert.Equal("game_role", NativeRaruzuGameProtocol.Text(NativeRaruzuGameProtocol.Object(last, "payload"), "operation"));

        static string Ok(JsonObject result) => "\"providerKey\":\"native_account_cn\",\"ok\":true,\"result\":" + CanonicalJson.Write(result);

        static string Failed(string error) => "\"providerKey\":\"native_account_cn\",\"ok\":false,\"error\":\"" + error + "\"";
    }

    private static string HallOf(string admission) =>
        NativeRaruzuGameProtocol.Text(((JsonArray)((JsonObject)JsonValue.Parse(admission))["slice"]!)[0], "hallip");

    private void Admit()
    {
        _harness.CommitSession();
        _harness.Begin();
        _harness.RunUntilOutcome();
        Assert.Equal(["ok"], _harness.Outcomes);
    }
}

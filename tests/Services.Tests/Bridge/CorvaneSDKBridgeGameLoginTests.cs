using Platform.Json;
using StandIns.Gateway;
using Velmora;

namespace Services.Tests.Bridge;

public sealed class CorvaneSDKBridgeGameLoginTests : IDisposable
{
    private readonly NativeGameLoginRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private CorvaneSDKBridge Bridge => _rig.Bridge;

    [Fact]
    public void BeginNativeGameLogin_Success_AdoptsTheSessionAtOnceThenAdmits()
    {
        var session = _rig.CommitSession();

        _rig.Begin();

        var adopted = Assert.Single(_rig.SessionEvents);
        Assert.Equal(CanonicalJson.Write(JsonValue.Parse(session.ToJsonString())), adopted);
        Assert.Equal(adopted, Bridge.NativeAccountSessionJson);
        Assert.True(Bridge.NativeGameBusy);
        _rig.RunUntilOutcome();
        Assert.Equal(["ok"], _rig.Outcomes);
        Assert.Equal(Bridge.NativeGameAdmissionJson, _rig.Admission);
        Assert.False(Bridge.NativeGameBusy);
        Assert.Equal(["game_context", "game_policy", "game_role", "game_authorize"], _rig.Activity.GameOperations);
        Assert.Single(_rig.Gateway.Requests);
        Assert.DoesNotContain(_rig.Harness.Host.Logs.Entries, e => e.Message.StartsWith("[RaruzuSDK] game", StringComparison.Ordinal));
    }

    [Fact]
    public void IsCurrentNativeGameAdmission_OnlyTheExactTextAndOnlyBeforeItsExpiry()
    {
        Admit();
        var admission = _rig.Admission!;
        var expires = NativeRaruzuGameProtocol.Integer(NativeRaruzuGameProtocol.Object(JsonValue.Parse(admission), "raruzu_admission"), "expires_at");

        Assert.True(Bridge.IsCurrentNativeGameAdmission(admission));
        Assert.False(Bridge.IsCurrentNativeGameAdmission(admission.Insert(admission.IndexOf(':', StringComparison.Ordinal) + 1, " ")));
        Assert.False(Bridge.IsCurrentNativeGameAdmission(admission + " "));
        Assert.False(Bridge.IsCurrentNativeGameAdmission(null));

        _rig.Harness.Host.Utc.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(expires - 1));
        Assert.True(Bridge.IsCurrentNativeGameAdmission(admission));
        _rig.Harness.Host.Utc.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(expires));
        Assert.False(Bridge.IsCurrentNativeGameAdmission(admission));
        Assert.Equal(admission, Bridge.NativeGameAdmissionJson);
        Assert.Equal("native_game_admission_expired", Assert.Throws<InvalidOperationException>(() => Bridge.NativeGameServerNumber(HallOf(admission))).Message);
    }

    [Fact]
    public void NativeGameServerNumber_TheExactHallAddressOnly()
    {
        Admit();
        var hall = HallOf(_rig.Admission!);

        Assert.Equal(NativeGameLoginRig.ServerNumber, Bridge.NativeGameServerNumber(hall));
        Assert.Equal("native_game_response_invalid", Assert.Throws<InvalidOperationException>(() => Bridge.NativeGameServerNumber(hall + "/")).Message);
        Assert.Equal("native_game_response_invalid", Assert.Throws<InvalidOperationException>(() => Bridge.NativeGameServerNumber(null)).Message);
    }

    [Fact]
    public void BeginNativeGameLogin_WhileAdmitted_ClearsTheAdmissionAtOnce()
    {
        Admit();

        _rig.Begin();

        Assert.Null(Bridge.NativeGameAdmissionJson);
        Assert.False(Bridge.IsCurrentNativeGameAdmission(_rig.Admission));
        Assert.Equal("native_game_admission_expired", Assert.Throws<InvalidOperationException>(() => Bridge.NativeGameServerNumber(HallOf(_rig.Admission!))).Message);
    }

    [Fact]
    public void BeginNativeGameLogin_WithoutReleaseTarget_NotConfiguredAndNothingTouched()
    {
        _rig.CommitSession();
        var session = Bridge.NativeAccountSessionJson;
        Bridge.ConfigureNativeGameLogin(null);

        _rig.Begin();

        Assert.Equal(["native_game_not_configured"], _rig.Outcomes);
        Assert.Equal(session, Bridge.NativeAccountSessionJson);
        Assert.Empty(_rig.SessionEvents);
        Assert.DoesNotContain(_rig.Harness.Host.Logs.Entries, e => e.Message.StartsWith("[RaruzuSDK] game", StringComparison.Ordinal));
    }

    [Fact]
    public void BeginNativeGameLogin_OutsideNativeAccountMode_NotConfigured()
    {
        _rig.Dispose();
        using var plain = BridgeHarness.Unified();
        var outcomes = new List<string>();

        plain.Bridge.BeginNativeGameLogin(_ => outcomes.Add("ok"), outcomes.Add);

        Assert.Equal(["native_game_not_configured"], outcomes);
        Assert.False(plain.Bridge.IsCurrentNativeGameAdmission("{}"));
    }

    [Fact]
    public void BeginNativeGameLogin_WhileRunning_BusyAndTheFirstRunGoesOn()
    {
        _rig.CommitSession();
        _rig.Begin();

        _rig.Begin();

        Assert.Equal(["native_game_busy"], _rig.Outcomes);
        _rig.RunUntil(() => _rig.Outcomes.Count > 1, "first run reports");
        Assert.Equal(["native_game_busy", "ok"], _rig.Outcomes);
    }

    [Fact]
    public void BeginNativeGameLogin_WhileASessionRefreshRuns_BusyAndTheRefreshGoesOn()
    {
        _rig.Activity.AccountSessions.AccessLifetime = TimeSpan.FromSeconds(60);
        _rig.CommitSession();
        var refreshed = new List<string>();
        Bridge.EnsureFreshNativeAccount(() => refreshed.Add("ready"), refreshed.Add);
        Assert.True(Bridge.NativeAccountRefreshBusy);

        _rig.Begin();

        Assert.Equal(["native_game_busy"], _rig.Outcomes);
        Assert.False(Bridge.NativeGameBusy);
        Assert.Empty(_rig.SessionEvents);
        _rig.RunUntil(() => refreshed.Count > 0, "refresh ends");
        Assert.Equal(["ready"], refreshed);
    }

    [Fact]
    public void BeginNativeGameLogin_ExpiredSession_DropsSessionAndAdmissionAndLogs()
    {
        Admit();
        _rig.Harness.Host.Utc.Advance(TimeSpan.FromHours(1));

        _rig.Begin();

        Assert.Equal(["ok", "native_account_session_expired"], _rig.Outcomes);
        Assert.Null(Bridge.NativeAccountSessionJson);
        Assert.Null(Bridge.NativeGameAdmissionJson);
        Assert.False(Bridge.NativeGameBusy);
        Assert.Contains(_rig.Harness.Host.Logs.Entries, e => e.Message == "[RaruzuSDK] game: native_account_session_expired");
        Assert.Single(_rig.SessionEvents);
    }

    [Fact]
    public void BeginNativeGameLogin_NoSession_SessionExpired()
    {
        _rig.Begin();

        Assert.Equal(["native_account_session_expired"], _rig.Outcomes);
        Assert.False(Bridge.NativeGameBusy);
    }

    [Fact]
    public void BeginNativeGameLogin_GatewayRefuses_ExchangeRejectedLoggedAndTheSessionKept()
    {
        var session = _rig.CommitSession();
        _rig.Gateway.Fault = GatewayFault.Status500;

        _rig.Begin();
        _rig.RunUntilOutcome();

        Assert.Equal(["native_game_exchange_rejected"], _rig.Outcomes);
        Assert.Contains(_rig.Harness.Host.Logs.Entries, e => e.Message == "[RaruzuSDK] game: native_game_exchange_rejected");
        Assert.Equal(_rig.SessionEvents[0], Bridge.NativeAccountSessionJson);
        Assert.Null(Bridge.NativeGameAdmissionJson);
        Assert.False(Bridge.NativeGameBusy);
        Assert.Equal(0, _rig.LogoutsOf(session));
    }

    [Fact]
    public void BeginNativeGameLogin_RunFailsByItself_ItsCodeAndItsOwnLogout()
    {
        var session = _rig.CommitSession();
        _rig.Options.Game.FaultOperations.Add("game_authorize");
        _rig.Options.Game.RefuseWith = "account_http_403";

        _rig.Begin();
        _rig.RunUntilOutcome();

        Assert.Single(_rig.Outcomes);
        Assert.NotEqual("ok", _rig.Outcomes[0]);
        Assert.Contains(_rig.Harness.Host.Logs.Entries, e => e.Message == "[RaruzuSDK] game: " + _rig.Outcomes[0]);
        _rig.RunUntil(() => _rig.LogoutsOf(session) == 1, "the run logs its session copy out");
        Assert.Equal(_rig.SessionEvents[0], Bridge.NativeAccountSessionJson);
    }

    [Fact]
    public void BeginNativeGameLogin_NoRoleAndCreationNotAllowed_FailsWithoutCreating()
    {
        _rig.Options.Game.ExistingRole = false;
        _rig.CommitSession();

        _rig.Begin(allowCreation: false);
        _rig.RunUntilOutcome();

        Assert.NotEqual("ok", Assert.Single(_rig.Outcomes));
        Assert.DoesNotContain("game_creation_eligibility", _rig.Activity.GameOperations);
    }

    [Fact]
    public void BeginNativeGameLogin_SessionEventSubscriberThrows_BindingInvalidAndTheTextStaysReplaced()
    {
        var session = _rig.CommitSession();
        Bridge.OnNativeAccountSessionEvent += _ => throw new InvalidOperationException("subscriber");

        _rig.Begin();

        Assert.Equal(["native_refresh_binding_invalid"], _rig.Outcomes);
        Assert.Equal(_rig.SessionEvents[0], Bridge.NativeAccountSessionJson);
        Assert.False(Bridge.NativeGameBusy);
        _rig.Harness.Host.RunFrames(30);

        // The run goes on by itself, but nothing it sends for the session the bridge holds leaves the bridge.
        Assert.Empty(_rig.Activity.GameOperations);
        Assert.Equal(0, _rig.LogoutsOf(session));
    }

    [Fact]
    public void BeginNativeGameLogin_45SecondsWithAPauseBetween_TimesOutAndTheLateAnswerIsIgnored()
    {
        _rig.CommitSession();
        _rig.Options.Game.FaultOperations.Add("game_authorize");
        _rig.Options.Game.LateFrames = 120;
        var host = _rig.Harness.Host;

        _rig.Begin();
        _rig.RunUntil(() => _rig.Activity.GameOperations.Contains("game_authorize"), "ticket asked for");
        host.Pause();
        host.AdvanceTime(30);
        host.Resume();
        host.RunFrames(1);
        Assert.Empty(_rig.Outcomes);
        host.AdvanceTime(15);
        host.RunFrames(1);

        Assert.Equal(["native_game_login_timeout"], _rig.Outcomes);
        Assert.Contains(host.Logs.Entries, e => e.Message == "[RaruzuSDK] game: native_game_login_timeout");
        Assert.False(Bridge.NativeGameBusy);
        host.RunFrames(200);
        Assert.Equal(["native_game_login_timeout"], _rig.Outcomes);
        Assert.Empty(_rig.Gateway.Requests);
        Assert.Null(Bridge.NativeGameAdmissionJson);
    }

    [Fact]
    public void BeginNativeGameLogin_TimedOutRunFailsLater_ItsLogoutForTheHeldSessionIsDropped()
    {
        var session = _rig.CommitSession();
        _rig.Options.Game.FaultOperations.Add("game_authorize");
        _rig.Options.Game.LateFrames = 120;
        _rig.Options.Game.RefuseWith = "account_http_403";
        var host = _rig.Harness.Host;

        // The ticket is asked for 20 s into the run, so the bridge gives up before the request itself times out.
        _rig.Begin();
        host.AdvanceTime(20);
        _rig.RunUntil(() => _rig.Activity.GameOperations.Contains("game_authorize"), "ticket asked for");
        host.AdvanceTime(26);
        host.RunFrames(1);
        Assert.Equal(["native_game_login_timeout"], _rig.Outcomes);
        host.RunFrames(200);

        Assert.Equal(["native_game_login_timeout"], _rig.Outcomes);
        Assert.Equal(0, _rig.LogoutsOf(session));
        Assert.True(_rig.Activity.AccountSessions.IsAccessToken((string)session["access_token"]!));
        Assert.Equal(_rig.SessionEvents[0], Bridge.NativeAccountSessionJson);
    }

    [Fact]
    public void BeginNativeGameLogin_LogoutDuringTheRun_NoCallbackAndNotBusy()
    {
        _rig.CommitSession();
        _rig.Options.Game.FaultOperations.Add("game_authorize");
        _rig.Options.Game.LateFrames = 60;

        _rig.Begin();
        _rig.RunUntil(() => _rig.Activity.GameOperations.Contains("game_authorize"), "ticket asked for");
        Bridge.Logout();

        Assert.False(Bridge.NativeGameBusy);
        _rig.Harness.Host.RunFrames(200);
        _rig.Harness.Host.AdvanceTime(60);
        _rig.Harness.Host.RunFrames(5);
        Assert.Empty(_rig.Outcomes);
        Assert.Empty(_rig.Gateway.Requests);
    }

    [Fact]
    public void BeginNativeGameLogin_RunStaleOnlyThroughTheSessionText_EndsAfter45SecondsAndClearsBusy()
    {
        var session = _rig.CommitSession();
        _rig.Options.Game.FaultOperations.Add("game_authorize");
        _rig.Options.Game.NeverAnswer = true;
        var host = _rig.Harness.Host;
        _rig.Begin();
        _rig.RunUntil(() => _rig.Activity.GameOperations.Contains("game_authorize"), "ticket asked for");

        // A writer of the session text that does not move the epoch, as a refresh already under way would be.
        Bridge.CommitNativeAccountSessionForTests(_rig.Activity.AccountSessions.Rotate(host.Utc.GetUtcNow()).ToJsonString());
        host.AdvanceTime(44);
        host.RunFrames(1);
        Assert.Empty(_rig.Outcomes);
        Assert.True(Bridge.NativeGameBusy);
        host.AdvanceTime(1);
        host.RunFrames(1);

        Assert.Equal(["native_game_login_timeout"], _rig.Outcomes);
        Assert.False(Bridge.NativeGameBusy);

        // Its request timed out in between and it logged out its own copy, which the bridge no longer holds.
        Assert.Equal(1, _rig.LogoutsOf(session));
    }

    private static string HallOf(string admission) =>
        NativeRaruzuGameProtocol.Text(((JsonArray)((JsonObject)JsonValue.Parse(admission))["slice"]!)[0], "hallip");

    private void Admit()
    {
        _rig.CommitSession();
        _rig.Begin();
        _rig.RunUntilOutcome();
        Assert.Equal(["ok"], _rig.Outcomes);
    }
}

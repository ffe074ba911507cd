using System.Globalization;
using Platform.Core;
using Platform.Hosting;
using Platform.Json;
using Services.Tests.NativeAccount;
using Testing;
using Velmora;

namespace Services.Tests.Bridge;

/// <summary>The account session refresh on a manual clock, against a scripted account provider.</summary>
[Collection(EngineCollection.Name)]
public sealed class CorvaneSDKBridgeRefreshTests : IDisposable
{
    private const string Provider = "native_account_cn";

    private static readonly string NewAccessToken = NativeAccountTokenSettings.Default.AccessTokenPrefix + new string('N', 43);
    private static readonly string NewRefreshToken = NativeAccountTokenSettings.Default.RefreshTokenPrefix + new string('R', 43);

    private readonly FakeActivity _activity;
    private readonly List<float> _sentAt = [];
    private readonly List<string> _outcomes = [];
    private readonly HeadlessHost _host;
    private readonly CorvaneSDKBridge _bridge;
    private bool _online = true;

    public CorvaneSDKBridgeRefreshTests()
    {
        _activity = new FakeActivity()
            .Answer("isNativeRaruzuAccountMode", true)
            .Answer("isUnifiedSdkAvailable", false)
            .Answer("nativeGameTarget", NativeFixtures.TargetText())
            .Answer("nativeTapLifecycleBegin", string.Empty)
            .Answer("nativeTapLifecycle", string.Empty)
            .Answer("unifiedSdkInvoke", _ =>
            {
                _sentAt.Add(Time.RealtimeSinceStartup);
                return null;
            });
        _host = new HeadlessHost(new HeadlessHostOptions { Native = new FakeNativeRuntime(_activity), InternetReachable = () => _online });
        _bridge = CorvaneSDKBridge.GetOrCreate();
    }

    private long Now => _host.Utc.GetUtcNow().ToUnixTimeSeconds();

    private IReadOnlyList<JsonObject> Requests =>
        [.. _activity.CallsTo("unifiedSdkInvoke").Select(c => (JsonObject)JsonValue.Parse(c.TextArg(0)!))];

    public static TheoryData<string, string?> RotationFaults => new()
    {
        { "session.generation", "3" },
        { "session.generation", "1" },
        { "refresh_token", "\"" + NativeFixtures.RefreshToken + "\"" },
        { "session.player_account_id", "\"01j5c8e0d4f3g2h1j0k9m8n7z9\"" },
        { "session.id", "\"01j5c8e0d4f3g2h1j0k9m8n7z9\"" },
        { "session.authentication_provider", "\"password\"" },
        { "session.authentication_provider", null },
        { "session.market", "\"CN\"" },
        { "access_token", "\"vmref_" + new string('N', 43) + "\"" },
    };

    public void Dispose()
    {
        _host.Dispose();
    }

    [Fact]
    public void Ensure_AccessValidFor91Seconds_IsReadyAtOnceWithoutRequest()
    {
        Commit(Session(accessIn: 91));

        Ensure();

        Assert.Equal(["ready"], _outcomes);
        Assert.Empty(Requests);
        Assert.False(_bridge.NativeAccountRefreshBusy);
    }

    [Fact]
    public void Ensure_AccessValidFor90Seconds_SendsRefreshWithTheRefreshTokenOnly()
    {
        Commit(Session(accessIn: 90));

        Ensure();

        Assert.Empty(_outcomes);
        Assert.True(_bridge.NativeAccountRefreshBusy);
        var request = Assert.Single(Requests);
        Assert.Equal(("native_account_cn", "account.request"), (request.GetText("providerKey"), request.GetText("method")));
        Assert.Equal(
            "{\"operation\":\"refresh\",\"body\":{\"refresh_token\":\"" + NativeFixtures.RefreshToken + "\"}}",
            CanonicalJson.Write(request["payload"]!));
    }

    [Theory]
    [InlineData("expired refresh")]
    [InlineData("access-prefixed refresh token")]
    [InlineData("no session")]
    [InlineData("unparsable")]
    [InlineData("fresh but closed")]
    [InlineData("no target")]
    [InlineData("no expiry")]
    public void Ensure_SessionNotRefreshable_FailsInvalidAndKeepsIt(string kind)
    {
        var session = kind switch
        {
            "expired refresh" => Session(accessIn: 10, refreshIn: 0),
            "access-prefixed refresh token" => With(Session(accessIn: 10), "refresh_token", "\"" + NativeFixtures.AccessToken + "\""),
            "no session" => null,
            "unparsable" => "{not json",
            "fresh but closed" => With(Session(accessIn: 600), "session.status", "\"closed\""),
            "no expiry" => With(Session(accessIn: 10), "refresh_expires_at", null),
            _ => Session(accessIn: 10),
        };
        Commit(session);
        if (kind == "no target")
        {
            _bridge.ConfigureNativeGameLogin(null);
        }

        Ensure();

        Assert.Equal(["failed:account_refresh_invalid"], _outcomes);
        Assert.Empty(Requests);
        Assert.Equal(session, _bridge.NativeAccountSessionJson);
        Assert.False(_bridge.NativeAccountRefreshBusy);
    }

    [Fact]
    public void Refresh_RotationAccepted_ReplacesTextRebindsAndLogsWithoutSecrets()
    {
        Commit(Session(accessIn: 30));
        Ensure();
        _host.RunFrames(5);

        var rotated = Rotated();
        AnswerOk(Reply(rotated));

        Assert.Equal(["ready"], _outcomes);
        Assert.Equal(CanonicalJson.Write(JsonValue.Parse(rotated)), _bridge.NativeAccountSessionJson);
        Assert.True(_bridge.NativeTapSessionActive && _bridge.NativeTapCheckPending, "the rotated taptap session is bound and checked afresh");
        Assert.True(_host.Logs.Contains("[NativePaymentSession] stage=refreshed connection=preserved elapsedMs=100"));
        AssertNoSecretsLogged();
    }

    [Fact]
    public void Refresh_NotSentTwice_RetriesAfterOneAndTwoSecondsThenSucceeds()
    {
        Commit(Session(accessIn: 30));
        Ensure();

        _host.RunFrames(1);
        AnswerError("account_refresh_not_sent");
        _host.RunUntil(() => Requests.Count == 2, 200, "the second attempt");
        AnswerError("account_refresh_not_sent");
        _host.RunUntil(() => Requests.Count == 3, 300, "the third attempt");
        AnswerOk(Reply(Rotated()));

        Assert.Equal(["ready"], _outcomes);
        Assert.InRange(_sentAt[1] - _sentAt[0], 1.0f, 1.1f);
        Assert.InRange(_sentAt[2] - _sentAt[1], 2.0f, 2.1f);
        var line = Assert.Single(_host.Logs.Entries, e => e.Message.StartsWith("[NativePaymentSession]", StringComparison.Ordinal)).Message;
        var elapsed = int.Parse(line[(line.LastIndexOf('=') + 1)..], CultureInfo.InvariantCulture);
        Assert.InRange(elapsed, 3000, 3200);
    }

    [Fact]
    public void Refresh_NotSentThreeTimes_GivesUpAndKeepsTheSession()
    {
        var session = Session(accessIn: 30);
        Commit(session);
        Ensure();

        for (var i = 1; i <= 3; i++)
        {
            _host.RunUntil(() => Requests.Count == i, 300, "attempt " + i);
            AnswerError("account_refresh_not_sent");
        }

        _host.RunFrames(300);
        Assert.Equal(["failed:account_refresh_not_sent"], _outcomes);
        Assert.Equal(3, Requests.Count);
        Assert.Equal(session, _bridge.NativeAccountSessionJson);
    }

    [Fact]
    public void Refresh_NoAnswerFor35Seconds_DropsTheSessionAndIgnoresALateAnswer()
    {
        Commit(Session(accessIn: 30));
        Ensure();
        _host.RunFrames(1);
        var requestId = Requests[0].GetText("requestId");

        _host.AdvanceTime(34.9);
        _host.RunFrames(1);
        Assert.Empty(_outcomes);
        _host.AdvanceTime(0.2);
        _host.RunFrames(1);

        Assert.Equal(["failed:account_refresh_outcome_unknown"], _outcomes);
        Assert.Null(_bridge.NativeAccountSessionJson);
        AnswerOk(Reply(Rotated()), requestId);
        Assert.Null(_bridge.NativeAccountSessionJson);
        Assert.Single(_outcomes);
    }

    [Theory]
    [MemberData(nameof(RotationFaults))]
    public void Refresh_AnswerDoesNotContinueTheSession_FailsBindingInvalidAndDropsIt(string path, string? json)
    {
        Commit(Session(accessIn: 30));
        Ensure();
        _host.RunFrames(1);

        AnswerOk(Reply(With(Rotated(), path, json)));

        Assert.Equal(["failed:account_refresh_binding_invalid"], _outcomes);
        Assert.Null(_bridge.NativeAccountSessionJson);
        Assert.False(_bridge.NativeTapSessionActive);
    }

    [Theory]
    [InlineData("{\"status\":200,\"body\":{\"ok\":false}}")]
    [InlineData("{\"status\":200}")]
    public void Refresh_ReplyNotOk_FailsBindingInvalid(string reply)
    {
        Commit(Session(accessIn: 30));
        Ensure();
        _host.RunFrames(1);

        AnswerOk(reply);

        Assert.Equal(["failed:account_refresh_binding_invalid"], _outcomes);
        Assert.Null(_bridge.NativeAccountSessionJson);
    }

    [Theory]
    [InlineData("account_http_401")]
    [InlineData("account_http_503")]
    [InlineData("Some-Provider-Text")]
    public void Refresh_RequestFailed_PassesTheCodeOnAndDropsTheSession(string error)
    {
        Commit(Session(accessIn: 30));
        Ensure();
        _host.RunFrames(1);

        AnswerError(error);

        var expected = error.StartsWith("account_", StringComparison.Ordinal) ? error : "native_request_failed";
        Assert.Equal(["failed:" + expected], _outcomes);
        Assert.Null(_bridge.NativeAccountSessionJson);
    }

    [Fact]
    public void Refresh_SessionReplacedWhileWaiting_EndsUnknownAndLeavesTheNewSession()
    {
        Commit(Session(accessIn: 30));
        Ensure();
        _host.RunFrames(1);
        var other = Session(accessIn: 900, generation: 5);

        _bridge.CommitNativeAccountSessionForTests(other);
        _host.RunFrames(1);

        Assert.Equal(["failed:account_refresh_outcome_unknown"], _outcomes);
        Assert.Equal(other, _bridge.NativeAccountSessionJson);
    }

    [Theory]
    [InlineData(0, "account_refresh_session_changed")]
    [InlineData(1, "account_refresh_not_sent")]
    public void Refresh_SessionReplacedWhileWaitingForTheNetwork_SendsNoAttemptForIt(int attemptsBefore, string code)
    {
        Commit(Session(accessIn: 30));
        _online = attemptsBefore > 0;
        Ensure();
        _host.RunFrames(1);
        if (attemptsBefore > 0)
        {
            _online = false;
            AnswerError("account_refresh_not_sent");
        }

        // Past the pause before the next attempt, which now waits for the network.
        _host.RunFrames(150);
        var other = Session(accessIn: 900, generation: 5);
        _bridge.CommitNativeAccountSessionForTests(other);
        _host.RunFrames(1);
        _online = true;
        _host.RunFrames(3);

        Assert.Equal(["failed:" + code], _outcomes);
        Assert.Equal(attemptsBefore, Requests.Count);
        Assert.Equal(other, _bridge.NativeAccountSessionJson);
        Assert.False(_bridge.NativeAccountRefreshBusy);
    }

    [Fact]
    public void Refresh_NoInternetForTheWhole35Seconds_SendsNothingAndKeepsTheSession()
    {
        var session = Session(accessIn: 30);
        Commit(session);
        _online = false;

        Ensure();
        _host.RunFrames(60);
        _host.AdvanceTime(35);
        _host.RunFrames(1);

        Assert.Equal(["failed:account_network_unavailable"], _outcomes);
        Assert.Empty(Requests);
        Assert.Equal(session, _bridge.NativeAccountSessionJson);
    }

    [Fact]
    public void Refresh_InternetBackBeforeTheDeadline_Sends()
    {
        Commit(Session(accessIn: 30));
        _online = false;
        Ensure();
        _host.RunFrames(30);
        Assert.Empty(Requests);

        _online = true;
        _host.RunFrames(1);

        Assert.Single(Requests);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Ensure_GameLoginOrPaymentRunning_FailsOperationBusy(bool gameLogin, bool payment)
    {
        Commit(Session(accessIn: 30));
        _bridge.SetNativeBusyForTests(gameLogin, payment);

        Ensure();

        Assert.Equal(["failed:account_operation_busy"], _outcomes);
        Assert.Empty(Requests);
    }

    [Fact]
    public void Ensure_WhileARefreshRuns_FailsRefreshBusy()
    {
        Commit(Session(accessIn: 30));
        Ensure();

        Ensure();

        Assert.Equal(["failed:account_refresh_busy"], _outcomes);
        Assert.Single(Requests);
    }

    [Fact]
    public void Ensure_BridgeDestroyed_FailsAtOnceAndLeavesNothingBusy()
    {
        Commit(Session(accessIn: 30));
        _bridge.Destroy();
        _host.RunFrames(1);

        Ensure();

        Assert.Equal(["failed:native_activity_unavailable"], _outcomes);
        Assert.False(_bridge.NativeAccountRefreshBusy);
        Assert.Empty(Requests);
    }

    [Fact]
    public void Refresh_BridgeDestroyedWhileItRuns_LeavesNothingBusy()
    {
        Commit(Session(accessIn: 30));
        Ensure();
        _host.RunFrames(1);

        _bridge.Destroy();
        _host.RunFrames(1);

        Assert.False(_bridge.NativeAccountRefreshBusy);
    }

    [Fact]
    public void Ensure_MissingCallback_Throws()
    {
        Assert.Throws<ArgumentNullException>(() => _bridge.EnsureFreshNativeAccount(null!, _ => { }));
        Assert.Throws<ArgumentNullException>(() => _bridge.EnsureFreshNativeAccount(() => { }, null!));
    }

    [Theory]
    [InlineData("2030-01-01T00:00:00.123456789Z", "2030-01-01T00:00:00.1234567Z")]
    [InlineData("2030-01-01T08:00:00.12345678+08:00", "2030-01-01T00:00:00Z")]
    [InlineData("2020-01-01T00:00:00Z", "2020-01-01T00:00:00Z")]
    [InlineData("2030-01-01 00:00:00Z", "2030-01-01T00:00:00Z")]
    public void NativeSessionExpiry_LenientText_GivesTheInstant(string text, string same)
    {
        var expected = DateTimeOffset.Parse(same, CultureInfo.InvariantCulture).ToUnixTimeSeconds();

        Assert.Equal(expected, CorvaneSDKBridge.NativeSessionExpiry(JsonValue.Parse("{\"t\":\"" + text + "\"}"), "t"));
    }

    [Fact]
    public void NativeSessionExpiry_NoOffset_ReadsInTheDevicesZone()
    {
        _host.Utc.Zone = TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");

        var seconds = CorvaneSDKBridge.NativeSessionExpiry(JsonValue.Parse("{\"t\":\"2030-01-01T08:00:00\"}"), "t");

        Assert.Equal(NativeFixtures.Expires2030, seconds);
    }

    [Theory]
    [InlineData("{\"t\":\"soon\"}", typeof(FormatException))]
    [InlineData("{\"t\":1893456000}", typeof(InvalidOperationException))]
    [InlineData("{}", typeof(InvalidOperationException))]
    public void NativeSessionExpiry_Unreadable_Throws(string json, Type error)
    {
        Assert.IsType(error, Record.Exception(() => CorvaneSDKBridge.NativeSessionExpiry(JsonValue.Parse(json), "t")), exactMatch: false);
    }

    private static string With(string json, string path, string? value) =>
        CanonicalJson.Write(NativeFixtures.With(JsonValue.Parse(json), path, value));

    private static string Reply(string data) => "{\"status\":200,\"body\":{\"ok\":true,\"data\":" + data + "}}";

    private void Ensure() => _bridge.EnsureFreshNativeAccount(() => _outcomes.Add("ready"), code => _outcomes.Add("failed:" + code));

    private void Commit(string? session) => _bridge.CommitNativeAccountSessionForTests(session);

    private string Stamp(long seconds) =>
        DateTimeOffset.FromUnixTimeSeconds(Now + seconds).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    private string Session(long accessIn, long refreshIn = 86400, long generation = 1)
    {
        var session = JsonValue.Parse(NativeFixtures.SessionText());
        session = NativeFixtures.With(session, "access_expires_at", "\"" + Stamp(accessIn) + "\"");
        session = NativeFixtures.With(session, "refresh_expires_at", "\"" + Stamp(refreshIn) + "\"");
        return CanonicalJson.Write(NativeFixtures.With(session, "session.generation", generation.ToString(CultureInfo.InvariantCulture)));
    }

    private string Rotated()
    {
        var rotated = With(Session(accessIn: 900, generation: 2), "access_token", "\"" + NewAccessToken + "\"");
        return With(rotated, "refresh_token", "\"" + NewRefreshToken + "\"");
    }

    private void AnswerOk(string result, string? requestId = null) =>
        Deliver("{\"requestId\":\"" + (requestId ?? Requests[^1].GetText("requestId")) + "\",\"providerKey\":\"" + Provider + "\",\"ok\":true,\"result\":" + result + "}");

    private void AnswerError(string error) =>
        Deliver("{\"requestId\":\"" + Requests[^1].GetText("requestId") + "\",\"providerKey\":\"" + Provider + "\",\"ok\":false,\"error\":\"" + error + "\"}");

    private void Deliver(string message)
    {
        _host.PostNativeMessage(CorvaneSDKBridge.BridgeObjectName, "OnUnifiedSdkResult", message);
        _host.RunFrames(1);
    }

    private void AssertNoSecretsLogged()
    {
        foreach (var entry in _host.Logs.Entries)
        {
            Assert.DoesNotContain(NativeFixtures.AccessToken, entry.Message, StringComparison.Ordinal);
            Assert.DoesNotContain(NativeFixtures.RefreshToken, entry.Message, StringComparison.Ordinal);
            Assert.DoesNotContain(NewAccessToken, entry.Message, StringComparison.Ordinal);
            Assert.DoesNotContain(NewRefreshToken, entry.Message, StringComparison.Ordinal);
            Assert.DoesNotContain(NativeFixtures.SessionId, entry.Message, StringComparison.Ordinal);
        }
    }
}

/*
 * Tests the account service inside the simulated channel SDK, with requests travelling through the
 * real bridge. The constructor builds the SDK on shared options, puts a BridgeHarness on it and
 * opens a session; a test then adjusts Service to inject a fault and sends a role report or a
 * refresh. Answers arrive only while the host runs frames, so the helpers Send and Refresh start
 * the call first and run frames afterwards. Tests of the bridge's own refresh begin with
 * TapSession, which also gives the bridge a session and compliance state.
 */
using System.Text.Json.Nodes;
using Platform.Core;
using Services.Tests.Bridge;
using StandIns.ChannelSdk;
using StandIns.ChannelSdk.Account;
using StandIns.ChannelSdk.Compliance;
using Velmora;
using JsonValue = Platform.Json.JsonValue;

namespace StandIns.Tests.ChannelSdk.Account;

/// <summary>The simulated account service's role reports and refresh, spoken to through the real bridge's provider channel.</summary>
[Collection(EngineCollection.Name)]
public sealed class SimulatedAccountServiceTests : IDisposable
{
    /// <summary>
    /// The SDK holds this same object, and tests change it after construction, so a setting takes
    /// effect as long as it is made before the request it should influence.
    /// </summary>
    private readonly SimulatedChannelOptions _options = new() { Contract = SimulatedChannelContract.Native };
    private readonly SimulatedChannelSdk _sdk;
    private readonly BridgeHarness _harness;

    public SimulatedAccountServiceTests()
    {
        _sdk = new SimulatedChannelSdk(_options);
        _harness = BridgeHarness.On(_sdk);
        // Opens generation 1 at the service only. The bridge itself holds no session until
        // TapSession commits one.
        _sdk.Activity.OpenSession();
    }

    private SimulatedAccountServiceOptions Service => _options.Native.AccountService;

    /// <summary>
    /// Built from the enum, so a newly added fault is tested without a change here. None is left
    /// out because it yields a valid receipt.
    /// </summary>
    public static TheoryData<string> ReceiptFaults =>
        [.. Enum.GetNames<SimulatedRoleReportFault>().Where(f => f != nameof(SimulatedRoleReportFault.None))];

    public void Dispose() => _harness.Dispose();

    [Fact]
    public async Task RoleReport_Accepted_GivesReceiptAndKeepsTheBody()
    {
        var attempt = Reporter().PrepareLegacySnapshot("1", "S1", "Hero", "42", "3");

        var receipt = await Send(attempt);

        Assert.True(NativeRaruzuGameProtocol.IsId(receipt.ReportId));
        Assert.Equal((attempt.EventId, "01jf0v8m2k4n6p8r0t2w4y6a8e", 1L), (receipt.EventId, receipt.ServerId, receipt.SessionGeneration));
        // Single proves that one report leads to one stored body, with no duplicate from a resend.
        var kept = Assert.Single(_sdk.Activity.RoleReports);
        Assert.Equal(attempt.EventId, (string?)kept["event_id"]);
        Assert.Equal("Hero", (string?)kept["role_name"]);
    }

    [Theory]
    [MemberData(nameof(ReceiptFaults))]
    public async Task RoleReport_ReceiptFault_FailsWithResponseInvalid(string fault)
    {
        Service.RoleReportFault = Enum.Parse<SimulatedRoleReportFault>(fault);

        var error = await Failure(Reporter().PrepareLegacySnapshot("1", "S1", "Hero", "42", "3"));

        Assert.Equal(("role_report_response_invalid", 502), (error.Code, error.Status));
    }

    /// <summary>
    /// Both are success codes in HTTP, but the reporter does not take them as a receipt. The
    /// reported 502 is its own verdict and not the status the service sent.
    /// </summary>
    [Theory]
    [InlineData(202)]
    [InlineData(204)]
    public async Task RoleReport_StatusNotCreatedOrOk_FailsWithResponseInvalid(int status)
    {
        Service.RoleReportStatus = status;

        var error = await Failure(Reporter().PrepareLegacySnapshot("1", null, null, "42", null));

        Assert.Equal(("role_report_response_invalid", 502), (error.Code, error.Status));
    }

    /// <summary>
    /// A code account_http_N passes its number on while N is a plausible status: 429 stays 429, but
    /// 600 does not count and becomes a transport failure with status 0. Codes without a number end
    /// the same way.
    /// </summary>
    [Theory]
    [InlineData("account_http_429", "role_report_http_429", 429)]
    [InlineData("account_http_503", "role_report_http_503", 503)]
    [InlineData("account_http_600", "role_report_transport_unavailable", 0)]
    [InlineData("game_role_report_fields_invalid", "role_report_transport_unavailable", 0)]
    [InlineData("game_role_report_response_invalid", "role_report_transport_unavailable", 0)]
    public async Task RoleReport_ServiceFailure_ArrivesThroughTheProviderChannel(string failure, string code, int status)
    {
        Service.RoleReportFailure = failure;

        var error = await Failure(Reporter().PrepareLegacySnapshot("1", null, null, "42", null));

        Assert.Equal((code, status), (error.Code, error.Status));
        Assert.Empty(_sdk.Activity.RoleReports);
    }

    [Fact]
    public async Task RoleReport_SessionRotatedMeanwhile_IsRefusedByTheService()
    {
        // Parsed into a separate value before the rotation, so the reporter goes on presenting
        // generation 1 after the service has moved to generation 2.
        var stale = JsonValue.Parse(_sdk.Activity.AccountSessions.Current!.ToJsonString());
        // Reporter() would read the current session on each call and so pick up the rotated one;
        // this reporter is tied to the stale copy.
        var reporter = new NativeRaruzuRoleReporter(_harness.Bridge.NativeGameTarget!, _harness.Bridge.InvokeNativeAccount, () => stale, () => 0, () => Time.UnixSeconds);
        var attempt = reporter.PrepareLegacySnapshot("1", null, null, "42", null);
        _sdk.Activity.AccountSessions.Rotate(Time.UtcNow);

        var error = await Failure(attempt);

        Assert.Equal(("role_report_http_401", 401), (error.Code, error.Status));
    }

    [Fact]
    public void Refresh_CurrentToken_RotatesAndRefusesTheOldToken()
    {
        var before = _sdk.Activity.AccountSessions.Current!;
        var answers = new List<string>();

        Refresh((string)before["refresh_token"]!, answers);
        // The same token again: the first call has replaced it, so this one must be refused with
        // 401.
        Refresh((string)before["refresh_token"]!, answers);

        var after = _sdk.Activity.AccountSessions.Current!;
        Assert.StartsWith("ok:", answers[0], StringComparison.Ordinal);
        Assert.Equal("fail:account_http_401", answers[1]);
        Assert.Equal(2L, (long)after["session"]!["generation"]!);
        // A rotation renews both tokens and raises the generation from 1 to 2, but the session
        // keeps its id.
        Assert.Equal((string?)before["session"]!["id"], (string?)after["session"]!["id"]);
        Assert.NotEqual((string?)before["refresh_token"], (string?)after["refresh_token"]);
        Assert.NotEqual((string?)before["access_token"], (string?)after["access_token"]);
        // The range [3..] cuts off the "ok:" that Refresh puts in front, leaving the JSON of the
        // answer.
        Assert.Equal(after.ToJsonString(), JsonNode.Parse(answers[0][3..])!["body"]!["data"]!.ToJsonString());
    }

    [Fact]
    public void Refresh_NotSentTimes_FailsThatOftenWithoutRotating()
    {
        Service.RefreshNotSentTimes = 2;
        // The token is read once and used three times. Had a failed attempt rotated the session,
        // the third call would be refused with 401 instead of succeeding.
        var token = (string)_sdk.Activity.AccountSessions.Current!["refresh_token"]!;
        var answers = new List<string>();

        Refresh(token, answers);
        Refresh(token, answers);
        Refresh(token, answers);

        Assert.Equal(["fail:account_refresh_not_sent", "fail:account_refresh_not_sent"], answers[..2]);
        Assert.StartsWith("ok:", answers[2], StringComparison.Ordinal);
    }

    [Fact]
    public void Refresh_AnswerLost_RotatesAndNeverAnswers()
    {
        Service.RefreshFault = SimulatedRefreshFault.AnswerLost;
        var answers = new List<string>();

        Refresh((string)_sdk.Activity.AccountSessions.Current!["refresh_token"]!, answers);

        Assert.Empty(answers);
        // The service has moved on to generation 2 while the caller heard nothing, neither success
        // nor failure, so the caller cannot tell whether its token is still good.
        Assert.Equal(2, _sdk.Activity.AccountSessions.Generation);
    }

    [Fact]
    public void EnsureFresh_NearExpiry_RotatesAtTheServiceAndRebindsCompliance()
    {
        var session = TapSession();
        // Play has to be permitted for generation 1 first, so that the refresh starts from a fully
        // bound session.
        _harness.Host.RunUntil(() => _harness.Bridge.NativeTapLocallyPermitted, 10, "play allowed for generation 1");
        var outcomes = new List<string>();

        _harness.Bridge.EnsureFreshNativeAccount(() => outcomes.Add("ready"), code => outcomes.Add(code));
        _harness.Host.RunUntil(() => outcomes.Count > 0, 10, "the refresh's outcome");

        Assert.Equal(["ready"], outcomes);
        var current = _sdk.Activity.AccountSessions.Current!;
        // The bridge keeps canonical text, so the service's session is brought into that form
        // before the comparison.
        Assert.Equal(CanonicalJson.Write(JsonValue.Parse(current.ToJsonString())), _harness.Bridge.NativeAccountSessionJson);
        Assert.Equal(2L, (long)current["session"]!["generation"]!);
        Assert.NotEqual(session, _harness.Bridge.NativeAccountSessionJson);
        _harness.Host.RunUntil(() => _harness.Bridge.NativeTapLocallyPermitted, 10, "play allowed for generation 2");
        // The new tokens and the session id must not appear in any log message.
        Assert.DoesNotContain(_harness.Host.Logs.Messages, m => m.Contains((string)current["access_token"]!, StringComparison.Ordinal)
            || m.Contains((string)current["refresh_token"]!, StringComparison.Ordinal)
            || m.Contains((string)current["session"]!["id"]!, StringComparison.Ordinal));
    }

    /// <summary>
    /// A lost answer leaves the outcome unknown. The other three are answered, but with a new
    /// session id, a skipped generation or an unchanged refresh token, so the result does not
    /// follow from the session the bridge holds.
    /// </summary>
    [Theory]
    [InlineData(nameof(SimulatedRefreshFault.AnswerLost), "account_refresh_outcome_unknown")]
    [InlineData(nameof(SimulatedRefreshFault.NewSessionId), "account_refresh_binding_invalid")]
    [InlineData(nameof(SimulatedRefreshFault.SkippedGeneration), "account_refresh_binding_invalid")]
    [InlineData(nameof(SimulatedRefreshFault.SameRefreshToken), "account_refresh_binding_invalid")]
    public void EnsureFresh_RotationNotUsable_DropsTheSession(string fault, string code)
    {
        TapSession();
        Service.RefreshFault = Enum.Parse<SimulatedRefreshFault>(fault);
        var outcomes = new List<string>();

        _harness.Bridge.EnsureFreshNativeAccount(() => outcomes.Add("ready"), failure => outcomes.Add(failure));
        _harness.Host.RunFrames(5);
        // With AnswerLost no answer ever comes, so only elapsed time can end the attempt; the
        // frames before this are enough for the faults that do answer.
        _harness.Host.AdvanceTime(35);
        _harness.Host.RunFrames(1);

        Assert.Equal([code], outcomes);
        Assert.Null(_harness.Bridge.NativeAccountSessionJson);
    }

    [Fact]
    public void EnsureFresh_NotSentThreeTimes_KeepsTheSession()
    {
        var session = TapSession();
        // A fourth attempt would be answered, so the not_sent outcome below shows that the bridge
        // has given up by the third. The session survives because its refresh token was never
        // used.
        Service.RefreshNotSentTimes = 3;
        var outcomes = new List<string>();

        _harness.Bridge.EnsureFreshNativeAccount(() => outcomes.Add("ready"), failure => outcomes.Add(failure));
        _harness.Host.RunUntil(() => outcomes.Count > 0, 400, "the refresh's outcome");

        Assert.Equal(["account_refresh_not_sent"], outcomes);
        Assert.Equal(session, _harness.Bridge.NativeAccountSessionJson);
    }

    [Fact]
    public void UploadRole_WhileComplianceDoesNotPermitPlay_RaisesNoEvent()
    {
        // The script must be replaced before TapSession, which starts compliance. With
        // CheckStarted as its only step, the check begins but never reaches a permission.
        _options.Native.Compliance.Script.Clear();
        _options.Native.Compliance.Script.Add(SimulatedComplianceStep.CheckStarted());
        TapSession();
        _harness.Host.RunFrames(2);
        // Confirms the precondition; otherwise the silence below could have another cause.
        Assert.False(_harness.Bridge.NativeTapLocallyPermitted);

        _harness.Bridge.UploadRole("1", "S1", "Hero", "42", "3", null);
        _harness.Host.RunFrames(5);

        // Not even UploadRoleFail is raised, so a caller waiting for either event gets none.
        Assert.Empty(_harness.Events);
        Assert.Empty(_sdk.Activity.RoleReports);
    }

    private static async Task<NativeRaruzuRoleReportException> Failure(Task task) =>
        await Assert.ThrowsAsync<NativeRaruzuRoleReportException>(() => task);

    /// <summary>
    /// Send has run the frames by the time the other overload awaits the task, so the failure is
    /// already there to be observed.
    /// </summary>
    private Task<NativeRaruzuRoleReportException> Failure(NativeRaruzuRoleReportAttempt attempt) => Failure(Send(attempt));

    /// <summary>
    /// A "taptap" session that is due for a refresh, committed to the bridge and bound to its compliance state
    /// as a login would; the simulated provider checks it.
    /// </summary>
    private string TapSession()
    {
        var sessions = _sdk.Activity.AccountSessions;
        // Provider and lifetime are set before OpenSession, because they shape the session being
        // opened. Sixty seconds is short enough for EnsureFreshNativeAccount to treat it as due.
        sessions.AuthenticationProvider = "taptap";
        sessions.AccessLifetime = TimeSpan.FromSeconds(60);
        var opened = _sdk.Activity.OpenSession();
        // The same canonical form the bridge returns, so tests can compare the result directly
        // with NativeAccountSessionJson.
        var text = CanonicalJson.Write(JsonValue.Parse(opened.ToJsonString()));
        _harness.Bridge.CommitNativeAccountSessionForTests(text);
        // Compliance is begun at the provider for this session id and generation 1 before the
        // bridge binds to it, as the provider checks the binding.
        _sdk.Activity.BeginCompliance((string)opened["session"]!["id"]!, 1);
        _harness.Bridge.BindNativeTapAccount(JsonValue.Parse(text));
        return text;
    }

    /// <summary>
    /// The session is read through a delegate at the time of use, so a report follows a rotation.
    /// Without a current session an empty object is passed instead of null.
    /// </summary>
    private NativeRaruzuRoleReporter Reporter() => new(
        _harness.Bridge.NativeGameTarget!,
        _harness.Bridge.InvokeNativeAccount,
        () => JsonValue.Parse(_sdk.Activity.AccountSessions.Current?.ToJsonString() ?? "{}"),
        () => 0,
        () => Time.UnixSeconds);

    /// <summary>Sends and runs frames until the answer has come back and the continuation could run.</summary>
    private Task<NativeRaruzuRoleReportReceipt> Send(NativeRaruzuRoleReportAttempt attempt)
    {
        var task = attempt.SendAsync();
        _harness.Host.RunUntil(() => task.IsCompleted, 10, "the role report's answer");
        return task;
    }

    /// <summary>
    /// Sends a refresh straight through the provider channel, without the checks and retries of
    /// EnsureFreshNativeAccount. Each answer is appended with its prefix; if none comes within the
    /// two frames, the list stays as it was.
    /// </summary>
    private void Refresh(string token, List<string> answers)
    {
        var payload = new Platform.Json.JsonObject()
            .Add("operation", "refresh")
            .Add("body", new Platform.Json.JsonObject().Add("refresh_token", token));
        _harness.Bridge.InvokeNativeAccount(
            "account.request",
            payload,
            result => answers.Add("ok:" + CanonicalJson.Write(result)),
            code => answers.Add("fail:" + code));
        _harness.Host.RunFrames(2);
    }
}

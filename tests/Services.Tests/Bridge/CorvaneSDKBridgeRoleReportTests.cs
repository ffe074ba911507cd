/*
 * Checks what UploadRole on the bridge does with accepted, refused, failed and outdated uploads,
 * judging by the events raised, the requests sent and the reports recorded. The constructor builds
 * the simulated SDK, puts the harness on it and commits a session, so a test starts logged in and
 * then alters what it needs. The options object is shared with the SDK, which lets a test set a
 * failure, a fault or a delay after construction. Answers arrive over later frames, so RunFrames
 * has to come between an upload and the assertions on its outcome.
 */
using Platform.Json;
using StandIns.ChannelSdk;
using StandIns.ChannelSdk.Account;
using Velmora;

namespace Services.Tests.Bridge;

/// <summary>Role uploads in native account mode, answered by the simulated account service.</summary>
[Collection(EngineCollection.Name)]
public sealed class CorvaneSDKBridgeRoleReportTests : IDisposable
{
    private readonly SimulatedChannelOptions _options = new() { Contract = SimulatedChannelContract.Native };
    private readonly SimulatedChannelSdk _sdk;
    private readonly BridgeHarness _harness;

    public CorvaneSDKBridgeRoleReportTests()
    {
        _sdk = new SimulatedChannelSdk(_options);
        _harness = BridgeHarness.On(_sdk);
        CommitServiceSession();
    }

    private CorvaneSDKBridge Bridge => _harness.Bridge;

    private SimulatedAccountServiceOptions Service => _options.Native.AccountService;

    /// <summary>
    /// Counts requests as they were sent, whatever became of their answers: the logout test expects
    /// 1 here although no upload event is raised.
    /// </summary>
    private int ReportRequests => _sdk.Activity.Envelopes.Count(e => e.Contains("\"game_role_report\"", StringComparison.Ordinal));

    public void Dispose() => _harness.Dispose();

    [Fact]
    public void UploadRole_Accepted_RaisesSuccessWithOneSnapshotReport()
    {
        Bridge.UploadRole("1", "S1", "Hero", "42", "3", "9000");
        _harness.Host.RunFrames(3);

        Assert.Equal(["UploadRoleSuccess"], _harness.Events);
        var report = Assert.Single(_sdk.Activity.RoleReports);
        // The level goes in as the text "3" and comes out as the number 3, while the role id "42"
        // stays text.
        Assert.Equal(
            ("snapshot", "42", "Hero", 3, "S1"),
            ((string?)report["event_type"], (string?)report["role_id"], (string?)report["role_name"], (int?)report["role_level"], (string?)report["server_name"]));
        Assert.True(_harness.Host.Logs.Contains("[CorvaneSDK] Upload role success"));
    }

    /// <summary>
    /// "01" and "+1" have the same numeric value as the accepted "1", so their spelling alone
    /// refuses them; "2" is well formed but not the accepted server number. The level follows the
    /// same pattern: "0" is out of range and "03" is misspelt.
    /// </summary>
    [Theory]
    [InlineData("01", "3")]
    [InlineData("+1", "3")]
    [InlineData("2", "3")]
    [InlineData("1", "0")]
    [InlineData("1", "03")]
    public void UploadRole_FieldsRejectedByTheClient_FailsWithoutRequest(string serverNumber, string level)
    {
        Bridge.UploadRole(serverNumber, "S1", "Hero", "42", level, null);
        _harness.Host.RunFrames(2);

        Assert.Equal(["UploadRoleFail"], _harness.Events);
        Assert.Equal(0, ReportRequests);
    }

    [Theory]
    [InlineData("account_http_429")]
    [InlineData("game_role_report_fields_invalid")]
    public void UploadRole_ServiceFails_RaisesFailWithoutTheCode(string failure)
    {
        Service.RoleReportFailure = failure;

        Bridge.UploadRole("1", "S1", "Hero", "42", "3", null);
        _harness.Host.RunFrames(3);

        Assert.Equal(["UploadRoleFail"], _harness.Events);
        // The searched text occurs inside "game_role_report_fields_invalid", so the second row
        // fails here if that code is logged as it stands.
        Assert.DoesNotContain(_harness.Host.Logs.Messages, m => m.Contains("role_report_", StringComparison.Ordinal));
    }

    [Fact]
    public void UploadRole_InvalidReceipt_RaisesFail()
    {
        Service.RoleReportFault = SimulatedRoleReportFault.TelemetryAuthoritative;

        Bridge.UploadRole("1", "S1", "Hero", "42", "3", null);
        _harness.Host.RunFrames(3);

        Assert.Equal(["UploadRoleFail"], _harness.Events);
    }

    [Fact]
    public void UploadRole_NoReleaseTarget_RaisesFail()
    {
        Bridge.ConfigureNativeGameLogin(null);

        Bridge.UploadRole("1", "S1", "Hero", "42", "3", null);
        _harness.Host.RunFrames(2);

        Assert.Equal(["UploadRoleFail"], _harness.Events);
        // Without a target the upload stops before sending, although the session is still
        // committed.
        Assert.Equal(0, ReportRequests);
    }

    [Fact]
    public void UploadRole_NoSession_RaisesFail()
    {
        Bridge.CommitNativeAccountSessionForTests(null);

        Bridge.UploadRole("1", "S1", "Hero", "42", "3", null);
        _harness.Host.RunFrames(2);

        Assert.Equal(["UploadRoleFail"], _harness.Events);
    }

    [Fact]
    public void UploadRole_LogoutBeforeTheAnswer_ReportsNothing()
    {
        // Three frames of delay keep the answer pending while Logout runs. The eight frames below
        // outlast it, so a missing upload event does not come from stopping too early.
        _options.DelayFrames = 3;
        Bridge.UploadRole("1", "S1", "Hero", "42", "3", null);

        Bridge.Logout();
        _harness.Host.RunFrames(8);

        Assert.Equal(["LogoutSuccess"], _harness.Events);
        Assert.Equal(1, ReportRequests);
    }

    [Theory]
    [InlineData("session")]
    [InlineData("target")]
    public void UploadRole_ContextChangedBeforeTheAnswer_ReportsNothing(string change)
    {
        Bridge.UploadRole("1", "S1", "Hero", "42", "3", null);

        if (change == "session")
        {
            _sdk.Activity.AccountSessions.Rotate(Platform.Core.Time.UtcNow);
            // Rotating changes the session at the service; the bridge learns of it through this
            // commit, which must void the upload begun under the earlier session.
            Bridge.CommitNativeAccountSessionForTests(CanonicalJson.Write(JsonValue.Parse(_sdk.Activity.AccountSessions.Current!.ToJsonString())));
        }
        else
        {
            // The same target is configured again, so the act of configuring, not a different
            // value, must void the pending answer.
            Bridge.ConfigureNativeGameLogin(Bridge.NativeGameTarget);
        }

        _harness.Host.RunFrames(4);

        Assert.Empty(_harness.Events);
    }

    [Fact]
    public void UploadRole_Twice_SendsTwoReportsWithTheirOwnEventIds()
    {
        Bridge.UploadRole("1", "S1", "Hero", "42", "3", null);
        // Starts before any frame has run, so two uploads are pending at once and neither may
        // replace the other.
        Bridge.UploadRole("1", "S1", "Hero", "42", "4", null);
        _harness.Host.RunFrames(3);

        Assert.Equal(["UploadRoleSuccess", "UploadRoleSuccess"], _harness.Events);
        Assert.Equal(2, _sdk.Activity.RoleReports.Select(r => (string?)r["event_id"]).Distinct().Count());
    }

    private void CommitServiceSession() =>
        Bridge.CommitNativeAccountSessionForTests(CanonicalJson.Write(JsonValue.Parse(_sdk.Activity.OpenSession().ToJsonString())));
}

using System.Text.Json.Nodes;
using Platform.Core;

namespace StandIns.ChannelSdk;

// The account service behind "native_account_cn": session refresh and role reports.
internal sealed partial class SimulatedChannelActivity
{
    private readonly List<JsonObject> _roleReports = [];

    /// <summary>The account service's open session.</summary>
    public SimulatedAccountSessions AccountSessions { get; } = new();

    /// <summary>The bodies of the role reports the service accepted, in arrival order.</summary>
    public IReadOnlyList<JsonObject> RoleReports => _roleReports;

    /// <summary>Opens a new session for the application and distribution of the release target this SDK reports.</summary>
    public JsonObject OpenSession() =>
        AccountSessions.Issue(ReleaseTargetText("applicationId") ?? string.Empty, ReleaseTargetText("distributionId") ?? string.Empty, Time.UtcNow);

    /// <summary>
    /// Rotates the open session when the request names its current refresh token; the old token is refused
    /// afterwards. A rotation always happens before the answer can be lost.
    /// </summary>
    private void AnswerRefresh(JsonObject? payload, Action<Outcome, string?, JsonObject?> reply)
    {
        var service = options.Native.AccountService;
        if (service.RefreshFailure is { } failure)
        {
            reply(Outcome.Failed, failure, null);
            return;
        }

        if (service.RefreshNotSentTimes > 0)
        {
            service.RefreshNotSentTimes--;
            reply(Outcome.Failed, "account_refresh_not_sent", null);
            return;
        }

        var token = (payload?["body"] as JsonObject)?["refresh_token"] is JsonValue value && value.TryGetValue(out string? text) ? text : null;
        if (!AccountSessions.IsRefreshToken(token))
        {
            reply(Outcome.Failed, "account_http_401", null);
            return;
        }

        var fault = service.RefreshFault;
        var rotated = AccountSessions.Rotate(
            Time.UtcNow,
            newSessionId: fault == SimulatedRefreshFault.NewSessionId,
            step: fault == SimulatedRefreshFault.SkippedGeneration ? 2 : 1,
            keepRefreshToken: fault == SimulatedRefreshFault.SameRefreshToken);
        // The anti-addiction provider checks the rotated session's generation afresh.
        if (rotated["session"] is JsonObject record && (string?)record["authentication_provider"] == "taptap")
        {
            BeginCompliance((string)record["id"]!, (long)record["generation"]!);
        }

        if (fault != SimulatedRefreshFault.AnswerLost)
        {
            reply(Outcome.Accepted, null, ReplyEnvelope(200, rotated));
        }
    }

    /// <summary>
    /// Accepts a role report for the open session on this release's server and keeps its body; the receipt
    /// carries the fault the options name.
    /// </summary>
    private void AnswerRoleReport(JsonObject? payload, Action<Outcome, string?, JsonObject?> reply)
    {
        var service = options.Native.AccountService;
        if (service.RoleReportFailure is { } failure)
        {
            reply(Outcome.Failed, failure, null);
            return;
        }

        var access = payload?["accessToken"] is JsonValue token && token.TryGetValue(out string? text) ? text : null;
        if (!AccountSessions.IsAccessToken(access))
        {
            reply(Outcome.Failed, "account_http_401", null);
            return;
        }

        if (payload?["body"] is not JsonObject body
            || body["event_id"] is not JsonValue eventId || !eventId.TryGetValue(out string? eventText)
            || body["server_id"] is not JsonValue serverId || !serverId.TryGetValue(out string? serverText)
            || body["session_generation"] is not JsonValue generation || !generation.TryGetValue(out long generationValue)
            || serverText != ReleaseTargetText("serverId")
            || generationValue != AccountSessions.Generation)
        {
            reply(Outcome.Failed, "game_role_report_fields_invalid", null);
            return;
        }

        _roleReports.Add((JsonObject)body.DeepClone());
        var fault = service.RoleReportFault;
        var receipt = new JsonObject
        {
            ["scope"] = fault == SimulatedRoleReportFault.WrongScope ? "game:role:seen" : "game:role:reported",
            ["schema_version"] = fault == SimulatedRoleReportFault.WrongSchemaVersion ? 2 : 1,
            ["report_id"] = fault == SimulatedRoleReportFault.UppercaseReportId ? SimulatedAccountSessions.NewId().ToUpperInvariant() : SimulatedAccountSessions.NewId(),
            ["event_id"] = fault == SimulatedRoleReportFault.WrongEventId ? Guid.NewGuid().ToString("D") : eventText,
            ["server_id"] = fault == SimulatedRoleReportFault.WrongServerId ? SimulatedAccountSessions.NewId() : serverText,
            ["session_generation"] = fault == SimulatedRoleReportFault.WrongGeneration ? generationValue + 1 : generationValue,
            ["accepted"] = fault != SimulatedRoleReportFault.NotAccepted,
            ["ownership_checked"] = fault != SimulatedRoleReportFault.OwnershipNotChecked,
            ["telemetry_authoritative"] = fault == SimulatedRoleReportFault.TelemetryAuthoritative,
            ["gameplay_authorized"] = fault == SimulatedRoleReportFault.GameplayAuthorized,
            ["payment_authorized"] = fault == SimulatedRoleReportFault.PaymentAuthorized,
            ["fulfillment_authorized"] = fault == SimulatedRoleReportFault.FulfillmentAuthorized,
        };
        if (fault == SimulatedRoleReportFault.ExtraDataMember)
        {
            receipt["received_at"] = 0;
        }
        else if (fault == SimulatedRoleReportFault.MissingDataMember)
        {
            receipt.Remove("fulfillment_authorized");
        }

        var envelope = ReplyEnvelope(service.RoleReportStatus, receipt);
        if (fault == SimulatedRoleReportFault.NotOk)
        {
            envelope["body"]!["ok"] = false;
        }
        else if (fault == SimulatedRoleReportFault.ExtraReplyMember)
        {
            envelope["headers"] = new JsonObject();
        }

        reply(Outcome.Accepted, null, envelope);
    }

    /// <summary>A text member of the release target this SDK reports, or null when it has none.</summary>
    private string? ReleaseTargetText(string member) =>
        options.Native.GameTarget is { } target && JsonNode.Parse(target) is JsonObject parsed && parsed[member] is JsonValue value
            && value.TryGetValue(out string? text)
            ? text
            : null;
}

using Platform.Json;

namespace Velmora;

// The paths that only other flags than the bridge's reach: the role first without creation, and the combined
// preparation that answers context, policy, role and ticket at once.
public sealed partial class NativeRaruzuTcpLogin
{
    private void RequestRoleFirst(int run, string accessToken, JsonObject context)
    {
        var body = ServerBody();
        Request(
            "game_role",
            body,
            accessToken,
            reply =>
            {
                if (!Current(run, 5))
                {
                    return;
                }

                _phase = 6;
                if (Passes("native_original_role_invalid", () => AcceptedRole(reply, context, allowRegionalAccount: false), out var role))
                {
                    RequestPolicyAfterRole(run, accessToken, context, body, role);
                }
            },
            code => FailIfCurrent(run, 5, code));
    }

    private void RequestPolicyAfterRole(int run, string accessToken, JsonObject context, JsonObject body, (JsonObject Grant, string Account) role) =>
        Request(
            "game_policy",
            body,
            accessToken,
            reply =>
            {
                if (!Current(run, 6))
                {
                    return;
                }

                _phase = 7;
                if (Passes("native_policy_invalid", () => NativeRaruzuGameProtocol.Proof(reply, context, "policy", _now()), out var policyGrant))
                {
                    RequestAuthorization(run, 7, accessToken, role.Account, role.Grant, policyGrant);
                }
            },
            code => FailIfCurrent(run, 6, code));

    private void RequestPreparation(int run, string accessToken) =>
        Request("game_prepare", ServerBody(), accessToken, reply => OnPrepared(run, accessToken, reply), code => FailIfCurrent(run, 4, code));

    private void OnPrepared(int run, string accessToken, JsonValue reply)
    {
        if (!Current(run, 4)
            || !Passes("native_preparation_invalid", () => Prepared(reply), out var prepared))
        {
            return;
        }

        if (prepared.Ticket is { } ticket)
        {
            _phase = 25;
            Deliver(ticket, prepared.Expiry);
        }
        else
        {
            RequestNativeCreation(run, accessToken, prepared.Context, prepared.PolicyGrant);
        }
    }

    /// <summary>
    /// The checked preparation: with state "ready" the login ticket, with "role_lookup_required" (and no role or
    /// ticket yet, in a run that may create one) no ticket, so the creation step follows.
    /// </summary>
    private (JsonObject Context, JsonObject PolicyGrant, JsonObject? Ticket, long Expiry) Prepared(JsonValue reply)
    {
        var data = NativeRaruzuGameProtocol.ResponseData(reply);
        Require(data.Count == 5 && data.Contains("context") && data.Contains("policy") && data.Contains("role") && data.Contains("ticket"));
        var state = NativeRaruzuGameProtocol.Text(data, "state");
        var context = NativeRaruzuGameProtocol.Context(Wrapped(data["context"]), _session, _target, _now());
        var policyGrant = NativeRaruzuGameProtocol.Proof(Wrapped(data["policy"]), context, "policy", _now());
        if (state == "role_lookup_required")
        {
            Require(data["role"]!.IsNull && data["ticket"]!.IsNull && !_renewing);
            return (context, policyGrant, null, 0);
        }

        Require(state == "ready");
        var role = AcceptedRole(Wrapped(data["role"]), context, allowRegionalAccount: true);
        var (ticket, expiry) = AcceptedTicket(Wrapped(data["ticket"]), role.Account);
        return (context, policyGrant, ticket, expiry);
    }

    /// <summary>A member of the preparation as the data of an ok reply, so the single-step checks read it.</summary>
    private static JsonObject Wrapped(JsonValue? data) =>
        new JsonObject().Add("body", new JsonObject().Add("ok", true).Add("data", data ?? JsonNull.Instance));

    /// <summary>Codes after which the combined path keeps its session copy: the account service may still honour it.</summary>
    private static bool IsKeptSessionCode(string code) =>
        code is "account_http_403" or "account_network_unavailable" or "native_transport_unavailable" or "native_request_timeout"
            or "native_login_timeout" or "native_creation_pending_reconciliation" or "account_http_429"
        || NativeAccountFormats.ServerErrorCode().IsMatch(code);
}

using System.Globalization;
using Platform.Json;

namespace Velmora;

public sealed partial class NativeRaruzuTcpLogin
{
    private const string RegionalAccountPrefix = "raruzu_c_";

    private void RequestContext(int run, string accessToken) =>
        Request("game_context", ServerBody(), accessToken, reply => OnContext(run, accessToken, reply), code => FailIfCurrent(run, 4, code));

    private void OnContext(int run, string accessToken, JsonValue reply)
    {
        if (!Current(run, 4))
        {
            return;
        }

        _phase = 5;
        if (!Passes("native_context_invalid", () => NativeRaruzuGameProtocol.Context(reply, _session, _target, _now()), out var context))
        {
            return;
        }

        if (_allowCnCreation)
        {
            _phase = 20;
            Request("game_policy", ServerBody(), accessToken, answer => OnPolicy(run, accessToken, context, answer), code => FailIfCurrent(run, 20, code));
        }
        else
        {
            RequestRoleFirst(run, accessToken, context);
        }
    }

    private void OnPolicy(int run, string accessToken, JsonObject context, JsonValue reply)
    {
        if (!Current(run, 20))
        {
            return;
        }

        if (!Passes("native_policy_invalid", () => NativeRaruzuGameProtocol.Proof(reply, context, "policy", _now()), out var policyGrant))
        {
            return;
        }

        _phase = 21;
        LookUpRole(run, accessToken, context, policyGrant, !_renewing);
    }

    /// <summary>
    /// Asks for the player's role on the server. A failed lookup that may request creation starts the creation
    /// step; any other failed lookup is repeated a second later by <see cref="Tick"/>, and its code is not reported.
    /// </summary>
    private void LookUpRole(int run, string accessToken, JsonObject context, JsonObject policyGrant, bool mayRequestCreation) =>
        Request(
            "game_role",
            ServerBody(),
            accessToken,
            reply => OnRole(run, accessToken, context, policyGrant, reply),
            _ =>
            {
                if (!Current(run, 21))
                {
                    return;
                }

                if (mayRequestCreation)
                {
                    RequestNativeCreation(run, accessToken, context, policyGrant);
                }
                else
                {
                    _pollAt = _elapsed() + RolePollSeconds;
                    _creationPoll = () => LookUpRole(run, accessToken, context, policyGrant, false);
                }
            });

    private void OnRole(int run, string accessToken, JsonObject context, JsonObject policyGrant, JsonValue reply)
    {
        if (!Current(run, 21))
        {
            return;
        }

        if (!Passes("native_original_role_invalid", () => AcceptedRole(reply, context, allowRegionalAccount: true), out var role))
        {
            return;
        }

        _creationPoll = null;
        _creationDeadline = 0;
        _phase = 22;
        RequestAuthorization(run, 22, accessToken, role.Account, role.Grant, policyGrant);
    }

    private void RequestAuthorization(int run, int phase, string accessToken, string account, JsonObject roleGrant, JsonObject policyGrant)
    {
        var body = ServerBody().Add("role_grant", roleGrant).Add("policy_grant", policyGrant);
        Request(
            "game_authorize",
            body,
            accessToken,
            reply =>
            {
                if (!Current(run, phase))
                {
                    return;
                }

                if (phase == 7)
                {
                    _phase = 8;
                }

                if (Passes("native_ticket_invalid", () => AcceptedTicket(reply, account), out var accepted))
                {
                    Deliver(accepted.Ticket, accepted.Expiry);
                }
            },
            code => FailIfCurrent(run, phase, code));
    }

    /// <summary>
    /// The role proof's grant, with the role's account: a non-zero unsigned 64-bit decimal, or, where allowed, the
    /// regional account of the login context; the role id a positive signed 64-bit decimal.
    /// </summary>
    private (JsonObject Grant, string Account) AcceptedRole(JsonValue? reply, JsonObject context, bool allowRegionalAccount)
    {
        var grant = NativeRaruzuGameProtocol.Proof(reply, context, "role", _now());
        var payload = JsonValue.Parse(NativeRaruzuGameProtocol.Text(grant, "payload"));
        var account = NativeRaruzuGameProtocol.Text(payload, "account");
        var roleId = NativeRaruzuGameProtocol.Text(payload, "role_id");
        var numeric = NativeAccountFormats.DecimalId().IsMatch(account)
            && ulong.TryParse(account, NumberStyles.None, CultureInfo.InvariantCulture, out var number)
            && number != 0;
        var regional = allowRegionalAccount
            && account == RegionalAccountPrefix + NativeRaruzuGameProtocol.Text(context, "regional_identity_id");
        Require(numeric || regional);
        Require(long.TryParse(roleId, NumberStyles.None, CultureInfo.InvariantCulture, out var role) && role > 0);
        return (grant, account);
    }

    /// <summary>The login ticket of an answer for the run's still valid session and the resolved account.</summary>
    private (JsonObject Ticket, long Expiry) AcceptedTicket(JsonValue? reply, string account)
    {
        NativeRaruzuGameProtocol.Access(_session, _target, _now());
        var ticket = NativeRaruzuGameProtocol.Ticket(reply, _target, _now(), out var expiry);
        Require(NativeRaruzuGameProtocol.Text(ticket, "userId") == account);
        return (ticket, expiry);
    }

    private void FailIfCurrent(int run, int phase, string code)
    {
        if (Current(run, phase))
        {
            Fail(code);
        }
    }

    private static void Require(bool condition)
    {
        if (!condition)
        {
            throw new InvalidOperationException(NativeRaruzuGameProtocol.ResponseInvalid);
        }
    }
}

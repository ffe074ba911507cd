/*
 * Answers the two steps of role creation, each with a JSON body or with null and an HTTP-like
 * error text. Both steps check the caller's grants before they look for an existing role, so a
 * request that fails both tests gets the 403 text and not the 409 one. The second step also adds
 * the role to _roles, keyed by server and player account, where RoleOfAccount passes over it until
 * its PendingLookups is 0.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace StandIns.ChannelSdk;

// Role creation: an eligibility grant that the player has no role on the server, then the creation authorised
// with it. The role then appears to the lookups, at once or after some lookups, as the options say.
internal sealed partial class SimulatedChannelActivity
{
    private const long EligibilityLifetimeSeconds = 30;
    private const long CreationWindowSeconds = 30;

    /// <summary>
    /// Needs a verified policy grant and no role for this player on the server. It stores no role;
    /// the signed payload carries the account that CreationAuthorization compares later.
    /// </summary>
    private JsonObject? CreationEligibility(string serverId, SimulatedGameSession session, JsonObject context, JsonObject body, long now, out string? error)
    {
        if (VerifiedGrant(body["policy_grant"], session, now) is null)
        {
            error = "account_http_403";
            return null;
        }

        if (RoleOf(serverId, session.PlayerAccountId) is not null)
        {
            error = "account_http_409";
            return null;
        }

        error = null;
        var payload = GrantPayload(context, now, EligibilityLifetimeSeconds);
        payload["identity_source"] = "unified_cn_regional_v1";
        payload["subject"] = "cn:" + session.RegionalIdentityId;
        payload["account"] = RegionalAccount(session);
        payload["role_absent"] = true;
        payload["source_hash"] = Hex64();
        payload["absence_hash"] = Hex64();
        return new JsonObject
        {
            ["scope"] = "game:role:eligibility",
            ["creation_authorized"] = false,
            ["gameplay_authorized"] = false,
            ["payment_authorized"] = false,
            ["eligibility_grant"] = SignedGrant(payload),
        };
    }

    private JsonObject? CreationAuthorization(string serverId, SimulatedGameSession session, JsonObject target, JsonObject body, long now, out string? error)
    {
        var eligibility = VerifiedGrant(body["eligibility_grant"], session, now);
        // The null test on eligibility has to come before its account is read. The account must
        // equal the one built from this session's regional identity.
        if (VerifiedGrant(body["policy_grant"], session, now) is null
            || eligibility is null
            || TextOf(eligibility["account"]) != RegionalAccount(session))
        {
            error = "account_http_403";
            return null;
        }

        if (RoleOf(serverId, session.PlayerAccountId) is not null)
        {
            error = "account_http_409";
            return null;
        }

        error = null;
        // Counted up before use, so the first id issued is FirstRoleId + 1.
        _issuedRoles++;
        var game = options.Game;
        // The role is stored as soon as creation is authorised. int.MaxValue as the pending count
        // keeps it hidden from RoleOfAccount, while a CreationLookups of 0 shows it at once.
        _roles[(serverId, session.PlayerAccountId)] = new SimulatedGameRole(RegionalAccount(session), (FirstRoleId + _issuedRoles).ToString(CultureInfo.InvariantCulture))
        {
            PendingLookups = game.CreationNeverCompletes ? int.MaxValue : game.CreationLookups,
        };
        // The application id is cloned because a JsonNode can have only one parent and this one
        // still belongs to target.
        return new JsonObject
        {
            ["scope"] = "game:role:create",
            ["application_id"] = target["applicationId"]!.DeepClone(),
            ["server_id"] = serverId,
            ["permit_id"] = SimulatedAccountSessions.NewId(),
            ["creation_token"] = Hex64(),
            ["expires_at"] = DateTimeOffset.FromUnixTimeSeconds(now + CreationWindowSeconds).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            ["creation_authorized"] = true,
            ["gameplay_authorized"] = false,
            ["payment_authorized"] = false,
        };
    }

    /// <summary>
    /// 32 random bytes give 64 lowercase hex digits.
    /// </summary>
    private static string Hex64() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

    private static string RegionalAccount(SimulatedGameSession session) => "raruzu_c_" + session.RegionalIdentityId;
}

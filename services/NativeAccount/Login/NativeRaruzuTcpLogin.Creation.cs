using System.Globalization;
using Platform.Json;

namespace Velmora;

// The role creation step: an eligibility grant that no role exists, the creation authorised with it, then the
// role lookup repeated under a short creation deadline. The client never creates the role itself.
public sealed partial class NativeRaruzuTcpLogin
{
    private const string CreationResponseInvalid = "native_creation_response_invalid";
    private const int EligibilityMemberCount = 21;
    private const long EligibilityPastSeconds = 30;
    private const long EligibilitySkewSeconds = 5;
    private const long EligibilityLifetimeSeconds = 30;
    private const long CreationWindowSeconds = 30;
    private const long MaxCreationDeadlineSeconds = 20;

    private void RequestNativeCreation(int run, string accessToken, JsonObject context, JsonObject policyGrant)
    {
        _phase = 23;
        var body = ServerBody().Add("policy_grant", policyGrant);
        Request(
            "game_creation_eligibility",
            body,
            accessToken,
            reply => OnEligibility(run, accessToken, context, policyGrant, reply),
            code => FailIfCurrent(run, 23, code));
    }

    private void OnEligibility(int run, string accessToken, JsonObject context, JsonObject policyGrant, JsonValue reply)
    {
        if (!Current(run, 23)
            || !Passes("native_creation_eligibility_invalid", () => Eligibility(reply, context), out var eligibilityGrant))
        {
            return;
        }

        _phase = 24;
        var body = ServerBody().Add("policy_grant", policyGrant).Add("eligibility_grant", eligibilityGrant);
        Request(
            "game_creation_authorize",
            body,
            accessToken,
            answer => OnCreationAuthorized(run, accessToken, context, policyGrant, answer),
            _ => FailIfCurrent(run, 24, "native_creation_pending_reconciliation"));
    }

    private void OnCreationAuthorized(int run, string accessToken, JsonObject context, JsonObject policyGrant, JsonValue reply)
    {
        if (!Current(run, 24)
            || !Passes(CreationResponseInvalid, () => CreationExpiry(reply), out var expiresAt))
        {
            return;
        }

        _creationDeadline = _elapsed() + Math.Min(MaxCreationDeadlineSeconds, expiresAt - _now());
        _phase = 21;
        LookUpRole(run, accessToken, context, policyGrant, false);
    }

    /// <summary>The eligibility grant of the answer, the object itself; the grant states that no role exists.</summary>
    private JsonObject Eligibility(JsonValue reply, JsonObject context)
    {
        var data = NativeRaruzuGameProtocol.ResponseData(reply);
        Require(data.Count == 5 && NativeRaruzuGameProtocol.Text(data, "scope") == "game:role:eligibility");
        Flag(data, "creation_authorized", false);
        Flag(data, "gameplay_authorized", false);
        Flag(data, "payment_authorized", false);
        var grant = NativeRaruzuGameProtocol.Object(data, "eligibility_grant");
        var payload = NativeRaruzuGameProtocol.GrantPayload(grant);
        Require(payload is JsonObject { Count: EligibilityMemberCount });
        var fields = (JsonObject)payload;
        NativeRaruzuGameProtocol.RequireContextIn(fields, context);
        var regional = NativeRaruzuGameProtocol.Text(context, "regional_identity_id");
        Require(NativeRaruzuGameProtocol.Text(payload, "identity_source") == "unified_cn_regional_v1"
            && NativeRaruzuGameProtocol.Text(payload, "subject") == "cn:" + regional
            && NativeRaruzuGameProtocol.Text(payload, "account") == RegionalAccountPrefix + regional);
        Flag(fields, "role_absent", true);
        Require(NativeAccountFormats.LowerHex64().IsMatch(NativeRaruzuGameProtocol.Text(payload, "source_hash"))
            && NativeAccountFormats.LowerHex64().IsMatch(NativeRaruzuGameProtocol.Text(payload, "absence_hash"))
            && NativeAccountFormats.GrantId().IsMatch(NativeRaruzuGameProtocol.Text(payload, "grant_id")));
        var issued = NativeRaruzuGameProtocol.Integer(payload, "issued_at");
        var expires = NativeRaruzuGameProtocol.Integer(payload, "expires_at");
        Require(issued >= _now() - EligibilityPastSeconds
            && issued <= _now() + EligibilitySkewSeconds
            && expires - issued <= EligibilityLifetimeSeconds
            && expires > issued
            && expires > _now());
        return grant;
    }

    /// <summary>The creation authorisation's expiry in Unix seconds, which lies at most 30 s ahead.</summary>
    private long CreationExpiry(JsonValue reply)
    {
        var data = NativeRaruzuGameProtocol.ResponseData(reply);
        Require(data.Count == 9
            && NativeRaruzuGameProtocol.Text(data, "scope") == "game:role:create"
            && NativeRaruzuGameProtocol.Text(data, "application_id") == _target.ApplicationId
            && NativeRaruzuGameProtocol.Text(data, "server_id") == _target.ServerId
            && NativeRaruzuGameProtocol.IsId(NativeRaruzuGameProtocol.Text(data, "permit_id"))
            && NativeAccountFormats.LowerHex64().IsMatch(NativeRaruzuGameProtocol.Text(data, "creation_token")));
        var expiresAt = LenientUnixSeconds(NativeRaruzuGameProtocol.Text(data, "expires_at"));
        var now = _now();
        Require(expiresAt > now && expiresAt <= now + CreationWindowSeconds);
        Flag(data, "creation_authorized", true);
        Flag(data, "gameplay_authorized", false);
        Flag(data, "payment_authorized", false);
        return expiresAt;
    }

    /// <summary>
    /// Reads a date and time as the platform's lenient invariant parser does; a text without a zone is a time of
    /// <see cref="LocalTimeZone"/>, the device's own.
    /// </summary>
    private long LenientUnixSeconds(string text)
    {
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal, out var parsed))
        {
            throw new InvalidOperationException(CreationResponseInvalid);
        }

        var utc = parsed.Kind == DateTimeKind.Utc ? parsed : TimeZoneInfo.ConvertTimeToUtc(parsed, LocalTimeZone);
        return new DateTimeOffset(utc, TimeSpan.Zero).ToUnixTimeSeconds();
    }

    /// <summary>A boolean member with the expected value; a missing member is a shape error of its own.</summary>
    private static void Flag(JsonObject data, string name, bool expected)
    {
        if (data.GetBoolean(name) != expected)
        {
            throw new InvalidOperationException(CreationResponseInvalid);
        }
    }
}

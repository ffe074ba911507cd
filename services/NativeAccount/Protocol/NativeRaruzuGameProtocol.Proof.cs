using System.Text;
using Platform.Json;

namespace Velmora;

public static partial class NativeRaruzuGameProtocol
{
    internal const int MaxGrantPayloadBytes = 8192;

    private const int RolePayloadMemberCount = 17;
    private const int PolicyPayloadMemberCount = 22;
    private const long GrantIssuedSkewSeconds = 5;
    private const long GrantLifetimeSeconds = 300;

    /// <summary>
    /// Checks a role or policy proof (<paramref name="purpose"/> "role" or "policy") against the login context at
    /// <paramref name="now"/> and returns its signed grant object itself, to be forwarded unchanged. The signature
    /// is checked for its form only.
    /// </summary>
    /// <exception cref="InvalidOperationException">A rule of the proof, its grant or the grant's payload is broken.</exception>
    /// <exception cref="JsonParseException">The grant's payload is not JSON.</exception>
    public static JsonObject Proof(JsonValue? reply, JsonValue? context, string? purpose, long now)
    {
        Require(context is JsonObject { Count: ContextMemberCount } && purpose is "role" or "policy");
        var data = ResponseData(reply);
        Require(data.Count == 4 && Text(data, "scope") == "game:" + purpose + ":proof");
        Flag(data, "gameplay_authorized", false);
        Flag(data, "payment_authorized", false);
        var grant = Object(data, purpose + "_grant");
        var payload = GrantPayload(grant);
        Require(payload is JsonObject && ((JsonObject)payload).Count == (purpose == "role" ? RolePayloadMemberCount : PolicyPayloadMemberCount));
        RequireContextIn(payload, (JsonObject)context);
        Require(NativeAccountFormats.GrantId().IsMatch(Text(payload, "grant_id")));
        var issued = Integer(payload, "issued_at");
        var expires = Integer(payload, "expires_at");
        Require(issued <= now + GrantIssuedSkewSeconds
            && issued >= now - GrantLifetimeSeconds
            && issued < expires
            && expires > now
            && expires - issued <= GrantLifetimeSeconds);
        if (purpose == "role")
        {
            Require(NativeAccountFormats.GameAccount().IsMatch(Text(payload, "account")) && NativeAccountFormats.DecimalId().IsMatch(Text(payload, "role_id")));
        }
        else
        {
            Require(NativeAccountFormats.VersionLabel().IsMatch(Text(payload, "policy_version"))
                && NativeAccountFormats.VersionLabel().IsMatch(Text(payload, "privacy_version"))
                && NativeAccountFormats.VersionLabel().IsMatch(Text(payload, "terms_version")));
            Flag(payload, "privacy_accepted", true);
            Flag(payload, "terms_accepted", true);
            Flag(payload, "real_name_verified", true);
            Flag(payload, "anti_addiction_allowed", true);
        }

        return grant;
    }

    /// <summary>
    /// The parsed payload of a signed grant: exactly a key id, a lowercase hex signature (form only, the client
    /// holds no key) and a payload text of at most 8192 UTF-8 bytes.
    /// </summary>
    /// <exception cref="JsonParseException">The payload text is not JSON.</exception>
    internal static JsonValue GrantPayload(JsonObject grant)
    {
        Require(grant.Count == 3
            && NativeAccountFormats.KeyId().IsMatch(Text(grant, "key_id"))
            && NativeAccountFormats.LowerHex64().IsMatch(Text(grant, "signature")));
        var payload = Text(grant, "payload");
        Require(Encoding.UTF8.GetByteCount(payload) <= MaxGrantPayloadBytes);
        return JsonValue.Parse(payload);
    }

    /// <summary>Every member of the login context is repeated in <paramref name="payload"/> with the same text or integer.</summary>
    internal static void RequireContextIn(JsonValue payload, JsonObject context)
    {
        foreach (var (name, value) in context.Members)
        {
            if (value is JsonString text)
            {
                Require(Text(payload, name) == text.Value);
            }
            else
            {
                Require(value.IsInteger && Integer(payload, name) == Integer(context, name));
            }
        }
    }
}

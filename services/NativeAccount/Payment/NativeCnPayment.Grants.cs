using System.Text;
using Platform.Json;

namespace Velmora;

// The grants reply: the payment context and the two signed grants, checked for form, content and time.
public sealed partial class NativeCnPayment
{
    private const int ContextMembers = 12;
    private const int MaxPayloadBytes = 8192;
    private const int MaxPolicyVersionLength = 190;
    private const long MaxAmountMinor = 10_000_000_000;
    private const int IssuedAheadSeconds = 30;
    private const int IssuedAgoSeconds = 300;
    private const int MaxGrantLifetimeSeconds = 300;

    private static readonly string[] GrantsReplyMembers =
    [
        "schema", "context", "role_grant", "policy_grant", "checkout_authorized", "payment_completed", "fulfillment_authorized",
    ];

    private static void CheckGrantsReply(JsonObject grants)
    {
        if (grants.Count != GrantsReplyMembers.Length
            || !Array.TrueForAll(GrantsReplyMembers, grants.Contains)
            || !HasText(grants, "schema", "native-payment-authorization-grants-v1")
            || !Flag(grants, "checkout_authorized", false)
            || !Flag(grants, "payment_completed", false)
            || !Flag(grants, "fulfillment_authorized", false))
        {
            throw Invalid("payment_grants_response_invalid");
        }
    }

    /// <summary>Checks the payment context against the release target, the session snapshot and the prepared order.</summary>
    private JsonObject Context(JsonValue? value, JsonValue account, string order, long expectedAmount)
    {
        if (value is not JsonObject { Count: ContextMembers } context)
        {
            throw Invalid("payment_context_invalid");
        }

        var inner = NativeRaruzuGameProtocol.Object(account, "session");
        Require(Text(value, "audience") == "native-payment-checkout");
        Require(Text(value, "market") == "cn");
        Require(Text(value, "environment") == "production");
        Require(Text(value, "application_id") == target.ApplicationId);
        Require(Text(value, "distribution_id") == target.DistributionId);
        Require(Text(value, "native_order_id") == order);
        Require(Text(value, "player_account_id") == Text(inner, "player_account_id"));
        Require(Text(value, "native_session_id") == Text(inner, "id"));
        Require(Number(value, "session_generation") == Number(inner, "generation"));
        var currency = Text(value, "currency");
        Require(expectedAmount is >= 1 and <= MaxAmountMinor && currency == "CNY");
        Require(Number(value, "amount_minor") == expectedAmount);
        Require(NativeAccountFormats.LowerHex64().IsMatch(Text(value, "order_commitment")));
        return context;

        static void Require(bool condition)
        {
            if (!condition)
            {
                throw Invalid("payment_context_invalid");
            }
        }
    }

    /// <summary>Checks one signed grant: its form, its canonical sorted payload, the echoed context and its time window.</summary>
    private void Grant(JsonValue? grant, JsonObject context, bool role)
    {
        if (grant is not JsonObject { Count: 3 }
            || !NativeAccountFormats.KeyId().IsMatch(Text(grant, "key_id"))
            || !NativeAccountFormats.LowerHex64().IsMatch(Text(grant, "signature")))
        {
            throw Invalid("payment_grant_invalid");
        }

        var payloadText = Text(grant, "payload");
        var payloadBytes = Encoding.UTF8.GetByteCount(payloadText);
        if (payloadBytes is < 1 or > MaxPayloadBytes)
        {
            throw Invalid("payment_grant_invalid");
        }

        var parsed = JsonValue.Parse(payloadText);
        var expected = context.Members.Select(m => m.Key)
            .Concat(["grant_id", "issued_at", "expires_at"])
            .Concat(role ? ["server_id", "role_id"] : ["policy_version", "allowed"])
            .Order(StringComparer.Ordinal)
            .ToList();
        if (parsed is not JsonObject payload
            || !payload.Members.Select(m => m.Key).Order(StringComparer.Ordinal).SequenceEqual(expected, StringComparer.Ordinal))
        {
            throw Invalid("payment_grant_invalid");
        }

        // Only the one canonical text of the sorted object is accepted, so that every signer and checker agree on the bytes.
        var sorted = Obj();
        foreach (var name in expected)
        {
            sorted.Add(name, payload[name]!);
        }

        if (Serialize(sorted) != payloadText)
        {
            throw Invalid("payment_grant_invalid");
        }

        foreach (var (name, value) in context.Members)
        {
            if (Serialize(payload[name]!) != Serialize(value))
            {
                throw Invalid("payment_grant_context_invalid");
            }
        }

        var issuedAt = Number(payload, "issued_at");
        var expiresAt = Number(payload, "expires_at");
        var grantId = Text(payload, "grant_id");
        if (issuedAt < 0
            || !NativeAccountFormats.GrantId().IsMatch(grantId)
            || issuedAt > (Int128)now() + IssuedAheadSeconds
            || issuedAt < (Int128)now() - IssuedAgoSeconds
            || (Int128)expiresAt - issuedAt > MaxGrantLifetimeSeconds
            || issuedAt >= expiresAt
            || now() >= expiresAt)
        {
            throw Invalid("payment_grant_invalid");
        }

        var fits = role
            ? Text(payload, "server_id") == target.ServerId && NativeAccountFormats.MerchantId().IsMatch(Text(payload, "role_id"))
            : Flag(payload, "allowed", true) && Text(payload, "policy_version").Length <= MaxPolicyVersionLength;
        if (!fits)
        {
            throw Invalid("payment_grant_invalid");
        }
    }
}

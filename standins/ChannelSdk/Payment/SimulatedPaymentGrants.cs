/*
 * Builds the data of a grants reply for one prepared order and one account. Reply collects the
 * shared context members once; SignedGrant copies them into a role grant and a policy grant, adds
 * the members of that kind, applies the configured fault and signs the text that CanonicalSorted
 * writes. Both signatures also go back to the caller, which keeps them to recognise the grants
 * when the client returns them. The signing key belongs to the instance, so another instance signs
 * with another key.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Platform.Core;
using StandIns.ChannelSdk.Account;
using StandIns.Shared;

namespace StandIns.ChannelSdk.Payment;

/// <summary>
/// The payment provider's grants reply: the payment context and two signed grants whose payloads are canonical JSON
/// with sorted names, wrong in the way the fault switches say.
/// </summary>
internal sealed class SimulatedPaymentGrants(SimulatedChannelOptions options)
{
    /// <summary>
    /// The key id is part of the signed text, so the same payload gets a different signature under
    /// the other issuer's id.
    /// </summary>
    private const string RoleKeyId = "sim-role-issuer-1";
    private const string PolicyKeyId = "sim-policy-issuer-1";
    private const int GrantLifetimeSeconds = 300;

    // Never leaves the process: only this provider can tell its own grants. Made at first use: the system's random
    // source loads the cryptography library, which most runs never need.
    private byte[]? _grantKey;

    private byte[] GrantKey => LazyInitializer.EnsureInitialized(ref _grantKey, static () => RandomNumberGenerator.GetBytes(32));

    /// <summary>Canonical JSON of flat members: no whitespace, names in ordinal order, non-ASCII and controls as \uXXXX.</summary>
    private static string CanonicalSorted(IEnumerable<KeyValuePair<string, object>> members, string colon = ":")
    {
        var sb = new StringBuilder("{");
        // Ordinal order compares UTF-16 units, so the text does not depend on the culture or on
        // the order in which members were added.
        foreach (var (name, value) in members.OrderBy(m => m.Key, StringComparer.Ordinal))
        {
            // The builder starts with the opening brace, so a length of 1 means that no member has
            // been written yet and no comma is due.
            if (sb.Length > 1)
            {
                sb.Append(',');
            }

            Quote(sb, name);
            sb.Append(colon);
            switch (value)
            {
                case string text:
                    Quote(sb, text);
                    break;
                case bool flag:
                    sb.Append(flag ? "true" : "false");
                    break;
                default:
                    // Numbers end up here; the invariant culture keeps their digits and sign the
                    // same on any machine.
                    sb.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                    break;
            }
        }

        return sb.Append('}').ToString();

        static void Quote(StringBuilder sb, string text)
        {
            sb.Append('"');
            foreach (var c in text)
            {
                _ = c switch
                {
                    '"' => sb.Append("\\\""),
                    '\\' => sb.Append("\\\\"),
                    '\b' => sb.Append("\\b"),
                    '\t' => sb.Append("\\t"),
                    '\n' => sb.Append("\\n"),
                    '\f' => sb.Append("\\f"),
                    '\r' => sb.Append("\\r"),
                    < (char)0x20 or > (char)0x7E => sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture)),
                    _ => sb.Append(c),
                };
            }

            sb.Append('"');
        }
    }

    /// <summary>The grants reply's data for an order and account; the two grants' signatures come out to be checked later.</summary>
    public JsonObject Reply(PreparedPaymentOrder order, SimulatedPaymentAccount account, out string roleSignature, out string policySignature)
    {
        // Without a configured target the ids below become empty strings; a target that is not
        // valid JSON throws here.
        var target = JsonNode.Parse(options.Native.GameTarget ?? "{}") as JsonObject;
        // Binds the order's ids, amount and wallet into one lowercase SHA-256 hex text of 64
        // digits: a change to any of the four, joined by '|' in this order, gives another
        // commitment.
        var commitment = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(
            string.Join('|', order.NativeOrderId, order.CpOrderId, order.AmountMinor.ToString(CultureInfo.InvariantCulture), order.Wallet))));
        var context = new List<KeyValuePair<string, object>>
        {
            new("audience", "native-payment-checkout"),
            new("market", "cn"),
            new("environment", "production"),
            new("application_id", (string?)target?["applicationId"] ?? string.Empty),
            new("distribution_id", (string?)target?["distributionId"] ?? string.Empty),
            new("native_order_id", order.NativeOrderId),
            new("player_account_id", account.PlayerAccountId),
            new("native_session_id", account.SessionId),
            new("session_generation", account.Generation),
            new("currency", "CNY"),
            new("amount_minor", order.AmountMinor),
            new("order_commitment", commitment),
        };

        // The plain context is filled from the same list as the grants but is not touched by the
        // field fault, so a wrong context member in a grant differs from its counterpart here.
        var contextObject = new JsonObject();
        foreach (var (name, value) in context)
        {
            contextObject[name] = JsonValue.Create(value);
        }

        var role = SignedGrant(context, true, (string?)target?["serverId"] ?? string.Empty);
        var policy = SignedGrant(context, false, string.Empty);
        // Taken from the finished grant and not recomputed, so it is the text the client receives
        // even when the fault has put it in upper case.
        roleSignature = (string)role["signature"]!;
        policySignature = (string)policy["signature"]!;
        return new JsonObject
        {
            ["schema"] = "native-payment-authorization-grants-v1",
            ["context"] = contextObject,
            ["role_grant"] = role,
            ["policy_grant"] = policy,
            ["checkout_authorized"] = false,
            ["payment_completed"] = false,
            ["fulfillment_authorized"] = false,
        };
    }

    /// <summary>
    /// Makes the role grant (server and role id) or the policy grant (policy version and
    /// permission) from the shared context, with a fresh grant id. Time faults touch the role grant
    /// alone.
    /// </summary>
    private JsonObject SignedGrant(List<KeyValuePair<string, object>> context, bool role, string serverId)
    {
        var settings = options.Payment;
        var fault = settings.Fault;
        var now = Engine.Current.Clock.UnixSeconds;
        var issued = now;
        if (role && fault == SimulatedPaymentFault.ExpiredGrant)
        {
            // With now = 1000 the grant is issued at 699 and expires at 999, one second in the
            // past.
            issued = now - GrantLifetimeSeconds - 1;
        }
        else if (role && fault == SimulatedPaymentFault.FutureGrant)
        {
            // With now = 1000 the grant is issued at 1031 and expires at 1331, so its window has
            // not begun.
            issued = now + 31;
        }

        // A copy for this grant: the context list is shared by both, and a wrong value set here
        // must not reach the other one.
        var members = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (name, value) in context)
        {
            members[name] = value;
        }

        members["grant_id"] = "grant_" + SimulatedAccountSessions.NewId();
        members["issued_at"] = issued;
        // Counted from the issue time, not from now, so a shifted grant still has a window of 300
        // seconds.
        members["expires_at"] = issued + GrantLifetimeSeconds;
        if (role)
        {
            members["server_id"] = serverId;
            members["role_id"] = settings.RoleId;
        }
        else
        {
            members["policy_version"] = settings.PolicyVersion;
            members["allowed"] = true;
        }

        // True for one of the two grants: the policy grant when WrongInPolicyGrant is set,
        // otherwise the role grant.
        var broken = fault == SimulatedPaymentFault.WrongGrantField && settings.WrongInPolicyGrant != role;
        // The names "payload", "key_id" and "signature" are not members, so they pass by here and
        // are handled when the text and the reply object are made.
        if (broken && members.TryGetValue(settings.WrongField, out var right))
        {
            members[settings.WrongField] = Wrong(settings.WrongField, right);
        }

        // The payload is written after the wrong value is in place, so the signature matches it
        // and the value itself is the fault. For "payload" the values stay right, but a space
        // after each colon makes the text non-canonical.
        var payload = CanonicalSorted(members, broken && settings.WrongField == "payload" ? ": " : ":");
        var keyId = role || fault == SimulatedPaymentFault.SameIssuer ? RoleKeyId : PolicyKeyId;
        // Signs the key id, a line feed and the payload. The real key id is used even when the
        // reply shows a wrong one.
        var signature = Convert.ToHexStringLower(HMACSHA256.HashData(GrantKey, Encoding.UTF8.GetBytes(keyId + "\n" + payload)));
        return new JsonObject
        {
            ["key_id"] = broken && settings.WrongField == "key_id" ? "Sim Issuer" : keyId,
            ["signature"] = broken && settings.WrongField == "signature" ? signature.ToUpperInvariant() : signature,
            ["payload"] = payload,
        };
    }

    /// <summary>A value of the same kind that the client must refuse.</summary>
    private static object Wrong(string name, object right) => (name, right) switch
    {
        ("grant_id", _) => "short",
        ("role_id", string text) => "-" + text,
        ("policy_version", _) => new string('v', 191),
        ("issued_at", _) => -1L,
        ("expires_at", long end) => end + 1,
        (_, string text) => text + "X",
        (_, long number) => number + 1,
        (_, bool flag) => !flag,
        _ => right,
    };
}

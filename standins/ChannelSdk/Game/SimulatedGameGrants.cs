using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using StandIns.ChannelSdk.Account;

namespace StandIns.ChannelSdk.Game;

/// <summary>
/// The game service's signed grants: a payload of the login context's members with a grant id and a time window,
/// signed with a key of the service's own, so that later operations take only grants it issued.
/// </summary>
internal sealed class SimulatedGameGrants
{
    private const string KeyId = "sim-account-grant.1";

    private byte[]? _key;

    // Made at first use: the system's random source loads the cryptography library, which most runs never need.
    private byte[] Key => LazyInitializer.EnsureInitialized(ref _key, static () => RandomNumberGenerator.GetBytes(32));

    /// <summary>The context's members, then a grant id and the grant's time window.</summary>
    public static JsonObject Payload(JsonObject context, long now, long lifetime)
    {
        var payload = (JsonObject)context.DeepClone();
        payload["grant_id"] = "grant:" + SimulatedAccountSessions.NewId();
        payload["issued_at"] = now;
        payload["expires_at"] = now + lifetime;
        return payload;
    }

    /// <summary>A proof answer: its scope and the signed grant named after its purpose.</summary>
    public JsonObject Proof(string purpose, JsonObject payload) => new()
    {
        ["scope"] = "game:" + purpose + ":proof",
        ["gameplay_authorized"] = false,
        ["payment_authorized"] = false,
        [purpose + "_grant"] = Signed(payload),
    };

    public JsonObject Signed(JsonObject payload)
    {
        var text = payload.ToJsonString();
        return new JsonObject
        {
            ["key_id"] = KeyId,
            ["signature"] = Signature(text),
            ["payload"] = text,
        };
    }

    /// <summary>The payload of a grant this service signed for the session, still within its window; else null.</summary>
    public JsonObject? Verified(JsonNode? grant, SimulatedGameSession session, long now)
    {
        if (grant is not JsonObject signed
            || SimulatedGameService.TextOf(signed["key_id"]) != KeyId
            || SimulatedGameService.TextOf(signed["payload"]) is not { } text
            || SimulatedGameService.TextOf(signed["signature"]) is not { Length: 64 } signature
            || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(signature), Encoding.ASCII.GetBytes(Signature(text)))
            || JsonNode.Parse(text) is not JsonObject payload
            || SimulatedGameService.TextOf(payload["native_session_id"]) != session.SessionId
            || payload["expires_at"]?.GetValue<long>() is not { } expires
            || expires <= now)
        {
            return null;
        }

        return payload;
    }

    /// <summary>Makes one member of an answer wrong: of the data, of its grant ("grant.") or of the grant's payload ("payload.").</summary>
    public void Break(JsonObject data, string field)
    {
        var grantEntry = data.FirstOrDefault(m => m.Key.EndsWith("_grant", StringComparison.Ordinal));
        if (field.StartsWith("grant.", StringComparison.Ordinal) && grantEntry.Value is JsonObject grant)
        {
            BreakMember(grant, field["grant.".Length..]);
        }
        else if (field.StartsWith("payload.", StringComparison.Ordinal) && grantEntry.Value is JsonObject signed)
        {
            var payload = (JsonObject)JsonNode.Parse(SimulatedGameService.TextOf(signed["payload"])!)!;
            BreakMember(payload, field["payload.".Length..]);
            var text = payload.ToJsonString();
            signed["payload"] = text;
            signed["signature"] = Signature(text);
        }
        else
        {
            BreakMember(data, field);
        }
    }

    private static void BreakMember(JsonObject obj, string name)
    {
        obj[name] = obj[name] switch
        {
            JsonValue v when v.TryGetValue(out string? _) => string.Empty,
            JsonValue v when v.TryGetValue(out bool flag) => !flag,
            JsonValue v when v.TryGetValue(out long number) => number + 1000,
            JsonObject => new JsonObject(),
            _ => throw new ArgumentException("no member " + name + " to break", nameof(name)),
        };
    }

    private string Signature(string payloadText) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Key, Encoding.UTF8.GetBytes(payloadText)));
}

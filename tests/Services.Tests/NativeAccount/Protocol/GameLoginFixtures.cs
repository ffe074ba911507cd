using System.Globalization;
using Platform.Json;
using Velmora;
using static Services.Tests.NativeAccount.NativeFixtures;

namespace Services.Tests.NativeAccount.Protocol;

/// <summary>Well-formed game-login messages for the native player of <see cref="NativeFixtures"/>, at its <see cref="NativeFixtures.Now"/>.</summary>
internal static class GameLoginFixtures
{
    public const string Signature = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";
    public const string LoginSign = "0123456789ABCDEF0123456789ABCD";

    public static readonly string[] ContextMembers =
    [
        "audience", "market", "environment", "application_id", "distribution_id", "server_id", "server_number",
        "native_session_id", "session_generation", "player_account_id", "regional_identity_id", "client_version",
    ];

    public static JsonObject Context(string clientVersion = "1.4.2") => new JsonObject()
        .Add("audience", "native-game-login")
        .Add("market", "cn")
        .Add("environment", "sandbox")
        .Add("application_id", AppId)
        .Add("distribution_id", DistributionId)
        .Add("server_id", ServerId)
        .Add("server_number", 7)
        .Add("native_session_id", SessionId)
        .Add("session_generation", 1)
        .Add("player_account_id", PlayerId)
        .Add("regional_identity_id", RegionalId)
        .Add("client_version", clientVersion);

    /// <summary>A native reply envelope whose body is ok and carries <paramref name="data"/>.</summary>
    public static JsonObject Reply(JsonValue data) => new JsonObject()
        .Add("status", 200)
        .Add("body", new JsonObject().Add("ok", true).Add("data", data));

    /// <summary>The context's members, then those every grant has, issued 10 s ago for 120 s.</summary>
    public static JsonObject GrantPayload(JsonObject context, long issuedAt = Now - 10, long lifetime = 120)
    {
        var payload = (JsonObject)CanonicalJson.DeepCopy(context);
        return payload
            .Add("grant_id", "grant:01j5c8e0d4f3g2h1j0k9m8n7w2")
            .Add("issued_at", issuedAt)
            .Add("expires_at", issuedAt + lifetime);
    }

    public static JsonObject RolePayload(JsonObject context, string account = RoleAccount, string roleId = "900001") =>
        GrantPayload(context).Add("account", account).Add("role_id", roleId);

    public static JsonObject PolicyPayload(JsonObject context) => GrantPayload(context)
        .Add("policy_version", "p-2024.1")
        .Add("privacy_version", "2024.06-r1")
        .Add("terms_version", "2024.06-r1")
        .Add("privacy_accepted", true)
        .Add("terms_accepted", true)
        .Add("real_name_verified", true)
        .Add("anti_addiction_allowed", true);

    public static JsonObject Grant(string payloadText) => new JsonObject()
        .Add("key_id", "grant-key.2024")
        .Add("signature", Signature)
        .Add("payload", payloadText);

    public static JsonObject Grant(JsonValue payload) => Grant(CanonicalJson.Write(payload));

    /// <summary>The data of a "game_role" or "game_policy" answer around <paramref name="grant"/>.</summary>
    public static JsonObject ProofData(string purpose, JsonObject grant) => new JsonObject()
        .Add("scope", "game:" + purpose + ":proof")
        .Add("gameplay_authorized", false)
        .Add("payment_authorized", false)
        .Add(purpose + "_grant", grant);

    public static JsonObject ProofData(string purpose) =>
        ProofData(purpose, Grant(purpose == "role" ? RolePayload(Context()) : PolicyPayload(Context())));

    /// <summary>The data of a "game_authorize" answer logged in <paramref name="age"/> seconds before <see cref="Now"/>.</summary>
    public static JsonObject LoginData(long age = 1, long now = Now, string userId = RoleAccount) => new JsonObject()
        .Add("scope", "game:login")
        .Add("application_id", AppId)
        .Add("server_id", ServerId)
        .Add("server_number", 7)
        .Add("gameplay_authorized", true)
        .Add("payment_authorized", false)
        .Add("userId", userId)
        .Add("login_sign", LoginSign)
        .Add("login_time", now - age)
        .Add("expires_at", Iso(now - age + 121));

    public static string Iso(long unixSeconds) =>
        DateTimeOffset.FromUnixTimeSeconds(unixSeconds).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>The data of a "game_creation_eligibility" answer for the context's regional identity.</summary>
    public static JsonObject EligibilityData(long issuedOffset = -2, long lifetime = 30, string regionalId = RegionalId)
    {
        var payload = (JsonObject)CanonicalJson.DeepCopy(Context());
        payload
            .Add("identity_source", "unified_cn_regional_v1")
            .Add("subject", "cn:" + regionalId)
            .Add("account", "raruzu_c_" + regionalId)
            .Add("role_absent", true)
            .Add("source_hash", Signature)
            .Add("absence_hash", Signature)
            .Add("grant_id", "eligibility:01j5c8e0d4f3g2h1j0k9m8n7w3")
            .Add("issued_at", Now + issuedOffset)
            .Add("expires_at", Now + issuedOffset + lifetime);
        return new JsonObject()
            .Add("scope", "game:role:eligibility")
            .Add("creation_authorized", false)
            .Add("gameplay_authorized", false)
            .Add("payment_authorized", false)
            .Add("eligibility_grant", Grant(payload));
    }

    /// <summary>The data of a "game_creation_authorize" answer expiring at <paramref name="expiresAt"/>.</summary>
    public static JsonObject CreationData(string expiresAt) => new JsonObject()
        .Add("scope", "game:role:create")
        .Add("application_id", AppId)
        .Add("server_id", ServerId)
        .Add("permit_id", "01j5c8e0d4f3g2h1j0k9m8n7x4")
        .Add("creation_token", Signature)
        .Add("expires_at", expiresAt)
        .Add("creation_authorized", true)
        .Add("gameplay_authorized", false)
        .Add("payment_authorized", false);
}

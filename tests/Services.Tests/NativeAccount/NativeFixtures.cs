using System.Globalization;
using Platform.Json;
using Velmora;

namespace Services.Tests.NativeAccount;

/// <summary>
/// The native player of the tests: ids, tokens, the release target, the account session and a game-server
/// admission, each well formed, for tests to break one member at a time.
/// </summary>
internal static class NativeFixtures
{
    public const string AppId = "01hzx3v9k2m4n6p8q0r2s4t6v8";
    public const string DistributionId = "01hzx3v9k2m4n6p8q0r2s4t6w9";
    public const string ServerId = "7zzzzzzzzzzzzzzzzzzzzzzzzz";
    public const string SessionId = "01j5c8e0d4f3g2h1j0k9m8n7p6";
    public const string PlayerId = "01j5c8e0d4f3g2h1j0k9m8n7q7";
    public const string RegionalId = "01j5c8e0d4f3g2h1j0k9m8n7t0";
    public const string OtherRegionalId = "01j5c8e0d4f3g2h1j0k9m8n7v1";
    public const string RoleAccount = "10000000042";
    public const string PrivacyDocumentId = "01j5c8e0d4f3g2h1j0k9m8n7r8";
    public const string TermsDocumentId = "01j5c8e0d4f3g2h1j0k9m8n7s9";

    /// <summary>The release of the simulated channel SDK's default game target.</summary>
    public const string SimulatedAppId = "01jf0v8m2k4n6p8r0t2w4y6a8c";
    public const string SimulatedDistributionId = "01jf0v8m2k4n6p8r0t2w4y6a8d";
    public const string SimulatedServerId = "01jf0v8m2k4n6p8r0t2w4y6a8e";
    public const int SimulatedServerNumber = 1;

    /// <summary>The unit tests' now, before the session's access expiry.</summary>
    public const long Now = 1_800_000_000;

    /// <summary>2030-01-01T00:00:00Z.</summary>
    public const long Expires2030 = 1893456000;

    public const long TicketExpiry = Now + 120;
    public const string HallAddress = "wss://gate.example.com/hall/7/ws";

    public static readonly string AccessToken = NativeAccountTokenSettings.Default.AccessTokenPrefix + TokenBody(43);
    public static readonly string RefreshToken = NativeAccountTokenSettings.Default.RefreshTokenPrefix + TokenBody(43);
    public static readonly string UserToken = NativeAccountTokenSettings.Default.UserTokenPrefix + TokenBody(43);

    public static NativeRaruzuGameTarget Target() => new(AppId, DistributionId, ServerId, 7, "https://gate.example.com");

    /// <summary>The release target as the activity's "nativeGameTarget" answers it.</summary>
    public static string TargetText(string gatewayOrigin = "https://gate.example.com") =>
        "{\"applicationId\":\"" + AppId + "\",\"distributionId\":\"" + DistributionId + "\",\"serverId\":\"" + ServerId
        + "\",\"serverNumber\":7,\"gatewayOrigin\":\"" + gatewayOrigin + "\"}";

    public static string TokenBody(int length) =>
        string.Concat(Enumerable.Repeat("aZ09_-", (length / 6) + 1))[..length];

    /// <summary>
    /// The player's account session JSON, by default for <see cref="Target"/>, generation 1 and a "taptap" login;
    /// <paramref name="provider"/> null leaves "authentication_provider" out.
    /// </summary>
    public static string SessionText(
        string appId = AppId,
        string distributionId = DistributionId,
        string generation = "1",
        string? refreshToken = null,
        string? provider = "taptap") =>
        "{\"scope\":\"account:session\",\"token_type\":\"Bearer\",\"gameplay_authorized\":false,"
        + "\"access_token\":\"" + AccessToken + "\",\"access_expires_at\":\"2030-01-01T00:00:00Z\","
        + "\"refresh_token\":\"" + (refreshToken ?? RefreshToken) + "\",\"refresh_expires_at\":\"2030-02-01T00:00:00Z\","
        + "\"session\":{\"id\":\"" + SessionId + "\",\"application_id\":\"" + appId + "\",\"distribution_id\":\"" + distributionId + "\","
        + "\"market\":\"cn\",\"status\":\"open\",\"player_account_id\":\"" + PlayerId + "\",\"generation\":" + generation
        + (provider is null ? string.Empty : ",\"authentication_provider\":\"" + provider + "\"") + "}}";

    public static JsonValue Session() => JsonValue.Parse(SessionText());

    /// <summary>
    /// The player's session for the simulated channel SDK's release, at generation 3, as its payment provider
    /// knows it; <paramref name="refreshBody"/> is the length of the refresh token's body.
    /// </summary>
    public static string SimulatedSessionText(string generation = "3", string refreshBody = "43") =>
        SessionText(
            SimulatedAppId,
            SimulatedDistributionId,
            generation,
            NativeAccountTokenSettings.Default.RefreshTokenPrefix + TokenBody(int.Parse(refreshBody, CultureInfo.InvariantCulture)),
            provider: null);

    /// <summary>One hall of an admission answer.</summary>
    public static string Hall(string hallip = HallAddress, string id = "12345") =>
        "{\"hallname\":\"hall-1\",\"hallip\":\"" + hallip + "\",\"data\":{\"code\":0,\"data\":{\"Id\":" + id + "}}}";

    /// <summary>The gateway's admission answer for <see cref="Target"/> at <see cref="Now"/>.</summary>
    public static JsonObject AdmissionAnswer(long expiresAt = Now + 60, string roleId = "12345") => (JsonObject)JsonValue.Parse(
        "{\"code\":0,\"data\":{\"raruzu_admission\":{\"scope\":\"game:login:consumed\",\"application_id\":\"" + AppId + "\","
        + "\"distribution_id\":\"" + DistributionId + "\",\"server_id\":\"" + ServerId + "\",\"server_number\":7,"
        + "\"gameplay_authorized\":true,\"payment_authorized\":false,\"expires_at\":" + expiresAt + ",\"role_id\":\"" + roleId + "\"},"
        + "\"usertoken\":\"" + UserToken + "\",\"qz\":\"\",\"slice\":[" + Hall(id: roleId) + "]}}");

    public static string Canonical(JsonValue value) => CanonicalJson.Write(value);

    public static string ConsentDocument(string kind, string id, bool accepted) =>
        "{\"kind\":\"" + kind + "\",\"document_id\":\"" + id + "\",\"version\":\"2024.06-r1\","
        + "\"sha256\":\"" + new string('a', 32) + new string('0', 32) + "\",\"url\":\"https://terms.example.com/" + kind + "\","
        + "\"revision\":3,\"accepted\":" + (accepted ? "true" : "false") + "}";

    public static string ConsentText(bool privacyAccepted = true, bool termsAccepted = true) =>
        "{\"scope\":\"account:consent\",\"gameplay_authorized\":false,\"documents\":["
        + ConsentDocument("privacy", PrivacyDocumentId, privacyAccepted) + ","
        + ConsentDocument("login_terms", TermsDocumentId, termsAccepted) + "]}";

    public const string ComplianceText =
        "{\"scope\":\"account:compliance\",\"gameplay_authorized\":false,\"account_identity_verified\":true,"
        + "\"real_name_verified\":true,\"requires_real_name_input\":false,\"requires_game_bootstrap\":false,"
        + "\"game_authentication_state\":\"verified\"}";

    /// <summary>
    /// A copy of <paramref name="root"/> with the member at a dotted path replaced by the JSON text
    /// <paramref name="json"/>, or removed when that is null.
    /// </summary>
    public static JsonValue With(JsonValue root, string path, string? json)
    {
        var copy = (JsonObject)CanonicalJson.DeepCopy(root);
        var names = path.Split('.');
        var parent = copy;
        foreach (var name in names[..^1])
        {
            parent = (JsonObject)parent[name]!;
        }

        var last = names[^1];
        var rebuilt = new JsonObject();
        foreach (var (name, value) in parent.Members)
        {
            if (name != last)
            {
                rebuilt.Add(name, value);
            }
            else if (json is not null)
            {
                rebuilt.Add(name, JsonValue.Parse(json));
            }
        }

        if (json is not null && !parent.Contains(last))
        {
            rebuilt.Add(last, JsonValue.Parse(json));
        }

        if (names.Length == 1)
        {
            return rebuilt;
        }

        var grand = copy;
        foreach (var name in names[..^2])
        {
            grand = (JsonObject)grand[name]!;
        }

        grand.Set(names[^2], rebuilt);
        return copy;
    }

    public static void AssertFails(string code, Action act)
    {
        var error = Assert.Throws<InvalidOperationException>(act);
        Assert.Equal(code, error.Message);
    }
}

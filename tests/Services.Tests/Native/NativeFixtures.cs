/*
 * Supplies ids, tokens and JSON texts for valid session, consent and compliance documents, all
 * composed from the same constants so that the ids agree with each other and with Target. With
 * derives a variant from a parsed document by changing one member, and AssertFails checks the code
 * that a broken rule raises.
 */
using Platform.Json;
using Velmora;

namespace Services.Tests.Native;

/// <summary>Well-formed native account documents that the tests then break one member at a time.</summary>
internal static class NativeFixtures
{
    public const string AppId = "01hzx3v9k2m4n6p8q0r2s4t6v8";
    /// <summary>
    /// Differs from AppId in the last two characters alone, so a comparison must look at the whole
    /// id to tell them apart.
    /// </summary>
    public const string DistributionId = "01hzx3v9k2m4n6p8q0r2s4t6w9";
    public const string ServerId = "7zzzzzzzzzzzzzzzzzzzzzzzzz";
    public const string SessionId = "01j5c8e0d4f3g2h1j0k9m8n7p6";
    public const string PlayerId = "01j5c8e0d4f3g2h1j0k9m8n7q7";
    public const string PrivacyDocumentId = "01j5c8e0d4f3g2h1j0k9m8n7r8";
    public const string TermsDocumentId = "01j5c8e0d4f3g2h1j0k9m8n7s9";

    /// <summary>2030-01-01T00:00:00Z.</summary>
    public const long Expires2030 = 1893456000;

    /// <summary>
    /// Both tokens have the same 43-character body, so only the prefix from the settings can tell
    /// them apart.
    /// </summary>
    public static readonly string AccessToken = NativeAccountTokenSettings.Default.AccessTokenPrefix + TokenBody(43);
    public static readonly string RefreshToken = NativeAccountTokenSettings.Default.RefreshTokenPrefix + TokenBody(43);

    public static NativeRaruzuGameTarget Target() => new(AppId, DistributionId, ServerId, 7, "https://gate.example.com");

    /// <summary>
    /// Repeats a six-character block once more than the whole division gives, then cuts. For 43
    /// that is 7 + 1 = 8 blocks, 48 characters, cut to 43; the extra block covers the remainder.
    /// </summary>
    public static string TokenBody(int length) =>
        string.Concat(Enumerable.Repeat("aZ09_-", (length / 6) + 1))[..length];

    public static string SessionText() =>
        "{\"scope\":\"account:session\",\"token_type\":\"Bearer\",\"gameplay_authorized\":false,"
        + "\"access_token\":\"" + AccessToken + "\",\"access_expires_at\":\"2030-01-01T00:00:00Z\","
        + "\"refresh_token\":\"" + RefreshToken + "\",\"refresh_expires_at\":\"2030-02-01T00:00:00Z\","
        + "\"session\":{\"id\":\"" + SessionId + "\",\"application_id\":\"" + AppId + "\",\"distribution_id\":\"" + DistributionId + "\","
        + "\"market\":\"cn\",\"status\":\"open\",\"player_account_id\":\"" + PlayerId + "\",\"generation\":1,"
        + "\"authentication_provider\":\"taptap\"}}";

    /// <summary>
    /// The hash has 64 hex digits, 32 letters and 32 zeros. The flag is spelt out because a C# bool
    /// formats as "True", which is not JSON.
    /// </summary>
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
        // Working on a copy leaves root intact, so one parsed document can serve many variants.
        var copy = (JsonObject)CanonicalJson.DeepCopy(root);
        var names = path.Split('.');
        var parent = copy;
        foreach (var name in names[..^1])
        {
            parent = (JsonObject)parent[name]!;
        }

        var last = names[^1];
        // Rebuilding in order keeps a replaced member at its old position, which matters because
        // the canonical text depends on member order.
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

        // A name the parent did not have is appended, so With can also add a member.
        if (json is not null && !parent.Contains(last))
        {
            rebuilt.Add(last, JsonValue.Parse(json));
        }

        // With a single name the parent is the root itself, so there is no object above it to
        // attach the result to.
        if (names.Length == 1)
        {
            return rebuilt;
        }

        // Finds the object that holds the parent. For "session.id" the loop is empty and "session"
        // is set on the root; for "a.b.c" it stops at "a" and sets "b".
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
        // Assert.Throws takes this exact exception type, so a derived one fails the test too.
        var error = Assert.Throws<InvalidOperationException>(act);
        Assert.Equal(code, error.Message);
    }
}

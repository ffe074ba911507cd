using System.Text.RegularExpressions;
using Platform.Core;
using Platform.Json;

namespace Velmora;

public static partial class NativeRaruzuGameProtocol
{
    private const int MaxConsentUrlLength = 2048;

    /// <summary>
    /// Checks the consent status data (exactly one privacy and one login-terms document) and returns whether
    /// the player has accepted both. A false result is no error.
    /// </summary>
    /// <exception cref="InvalidOperationException">The data does not have the consent status form.</exception>
    public static bool AcceptedConsents(JsonValue? data)
    {
        Require(data is JsonObject { Count: 3 or 4 } && Text(data, "scope") == "account:consent");
        var status = (JsonObject)data;
        Flag(status, "gameplay_authorized", false);
        if (status.Count == 4)
        {
            Require(IsBoolean(status, "applied"));
        }

        Require(status.TryGetArray("documents", out var documents) && documents.Count == 2);
        var kinds = new HashSet<string>(StringComparer.Ordinal);
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var allAccepted = true;
        foreach (var document in documents.Items)
        {
            allAccepted &= AcceptedDocument(document, kinds, ids);
        }

        return allAccepted;
    }

    /// <summary>Checks the compliance facts of a finished real-name step; returns true or fails.</summary>
    /// <exception cref="InvalidOperationException">The facts are malformed or do not show a verified player.</exception>
    public static bool VerifiedCompliance(JsonValue? data)
    {
        Require(data is JsonObject { Count: 7 } && Text(data, "scope") == "account:compliance");
        Flag(data, "gameplay_authorized", false);
        Flag(data, "account_identity_verified", true);
        Flag(data, "real_name_verified", true);
        Flag(data, "requires_real_name_input", false);
        Flag(data, "requires_game_bootstrap", false);
        Require(Text(data, "game_authentication_state") == "verified");
        return true;
    }

    private static bool AcceptedDocument(JsonValue document, HashSet<string> kinds, HashSet<string> ids)
    {
        Require(document is JsonObject { Count: 7 });
        var kind = Text(document, "kind");
        var documentId = Text(document, "document_id");
        var url = Text(document, "url");
        Require(kind is "privacy" or "login_terms"
            && kinds.Add(kind)
            && IsId(documentId)
            && ids.Add(documentId)
            && NativeAccountFormats.VersionLabel().IsMatch(Text(document, "version"))
            && NativeAccountFormats.LowerHex64().IsMatch(Text(document, "sha256"))
            && IsConsentUrl(url));
        var revision = Integer(document, "revision");
        Require(revision is >= 0 and <= int.MaxValue);
        Require(((JsonObject)document).TryGetBoolean("accepted", out var accepted));
        return accepted;
    }

    private static bool IsConsentUrl(string url) =>
        url.Length <= MaxConsentUrlLength
        && !UrlForbiddenCharacter().IsMatch(url)
        && IsLiteralAddress(url)
        && WebAddress.TryParseHttps(url, out var uri)
        && !HasUserInfo(uri)
        && url.AsSpan().IndexOfAny('?', '#', '\\') < 0
        && uri.Port > 0;

    [GeneratedRegex(@"[\x00-\x20\x7f]", RegexOptions.CultureInvariant)]
    private static partial Regex UrlForbiddenCharacter();
}

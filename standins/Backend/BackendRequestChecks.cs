/*
 * Compares a received request with the form expected for its endpoint and returns a readable
 * reason for the first difference found, or null when it matches. The query is matched against a
 * pattern. The body is checked in two stages: it is parsed to read its two version numbers, then
 * the expected bytes are rebuilt from those numbers and compared with what arrived.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace StandIns.Backend;

/// <summary>Says why a request differs from the one the client must send; null when it does not.</summary>
internal static partial class BackendRequestChecks
{
    public const string JsonContentType = "application/json";

    /// <summary>
    /// Takes the query with its leading '?'; an empty query does not match.
    /// </summary>
    public static string? UpdateInfoQuery(string rawQuery) =>
        UpdateInfoQueryPattern().IsMatch(rawQuery)
            ? null
            : $"query is '{rawQuery}', expected '?channel=Corvane&platform=android&native_version=<integer>'";

    public static string? HotUpdateRequest(string? contentType, ReadOnlySpan<byte> body)
    {
        // The whole header value has to match, so "application/json; charset=utf-8" is reported as
        // a difference.
        if (!string.Equals(contentType, JsonContentType, StringComparison.Ordinal))
        {
            return $"Content-Type is '{contentType ?? "(none)"}', expected '{JsonContentType}'";
        }

        int versionCode;
        int clientVersion;
        try
        {
            // An empty body is not valid JSON either, so it ends in the catch below.
            using var document = JsonDocument.Parse(body.ToArray());
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return "body is not a JSON object";
            }

            if (!TryInt32(root, "version_code", out versionCode) || !TryInt32(root, "client_version", out clientVersion))
            {
                return $"body lacks an integer version_code or client_version: {Encoding.UTF8.GetString(body)}";
            }

            // Only version_code has a lower bound; client_version may be zero or negative.
            if (versionCode < 1)
            {
                return $"version_code is {versionCode}, expected at least 1";
            }
        }
        catch (JsonException e)
        {
            return "body is not JSON: " + e.Message;
        }

        var expected = CanonicalHotUpdateBody(versionCode, clientVersion);
        // Parsing accepts reordered members, extra members and added spaces; this byte comparison
        // reports them.
        return body.SequenceEqual(expected)
            ? null
            : $"body is '{Encoding.UTF8.GetString(body)}', expected '{Encoding.UTF8.GetString(expected)}'";
    }

    /// <summary>The one text the client may send for these versions.</summary>
    public static byte[] CanonicalHotUpdateBody(int versionCode, int clientVersion)
    {
        using var buffer = new MemoryStream();
        // The writer buffers its output and flushes it on disposal, so this block must end before
        // the stream is read. Versions 3 and 2 give
        // {"platform":"android","version_code":3,"area_id":0,"client_version":2}.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("platform", "android");
            writer.WriteNumber("version_code", versionCode);
            writer.WriteNumber("area_id", 0);
            writer.WriteNumber("client_version", clientVersion);
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static bool TryInt32(JsonElement root, string name, out int value)
    {
        value = 0;
        // The kind is tested first because TryGetInt32 throws on a value that is not a number; for
        // 1.5 or 2147483648 it returns false.
        return root.TryGetProperty(name, out var member) && member.ValueKind == JsonValueKind.Number && member.TryGetInt32(out value);
    }

    [GeneratedRegex(@"\A\?channel=Corvane&platform=android&native_version=-?[0-9]+\z", RegexOptions.CultureInvariant)]
    private static partial Regex UpdateInfoQueryPattern();
}

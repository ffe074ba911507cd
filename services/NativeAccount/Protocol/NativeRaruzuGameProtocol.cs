using System.Diagnostics.CodeAnalysis;
using Platform.Json;

namespace Velmora;

/// <summary>
/// The strict checks applied to JSON received in native account mode. Every check is a pure function of its
/// arguments and fails with an <see cref="InvalidOperationException"/> whose message is
/// "native_game_response_invalid". A member holding JSON null counts as missing, an integer is a JSON integer
/// (never a floating-point number), and texts compare ordinally.
/// </summary>
public static partial class NativeRaruzuGameProtocol
{
    internal const string ResponseInvalid = "native_game_response_invalid";

    /// <summary>The text held by member <paramref name="key"/> of the object <paramref name="value"/>.</summary>
    /// <exception cref="InvalidOperationException">The value is no object, or the member is missing, null or no text.</exception>
    public static string Text(JsonValue? value, string key) =>
        value is JsonObject obj && obj.TryGetText(key, out var text) ? text : throw Invalid();

    /// <summary>The object held by member <paramref name="key"/> of the object <paramref name="value"/>; the same node, not a copy.</summary>
    /// <exception cref="InvalidOperationException">The value is no object, or the member is missing, null or no object.</exception>
    public static JsonObject Object(JsonValue? value, string key) =>
        value is JsonObject obj && obj.TryGetObject(key, out var member) ? member : throw Invalid();

    /// <summary>The 32- or 64-bit JSON integer held by member <paramref name="key"/> of the object <paramref name="value"/>.</summary>
    /// <exception cref="InvalidOperationException">The value is no object, or the member is missing, null or no integer.</exception>
    public static long Integer(JsonValue? value, string key) =>
        value is JsonObject obj && obj.TryGetInt64(key, out var number) ? number : throw Invalid();

    /// <summary>True when <paramref name="value"/> is a lowercase ULID; never fails.</summary>
    public static bool IsId(string? value) => value is not null && NativeAccountFormats.Ulid().IsMatch(value);

    /// <summary>
    /// True when the URI has a user-information part, also an empty one: "https://@host" names no user but still
    /// carries the delimiter, and the parser keeps it in the authority.
    /// </summary>
    internal static bool HasUserInfo(Uri uri) =>
        uri.GetComponents(UriComponents.UserInfo | UriComponents.KeepDelimiter, UriFormat.UriEscaped).Length != 0;

    /// <summary>
    /// True when an address text is checked as it stands, not as the URI parser would clean it: no whitespace or
    /// control character anywhere and no "." or ".." path segment (also percent-encoded).
    /// </summary>
    internal static bool IsLiteralAddress(string text)
    {
        foreach (var c in text)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                return false;
            }
        }

        var scheme = text.IndexOf("://", StringComparison.Ordinal);
        var path = scheme < 0 ? -1 : text.IndexOf('/', scheme + 3);
        if (path < 0)
        {
            return true;
        }

        var end = text.AsSpan(path).IndexOfAny('?', '#');
        var segments = (end < 0 ? text[path..] : text.Substring(path, end)).Split('/');
        foreach (var segment in segments)
        {
            var dots = segment.Replace("%2e", ".", StringComparison.OrdinalIgnoreCase);
            if (dots is "." or "..")
            {
                return false;
            }
        }

        return true;
    }

    private static void Flag(JsonValue? value, string key, bool expected) =>
        Require(value is JsonObject obj && obj.TryGetBoolean(key, out var flag) && flag == expected);

    private static void Require([DoesNotReturnIf(false)] bool condition)
    {
        if (!condition)
        {
            throw Invalid();
        }
    }

    private static InvalidOperationException Invalid() => new(ResponseInvalid);

    private static bool IsBoolean(JsonObject obj, string key) => obj.TryGetBoolean(key, out _);
}

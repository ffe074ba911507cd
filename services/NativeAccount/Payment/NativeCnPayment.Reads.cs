using System.Text.RegularExpressions;
using Platform.Json;

namespace Velmora;

// Member reads and tests shared by every format of a checkout.
public sealed partial class NativeCnPayment
{
    private static JsonObject Obj() => new();

    private static InvalidOperationException Invalid(string code) => new(code);

    /// <summary>The member as a text; "native_game_response_invalid" when it is missing, null or no text.</summary>
    private static string Text(JsonValue? value, string key) => NativeRaruzuGameProtocol.Text(value, key);

    /// <summary>
    /// The member as an integer of either width. It is fetched by indexing, so a value that is no object or lacks
    /// the member fails with a shape error that carries no failure code; a null or non-integer member is
    /// "payment_fields_invalid".
    /// </summary>
    private static long Number(JsonValue? value, string key)
    {
        var obj = Index(value, key);
        return obj.TryGetInt64(key, out var number) ? number : throw Invalid("payment_fields_invalid");
    }

    /// <summary>The object that holds <paramref name="key"/>; a shape error, no failure code, otherwise.</summary>
    private static JsonObject Index(JsonValue? value, string key)
    {
        var obj = (value ?? JsonNull.Instance).AsObject(key);
        return obj.Contains(key) ? obj : throw JsonShapeException.Missing(key, "value");
    }

    /// <summary>The member, fetched by indexing; it may be a JSON null.</summary>
    private static JsonValue Member(JsonValue? value, string key) => Index(value, key)[key]!;

    /// <summary>True only for an object whose member is the boolean <paramref name="expected"/>.</summary>
    private static bool Flag(JsonValue? value, string key, bool expected) =>
        value is JsonObject obj && obj.TryGetBoolean(key, out var flag) && flag == expected;

    private static bool Id(string? text) => NativeRaruzuGameProtocol.IsId(text ?? string.Empty);

    /// <summary>True when the text is a timestamp whose whole Unix seconds lie after now.</summary>
    private bool Future(string? text) => NativeRaruzuGameProtocol.TryUnixSeconds(text, out var seconds) && seconds > now();

    private static string Serialize(JsonValue value) => CanonicalJson.Write(value);

    private static JsonValue? Clone(JsonValue? value) => value is null ? null : CanonicalJson.DeepCopy(value);

    [GeneratedRegex(@"\A[A-Za-z0-9._:-]{16,80}\z", RegexOptions.CultureInvariant)]
    private static partial Regex CommandKey();

    [GeneratedRegex(@"\A(?:[0-9]{4}|unknown)\z", RegexOptions.CultureInvariant)]
    private static partial Regex ProviderCode();
}

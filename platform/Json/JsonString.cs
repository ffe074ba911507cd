/*
 * Wraps a string as a JSON value; null throws, since JsonNull represents that.
 */
namespace Platform.Json;

public sealed class JsonString(string value) : JsonValue
{
    public string Value { get; } = value ?? throw new ArgumentNullException(nameof(value));

    public override JsonKind Kind => JsonKind.String;

    public override string ToString() => Value;
}

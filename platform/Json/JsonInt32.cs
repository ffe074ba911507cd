/*
 * Carries a JSON integer that fits in 32 bits, unchangeable.
 */
namespace Platform.Json;

public sealed class JsonInt32(int value) : JsonValue
{
    public int Value { get; } = value;

    public override JsonKind Kind => JsonKind.Int32;
}

namespace Platform.Json;

/// <summary>An integer token outside the 32-bit range that fits 64 bits.</summary>
public sealed class JsonInt64(long value) : JsonValue
{
    public long Value { get; } = value;

    public override JsonKind Kind => JsonKind.Int64;
}

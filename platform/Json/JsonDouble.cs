namespace Platform.Json;

/// <summary>A number token with a fraction or exponent, or an integer too large for 64 bits.</summary>
public sealed class JsonDouble(double value) : JsonValue
{
    public double Value { get; } = value;

    public override JsonKind Kind => JsonKind.Double;
}

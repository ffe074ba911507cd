/*
 * Represents JSON true and false as two shared instances; the private constructor prevents others,
 * so references can be compared.
 */
namespace Platform.Json;

public sealed class JsonBoolean : JsonValue
{
    public static readonly JsonBoolean True = new(true);
    public static readonly JsonBoolean False = new(false);

    private JsonBoolean(bool value) => Value = value;

    public bool Value { get; }

    public override JsonKind Kind => JsonKind.Boolean;

    public static JsonBoolean Of(bool value) => value ? True : False;
}

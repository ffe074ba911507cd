/*
 * Represents JSON null as one shared instance, returned for each null token.
 */
namespace Platform.Json;

public sealed class JsonNull : JsonValue
{
    public static readonly JsonNull Instance = new();

    private JsonNull()
    {
    }

    public override JsonKind Kind => JsonKind.Null;
}

namespace Platform.Json;

/// <summary>A node of a JSON document. Objects keep their members in insertion order.</summary>
public abstract class JsonValue
{
    private protected JsonValue()
    {
    }

    public abstract JsonKind Kind { get; }

    public bool IsNull => Kind == JsonKind.Null;

    /// <summary>True for 32-bit and 64-bit integers (never for floating-point numbers).</summary>
    public bool IsInteger => Kind is JsonKind.Int32 or JsonKind.Int64;

    /// <summary>The name a shape error gives a kind: "integer" for both integer kinds, "text", "object" and so on.</summary>
    public static string KindName(JsonKind kind) => kind switch
    {
        JsonKind.Int32 or JsonKind.Int64 => "integer",
        JsonKind.Double => "floating-point number",
        JsonKind.String => "text",
        JsonKind.Object => "object",
        JsonKind.Array => "array",
        JsonKind.Boolean => "boolean",
        _ => "null",
    };

    /// <summary>This value as an object; a shape error naming <paramref name="member"/> when it is none.</summary>
    public JsonObject AsObject(string member) => this as JsonObject ?? throw JsonShapeException.NotAnObject(member, this);

    /// <summary>Parses a complete JSON text; throws <see cref="JsonParseException"/> on anything else.</summary>
    public static JsonValue Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return new JsonReader(text).ReadDocument();
    }

    /// <summary>Parses strict UTF-8 bytes; invalid UTF-8 is a parse error.</summary>
    public static JsonValue Parse(ReadOnlySpan<byte> utf8)
    {
        string text;
        try
        {
            text = JsonReader.StrictUtf8.GetString(utf8);
        }
        catch (System.Text.DecoderFallbackException e)
        {
            throw new JsonParseException("invalid UTF-8: " + e.Message);
        }

        return Parse(text);
    }

    /// <summary>
    /// Parses a text whose one fault may be repeated member names, dropping every member whose name repeats so
    /// that neither of its values is read. Only for telling what a broken message belongs to, never for trusting it.
    /// </summary>
    public static bool TryParseDroppingDuplicates(string? text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out JsonValue? value)
    {
        value = null;
        if (text is null)
        {
            return false;
        }

        try
        {
            value = new JsonReader(text, dropDuplicates: true).ReadDocument();
            return true;
        }
        catch (JsonParseException)
        {
            return false;
        }
    }

    public static bool TryParse(string? text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out JsonValue? value)
    {
        value = null;
        if (text is null)
        {
            return false;
        }

        try
        {
            value = Parse(text);
            return true;
        }
        catch (JsonParseException)
        {
            return false;
        }
    }
}

namespace Platform.Json;

/// <summary>A JSON text that is not well formed.</summary>
public sealed class JsonParseException : FormatException
{
    public JsonParseException()
    {
    }

    public JsonParseException(string message)
        : base(message)
    {
    }

    public JsonParseException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

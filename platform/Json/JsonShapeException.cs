namespace Platform.Json;

/// <summary>
/// A well-formed JSON document whose shape is not the one asked for: a member missing or of another kind.
/// The message names the member and the kind found; <see cref="Member"/> is null when the value itself was wrong.
/// </summary>
public sealed class JsonShapeException : FormatException
{
    public JsonShapeException()
    {
    }

    public JsonShapeException(string message)
        : base(message)
    {
    }

    public JsonShapeException(string message, Exception inner)
        : base(message, inner)
    {
    }

    private JsonShapeException(string message, string? member, string expected, JsonKind? found)
        : base(message)
    {
        Member = member;
        Expected = expected;
        Found = found;
    }

    /// <summary>The member that was read, or null when the value read was not an object at all.</summary>
    public string? Member { get; }

    /// <summary>The kind asked for, as <see cref="JsonValue.KindName(JsonKind)"/> names it.</summary>
    public string Expected { get; } = "";

    /// <summary>The kind found; null when the member is missing.</summary>
    public JsonKind? Found { get; }

    public static JsonShapeException Missing(string member, string expected) =>
        new($"JSON member '{member}' is missing, not a {expected}", member, expected, null);

    public static JsonShapeException WrongKind(string member, JsonValue found, string expected) =>
        new($"JSON member '{member}' holds a {JsonValue.KindName(found.Kind)}, not a {expected}", member, expected, found.Kind);

    /// <summary>A member lookup on a value that is not an object.</summary>
    public static JsonShapeException NotAnObject(string member, JsonValue found) =>
        new($"JSON lookup of '{member}' on a {JsonValue.KindName(found.Kind)}, which is not an object", member, "object", found.Kind);
}

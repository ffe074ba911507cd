using System.Diagnostics.CodeAnalysis;

namespace Platform.Json;

// Typed member reads. The Get forms raise one JsonShapeException naming the member and the kind found (a JSON
// null is a kind, not a missing member); the TryGet forms answer false for a missing member or another kind.
public sealed partial class JsonObject
{
    public string GetText(string name) => TryGet(name, out var v) && v is JsonString s ? s.Value : throw Shape(name, "text");

    /// <summary>A 32-bit integer token; a 64-bit one is another kind here.</summary>
    public int GetInt32(string name) => TryGet(name, out var v) && v is JsonInt32 i ? i.Value : throw Shape(name, "32-bit integer");

    /// <summary>An integer token of either width.</summary>
    public long GetInt64(string name) => TryGetInt64(name, out var value) ? value : throw Shape(name, "integer");

    public bool GetBoolean(string name) => TryGet(name, out var v) && v is JsonBoolean b ? b.Value : throw Shape(name, "boolean");

    /// <summary>The member's object itself, not a copy.</summary>
    public JsonObject GetObject(string name) => TryGet(name, out var v) && v is JsonObject o ? o : throw Shape(name, "object");

    public JsonArray GetArray(string name) => TryGet(name, out var v) && v is JsonArray a ? a : throw Shape(name, "array");

    public bool TryGetText(string name, [NotNullWhen(true)] out string? value)
    {
        value = TryGet(name, out var v) && v is JsonString s ? s.Value : null;
        return value is not null;
    }

    public bool TryGetInt32(string name, out int value)
    {
        var found = TryGet(name, out var v) && v is JsonInt32;
        value = found ? ((JsonInt32)v!).Value : 0;
        return found;
    }

    public bool TryGetInt64(string name, out long value)
    {
        switch (this[name])
        {
            case JsonInt32 small:
                value = small.Value;
                return true;
            case JsonInt64 large:
                value = large.Value;
                return true;
            default:
                value = 0;
                return false;
        }
    }

    public bool TryGetBoolean(string name, out bool value)
    {
        var found = TryGet(name, out var v) && v is JsonBoolean;
        value = found && ((JsonBoolean)v!).Value;
        return found;
    }

    public bool TryGetObject(string name, [NotNullWhen(true)] out JsonObject? value)
    {
        value = this[name] as JsonObject;
        return value is not null;
    }

    public bool TryGetArray(string name, [NotNullWhen(true)] out JsonArray? value)
    {
        value = this[name] as JsonArray;
        return value is not null;
    }

    private JsonShapeException Shape(string name, string expected) =>
        TryGet(name, out var found) ? JsonShapeException.WrongKind(name, found, expected) : JsonShapeException.Missing(name, expected);
}

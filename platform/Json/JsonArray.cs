/*
 * Holds JSON values in order; the list grows only through Add after construction, which refuses
 * null and returns the same array for chaining.
 */
namespace Platform.Json;

public sealed class JsonArray : JsonValue
{
    private readonly List<JsonValue> _items = [];

    public JsonArray()
    {
    }

    public JsonArray(IEnumerable<JsonValue> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        _items.AddRange(items);
    }

    public override JsonKind Kind => JsonKind.Array;

    public int Count => _items.Count;

    /// <summary>
    /// A live view: later Add calls show in it.
    /// </summary>
    public IReadOnlyList<JsonValue> Items => _items;

    public JsonValue this[int index] => _items[index];

    public JsonArray Add(JsonValue value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _items.Add(value);
        return this;
    }
}

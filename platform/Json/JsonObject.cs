namespace Platform.Json;

/// <summary>A JSON object; members keep the order in which they were added or parsed. Names are unique.</summary>
public sealed partial class JsonObject : JsonValue
{
    private readonly List<KeyValuePair<string, JsonValue>> _members = [];
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

    public override JsonKind Kind => JsonKind.Object;

    public int Count => _members.Count;

    public IReadOnlyList<KeyValuePair<string, JsonValue>> Members => _members;

    /// <summary>The member's value, or null when the object has no such member (a JSON null is a <see cref="JsonNull"/>).</summary>
    public JsonValue? this[string name] => TryGet(name, out var value) ? value : null;

    public bool Contains(string name) => _index.ContainsKey(name);

    public bool TryGet(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out JsonValue? value)
    {
        if (_index.TryGetValue(name, out var i))
        {
            value = _members[i].Value;
            return true;
        }

        value = null;
        return false;
    }

    /// <summary>Adds a member at the end; a name already present is an error.</summary>
    public JsonObject Add(string name, JsonValue value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (!_index.TryAdd(name, _members.Count))
        {
            throw new ArgumentException("duplicate member name: " + name, nameof(name));
        }

        _members.Add(new(name, value));
        return this;
    }

    public JsonObject Add(string name, string value) => Add(name, new JsonString(value));

    public JsonObject Add(string name, int value) => Add(name, new JsonInt32(value));

    public JsonObject Add(string name, long value) => Add(name, new JsonInt64(value));

    public JsonObject Add(string name, bool value) => Add(name, JsonBoolean.Of(value));

    /// <summary>Replaces a member's value in place, or adds it at the end.</summary>
    public void Set(string name, JsonValue value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (_index.TryGetValue(name, out var i))
        {
            _members[i] = new(name, value);
        }
        else
        {
            Add(name, value);
        }
    }
}

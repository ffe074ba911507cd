using Platform.Json;

namespace Platform.Templates;

/// <summary>A component by its type's full name, with the values of its public fields and properties.</summary>
public sealed record ComponentTemplate(
    string TypeName,
    IReadOnlyList<KeyValuePair<string, JsonValue>> Fields,
    IReadOnlyList<ClickBinding> Clicks);

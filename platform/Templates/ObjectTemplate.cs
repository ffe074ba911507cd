/*
 * Turns template JSON into a tree of immutable records and checks its shape on the way. Both Parse
 * overloads hand the parsed root to FromJson, which reads the object's own members, then its
 * components, and calls itself for each child. Every reader receives the JSON path of its value,
 * so an error names the exact spot. The first fault ends the parse with an exception, and no
 * partial tree is returned.
 */
using System.Numerics;
using Platform.Json;

namespace Platform.Templates;

/// <summary>
/// One object of a template: its name, active flag, optional rect transform, components and children. A template is
/// a JSON object of this shape:
/// <code>
/// { "name": "Panel", "active": true,
///   "rect": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "sizeDelta": [400, 250],
///             "anchoredPosition": [0, 0], "pivot": [0.5, 0.5], "offsetMin": [0, 0], "offsetMax": [0, 0] },
///   "components": [ { "type": "Platform.UI.Image", "fields": { "Color": [0.15, 0.15, 0.15, 0.95] } },
///                   { "type": "Platform.UI.Button",
///                     "onClick": [ { "target": "", "component": "Main.PrivacyModal", "method": "ConfirmHandler" } ] } ],
///   "children": [ ... ] }
/// </code>
/// </summary>
public sealed record ObjectTemplate(
    string Name,
    bool Active,
    RectTemplate? Rect,
    IReadOnlyList<ComponentTemplate> Components,
    IReadOnlyList<ObjectTemplate> Children)
{
    public static ObjectTemplate Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonValue value;
        try
        {
            value = JsonValue.Parse(json);
        }
        catch (JsonParseException e)
        {
            throw NotJson(e);
        }

        return FromJson(value, "$");
    }

    public static ObjectTemplate Parse(ReadOnlySpan<byte> utf8)
    {
        JsonValue value;
        try
        {
            value = JsonValue.Parse(utf8);
        }
        catch (JsonParseException e)
        {
            throw NotJson(e);
        }

        return FromJson(value, "$");
    }

    /// <summary>
    /// Wraps the parser's error as the inner exception, so callers meet bad syntax as the same
    /// exception type as a bad shape.
    /// </summary>
    private static TemplateException NotJson(JsonParseException e) => new("template is not valid JSON: " + e.Message, e);

    /// <summary>
    /// The path starts at "$" and grows with each level: the second component of the first child is
    /// reported as "$.children[0].components[1]". Members that no reader asks for are ignored
    /// without an error.
    /// </summary>
    private static ObjectTemplate FromJson(JsonValue value, string where)
    {
        if (value is not JsonObject obj)
        {
            throw new TemplateException($"{where}: an object template must be a JSON object");
        }

        var name = obj["name"] is JsonString n ? n.Value : throw new TemplateException($"{where}: \"name\" must be a text");
        // A missing flag means active, but a value of another kind is an error instead of being
        // taken as true.
        var active = obj["active"] switch
        {
            null => true,
            JsonBoolean b => b.Value,
            _ => throw new TemplateException($"{where}: \"active\" must be true or false"),
        };
        var rect = obj["rect"] is { } r ? ReadRect(r, $"{where}.rect") : null;
        var components = new List<ComponentTemplate>();
        foreach (var (item, i) in Items(obj["components"], $"{where}.components"))
        {
            components.Add(ReadComponent(item, $"{where}.components[{i}]"));
        }

        var children = new List<ObjectTemplate>();
        foreach (var (item, i) in Items(obj["children"], $"{where}.children"))
        {
            // Recursion keeps children in file order and goes as deep as the template is nested.
            children.Add(FromJson(item, $"{where}.children[{i}]"));
        }

        return new ObjectTemplate(name, active, rect, components, children);
    }

    /// <summary>
    /// Only the shape is checked here. Type, component and method names stay plain text and field
    /// values stay raw JSON, so a misspelt name passes this step unnoticed.
    /// </summary>
    private static ComponentTemplate ReadComponent(JsonValue value, string where)
    {
        if (value is not JsonObject obj || obj["type"] is not JsonString type)
        {
            throw new TemplateException($"{where}: a component needs a \"type\" text");
        }

        var fields = obj["fields"] switch
        {
            null => [],
            JsonObject f => f.Members,
            _ => throw new TemplateException($"{where}.fields must be an object"),
        };
        var clicks = new List<ClickBinding>();
        foreach (var (item, i) in Items(obj["onClick"], $"{where}.onClick"))
        {
            if (item is not JsonObject click
                || click["component"] is not JsonString component
                || click["method"] is not JsonString method)
            {
                throw new TemplateException($"{where}.onClick[{i}]: needs \"component\" and \"method\" texts");
            }

            // The target may be left out, which binds the click to the template's root; component
            // and method have no such default.
            var target = click["target"] switch
            {
                null => string.Empty,
                JsonString t => t.Value,
                _ => throw new TemplateException($"{where}.onClick[{i}].target must be a text"),
            };
            clicks.Add(new ClickBinding(target, component.Value, method.Value));
        }

        return new ComponentTemplate(type.Value, fields, clicks);
    }

    private static RectTemplate ReadRect(JsonValue value, string where)
    {
        if (value is not JsonObject obj)
        {
            throw new TemplateException($"{where} must be an object");
        }

        // Gives null only for a missing member, which lets the caller choose between a default and
        // leaving the value unset.
        Vector2? Read(string name) => obj[name] is { } v ? TemplateValues.ToVector2(v, $"{where}.{name}") : null;
        // Missing anchors and pivot fall back to the centre and a missing size to 100 by 100. The
        // two offsets stay null instead, so a reader of the record can tell an absent offset from
        // one written as [0, 0].
        return new RectTemplate(
            Read("anchorMin") ?? new Vector2(0.5f, 0.5f),
            Read("anchorMax") ?? new Vector2(0.5f, 0.5f),
            Read("pivot") ?? new Vector2(0.5f, 0.5f),
            Read("sizeDelta") ?? new Vector2(100f, 100f),
            Read("anchoredPosition") ?? Vector2.Zero,
            Read("offsetMin"),
            Read("offsetMax"));
    }

    /// <summary>
    /// A missing list counts as empty, so callers loop without a null check. The index paired with
    /// each item serves only to build error paths. This is no iterator method, so a value of the
    /// wrong kind throws at the call, before any item is read.
    /// </summary>
    private static IEnumerable<(JsonValue Item, int Index)> Items(JsonValue? value, string where) => value switch
    {
        null => [],
        JsonArray array => array.Items.Select(static (item, i) => (item, i)),
        _ => throw new TemplateException($"{where} must be an array"),
    };
}

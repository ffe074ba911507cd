/*
 * Converts a parsed JSON value to the object, or null, that TemplateInstantiator assigns to a
 * component member by reflection. Convert chooses its branch by the member's type, not by the JSON
 * kind, and its helpers unpack numbers and arrays. A value of the wrong shape raises a
 * TemplateException that opens with the caller's path.
 */
using System.Globalization;
using System.Numerics;
using Platform.Json;
using Platform.UI;

namespace Platform.Templates;

/// <summary>Turns template field values into the field's type: texts, numbers, booleans, enums by name, points and colours.</summary>
internal static class TemplateValues
{
    public static object? Convert(JsonValue value, Type type, string where)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        // Null is settled before the type is unwrapped: string and float? accept it, float does
        // not.
        if (value.IsNull)
        {
            return !type.IsValueType || underlying is not null
                ? null
                : throw new TemplateException($"{where}: null for a {type.Name}");
        }

        // From here a float? is treated as float, since a boxed nullable is just its boxed value.
        type = underlying ?? type;
        if (type == typeof(string))
        {
            return value is JsonString s ? s.Value : throw Mismatch(where, type);
        }

        if (type == typeof(bool))
        {
            return value is JsonBoolean b ? b.Value : throw Mismatch(where, type);
        }

        if (type.IsEnum)
        {
            // Case matters: "MiddleCenter" sets a TextAnchor, "middleCenter" is a mismatch.
            return value is JsonString e && Enum.TryParse(type, e.Value, ignoreCase: false, out var parsed)
                ? parsed
                : throw Mismatch(where, type);
        }

        if (type == typeof(int) || type == typeof(long) || type == typeof(float) || type == typeof(double))
        {
            // Reflection does not narrow a double, so the result is boxed as the exact target
            // type. Whole-number targets round halves to even: 2.5 becomes 2, 3.5 becomes 4.
            return System.Convert.ChangeType(ToDouble(value, where), type, CultureInfo.InvariantCulture);
        }

        if (type == typeof(Vector2))
        {
            return ToVector2(value, where);
        }

        if (type == typeof(Color))
        {
            var parts = Numbers(value, where);
            // [1, 0, 0] gives opaque red, as a missing alpha counts as 1.
            return parts.Length is 3 or 4
                ? new Color(parts[0], parts[1], parts[2], parts.Length == 4 ? parts[3] : 1f)
                : throw new TemplateException($"{where}: a colour is [r, g, b] or [r, g, b, a]");
        }

        throw new TemplateException($"{where}: fields of type {type.Name} cannot be set from a template");
    }

    public static Vector2 ToVector2(JsonValue value, string where)
    {
        var parts = Numbers(value, where);
        return parts.Length == 2 ? new Vector2(parts[0], parts[1]) : throw new TemplateException($"{where}: a point is [x, y]");
    }

    /// <summary>
    /// One item that is not a number fails the whole array, reported under the array's path.
    /// </summary>
    private static float[] Numbers(JsonValue value, string where) => value is JsonArray array
        ? array.Items.Select(item => (float)ToDouble(item, where)).ToArray()
        : throw new TemplateException($"{where}: expected an array of numbers");

    private static double ToDouble(JsonValue value, string where) => value switch
    {
        JsonInt32 i => i.Value,
        JsonInt64 l => l.Value,
        JsonDouble d => d.Value,
        _ => throw new TemplateException($"{where}: expected a number"),
    };

    private static TemplateException Mismatch(string where, Type type) => new($"{where}: expected a value of type {type.Name}");
}

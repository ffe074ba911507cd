/*
 * Turns a JSON value tree into one repeatable ASCII text by walking it recursively into a single
 * StringBuilder. Equality and deep copying are built on that text, so a change to the number or
 * escape format also changes which values count as equal. The class keeps no state between calls.
 */
using System.Globalization;
using System.Text;
using Platform.Json;

namespace Velmora;

/// <summary>
/// The one text form in which JSON values are written, compared and deep-copied: no whitespace,
/// members in insertion order, every code unit outside 0x20..0x7E escaped, so the text is pure ASCII.
/// </summary>
public static class CanonicalJson
{
    public static string Write(JsonValue value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var sb = new StringBuilder();
        Append(sb, value);
        return sb.ToString();
    }

    /// <summary>Equal when the canonical texts are equal (member order matters).</summary>
    public static bool AreEqual(JsonValue? a, JsonValue? b)
    {
        // A null reference equals only another null reference; compared with a JsonNull value it
        // gives false.
        if (a is null || b is null)
        {
            return a is null && b is null;
        }

        // Number kinds show in the text: a 32-bit 5 and a 64-bit 5 both write "5" and are equal,
        // while the double 5 writes "5.0" and differs from them.
        return string.Equals(Write(a), Write(b), StringComparison.Ordinal);
    }

    /// <summary>A copy that shares nothing with the original, made through the canonical text.</summary>
    public static JsonValue DeepCopy(JsonValue value) => JsonValue.Parse(Write(value));

    /// <summary>A text written as a canonical JSON string literal, quotes included.</summary>
    public static string Quote(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // The capacity covers the text and its two quotes; escapes make the builder grow.
        var sb = new StringBuilder(text.Length + 2);
        AppendString(sb, text);
        return sb.ToString();
    }

    /// <summary>
    /// Each nesting level adds a call, so the tree must hold no cycle. The comma goes before every
    /// item but the first, which leaves empty containers as {} and [].
    /// </summary>
    private static void Append(StringBuilder sb, JsonValue value)
    {
        switch (value)
        {
            case JsonObject obj:
                sb.Append('{');
                for (var i = 0; i < obj.Members.Count; i++)
                {
                    if (i > 0)
                    {
                        sb.Append(',');
                    }

                    AppendString(sb, obj.Members[i].Key);
                    sb.Append(':');
                    Append(sb, obj.Members[i].Value);
                }

                sb.Append('}');
                break;
            case JsonArray array:
                sb.Append('[');
                for (var i = 0; i < array.Count; i++)
                {
                    if (i > 0)
                    {
                        sb.Append(',');
                    }

                    Append(sb, array[i]);
                }

                sb.Append(']');
                break;
            case JsonString s:
                AppendString(sb, s.Value);
                break;
            case JsonInt32 i32:
                sb.Append(i32.Value.ToString(CultureInfo.InvariantCulture));
                break;
            case JsonInt64 i64:
                sb.Append(i64.Value.ToString(CultureInfo.InvariantCulture));
                break;
            case JsonDouble d:
                AppendDouble(sb, d.Value);
                break;
            case JsonBoolean b:
                sb.Append(b.Value ? "true" : "false");
                break;
            case JsonNull:
                sb.Append("null");
                break;
            // A null reference inside an object or array ends up here too, because no type pattern
            // matches null; a JSON null has to be a JsonNull.
            default:
                throw new ArgumentException("unknown JSON value kind", nameof(value));
        }
    }

    private static void AppendDouble(StringBuilder sb, double value)
    {
        // JSON has no form for NaN or the infinities, so one such number makes the whole write
        // fail.
        if (!double.IsFinite(value))
        {
            throw new ArgumentException("JSON numbers must be finite", nameof(value));
        }

        var text = value.ToString(CultureInfo.InvariantCulture);
        sb.Append(text);
        // The suffix keeps a whole double distinct from an integer: 3 becomes "3.0", while "0.5"
        // and "1E+20" already show their kind and stay unchanged.
        if (!text.Contains('.', StringComparison.Ordinal) && !text.Contains('E', StringComparison.Ordinal))
        {
            sb.Append(".0");
        }
    }

    /// <summary>
    /// The quote and the backslash lie inside the printable range, so they need their own cases or
    /// they would be written raw and break the literal.
    /// </summary>
    private static void AppendString(StringBuilder sb, string text)
    {
        sb.Append('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\f': sb.Append("\\f"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    if (c is < (char)0x20 or > (char)0x7E)
                    {
                        sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }

                    break;
            }
        }

        sb.Append('"');
    }
}

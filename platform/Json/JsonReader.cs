/*
 * Turns a JSON text into a tree of JsonValue nodes in one forward pass. ReadDocument skips outer
 * whitespace and calls ReadValue, which picks a method by the next character; ReadObject and
 * ReadArray call ReadValue again for their contents. These methods share the cursor _pos and the
 * depth count _depth, so each must leave the cursor just past what it consumed. A fault throws
 * JsonParseException with an offset, and the reader isn't resumed after that. An instance reads
 * one text, once.
 */
using System.Globalization;
using System.Text;

namespace Platform.Json;

/// <summary>
/// A strict recursive-descent reader (RFC 8259 grammar). Duplicate member names are rejected so that
/// two readers of one message can never see different values; lone surrogate escapes are kept as they are.
/// </summary>
internal ref struct JsonReader(string text, bool dropDuplicates = false)
{
    /// <summary>
    /// Bounds the recursion, and so the stack a hostile or broken text can use: 128 open containers
    /// pass, the 129th throws.
    /// </summary>
    internal const int MaxDepth = 128;

    /// <summary>
    /// Throws DecoderFallbackException on invalid bytes instead of substituting U+FFFD;
    /// JsonValue.Parse turns that into a parse error.
    /// </summary>
    internal static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly string _text = text;
    private readonly bool _dropDuplicates = dropDuplicates;
    /// <summary>
    /// Index of the next unread UTF-16 unit. It can pass the end by one just before an error is
    /// thrown.
    /// </summary>
    private int _pos;
    /// <summary>
    /// Containers now open. Each normal return from ReadObject or ReadArray must undo the increment
    /// made by Enter, or sibling containers would add up to the limit.
    /// </summary>
    private int _depth;

    public JsonValue ReadDocument()
    {
        SkipWhitespace();
        var value = ReadValue();
        SkipWhitespace();
        // Without this check a text such as "1 2" would be accepted as 1.
        if (_pos != _text.Length)
        {
            throw Error("unexpected text after the value");
        }

        return value;
    }

    /// <summary>
    /// Expects the caller to have skipped whitespace. The default case takes digits and '-', and
    /// also each stray character, which ReadNumber then refuses.
    /// </summary>
    private JsonValue ReadValue()
    {
        if (_pos >= _text.Length)
        {
            throw Error("unexpected end of text");
        }

        switch (_text[_pos])
        {
            case '{':
                return ReadObject();
            case '[':
                return ReadArray();
            case '"':
                return new JsonString(ReadString());
            case 't':
                ExpectWord("true");
                return JsonBoolean.True;
            case 'f':
                ExpectWord("false");
                return JsonBoolean.False;
            case 'n':
                ExpectWord("null");
                return JsonNull.Instance;
            default:
                return ReadNumber();
        }
    }

    private JsonObject ReadObject()
    {
        Enter();
        _pos++;
        var obj = new JsonObject();
        HashSet<string>? dropped = null;
        SkipWhitespace();
        if (Peek() == '}')
        {
            _pos++;
            _depth--;
            return obj;
        }

        while (true)
        {
            SkipWhitespace();
            if (Peek() != '"')
            {
                throw Error("expected a member name");
            }

            var name = ReadString();
            SkipWhitespace();
            if (Peek() != ':')
            {
                throw Error("expected ':'");
            }

            _pos++;
            SkipWhitespace();
            var value = ReadValue();
            // The first value stays in the object until the closing brace, so that a third use of
            // the name is still seen as a repeat. When dropping, {"a":1,"b":2,"a":3} ends as
            // {"b":2}; otherwise the second "a" throws, after its value has been parsed.
            if (!obj.Contains(name))
            {
                obj.Add(name, value);
            }
            else if (_dropDuplicates)
            {
                (dropped ??= new(StringComparer.Ordinal)).Add(name);
            }
            else
            {
                throw Error("duplicate member name");
            }

            SkipWhitespace();
            var c = Peek();
            // Steps past the separator before judging it, hence the _pos - 1 in the error below.
            // At the end of the text Peek gives '\0', which is neither separator and so fails
            // there.
            _pos++;
            if (c == '}')
            {
                break;
            }

            if (c != ',')
            {
                throw Error("expected ',' or '}'", _pos - 1);
            }
        }

        _depth--;
        return dropped is null ? obj : Without(obj, dropped);
    }

    /// <summary>
    /// Copies into a new object in member order, leaving out each listed name entirely, its first
    /// value included.
    /// </summary>
    private static JsonObject Without(JsonObject obj, HashSet<string> names)
    {
        var kept = new JsonObject();
        foreach (var (name, value) in obj.Members)
        {
            if (!names.Contains(name))
            {
                kept.Add(name, value);
            }
        }

        return kept;
    }

    private JsonArray ReadArray()
    {
        Enter();
        _pos++;
        var array = new JsonArray();
        SkipWhitespace();
        if (Peek() == ']')
        {
            _pos++;
            _depth--;
            return array;
        }

        while (true)
        {
            SkipWhitespace();
            // A comma must be followed by a value: in "[1,]" this call meets ']' and throws. The
            // empty array is therefore handled before the loop.
            array.Add(ReadValue());
            SkipWhitespace();
            var c = Peek();
            _pos++;
            if (c == ']')
            {
                break;
            }

            if (c != ',')
            {
                throw Error("expected ',' or ']'", _pos - 1);
            }
        }

        _depth--;
        return array;
    }

    /// <summary>
    /// Starts on the opening quote and ends just past the closing one. Plain characters aren't
    /// copied singly: start marks the beginning of the current run, which is appended whole at an
    /// escape or at the end. For a\nb the builder receives "a", then a line feed, then "b".
    /// </summary>
    private string ReadString()
    {
        _pos++;
        var start = _pos;
        StringBuilder? sb = null;
        while (true)
        {
            if (_pos >= _text.Length)
            {
                throw Error("unterminated text");
            }

            var c = _text[_pos];
            if (c == '"')
            {
                // With no escape seen there is no builder, and the result is a single slice of the
                // text.
                string result = sb is null ? _text[start.._pos] : sb.Append(_text, start, _pos - start).ToString();
                _pos++;
                return result;
            }

            if (c < 0x20)
            {
                throw Error("control character in text");
            }

            if (c != '\\')
            {
                _pos++;
                continue;
            }

            sb ??= new StringBuilder();
            sb.Append(_text, start, _pos - start);
            _pos++;
            if (_pos >= _text.Length)
            {
                throw Error("unterminated escape");
            }

            var e = _text[_pos++];
            switch (e)
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    // The length test keeps AsSpan in range, and AllowHexSpecifier alone admits no
                    // sign or blank. Each escape adds one UTF-16 unit, so a character beyond
                    // U+FFFF arrives as two escapes in a row.
                    if (_pos + 4 > _text.Length
                        || !ushort.TryParse(_text.AsSpan(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var unit))
                    {
                        throw Error("bad \\u escape");
                    }

                    sb.Append((char)unit);
                    _pos += 4;
                    break;
                default:
                    throw Error("bad escape", _pos - 1);
            }

            // The next run begins after the escape; otherwise its raw characters would be appended
            // as well.
            start = _pos;
        }
    }

    private JsonValue ReadNumber()
    {
        var start = _pos;
        if (Peek() == '-')
        {
            _pos++;
        }

        // A leading zero stands alone: for "01" the token is "0", and the caller then fails on the
        // '1'.
        if (Peek() == '0')
        {
            _pos++;
        }
        else if (IsDigit(Peek()) && Peek() != '0')
        {
            SkipDigits();
        }
        else
        {
            throw Error("unexpected character", start);
        }

        var isInteger = true;
        if (Peek() == '.')
        {
            isInteger = false;
            _pos++;
            if (!IsDigit(Peek()))
            {
                throw Error("expected a digit after '.'");
            }

            SkipDigits();
        }

        if (Peek() is 'e' or 'E')
        {
            isInteger = false;
            _pos++;
            if (Peek() is '+' or '-')
            {
                _pos++;
            }

            if (!IsDigit(Peek()))
            {
                throw Error("expected a digit in the exponent");
            }

            SkipDigits();
        }

        var token = _text.AsSpan(start, _pos - start);
        if (isInteger)
        {
            // Picks the narrowest type that holds the token: 2147483647 becomes JsonInt32,
            // 2147483648 becomes JsonInt64, and 9223372036854775808 falls through to a double,
            // which may round. A fraction or exponent makes a double even when the value is whole,
            // as in 1.0.
            if (int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i32))
            {
                return new JsonInt32(i32);
            }

            if (long.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i64))
            {
                return new JsonInt64(i64);
            }
        }

        var d = double.Parse(token, NumberStyles.Float, CultureInfo.InvariantCulture);
        // Parsing 1e400 yields infinity rather than an exception, and JSON has no way to write
        // infinity.
        if (double.IsInfinity(d))
        {
            throw Error("number out of range", start);
        }

        return new JsonDouble(d);
    }

    private void SkipDigits()
    {
        while (IsDigit(Peek()))
        {
            _pos++;
        }
    }

    private static bool IsDigit(char c) => c is >= '0' and <= '9';

    private void ExpectWord(string word)
    {
        // A text that ends early compares as unequal, so no separate length check is needed.
        // Letters after the word, as in "truex", are left for the caller to refuse.
        if (string.CompareOrdinal(_text, _pos, word, 0, word.Length) != 0)
        {
            throw Error("unexpected character");
        }

        _pos += word.Length;
    }

    private void Enter()
    {
        if (++_depth > MaxDepth)
        {
            throw Error("nesting too deep");
        }
    }

    /// <summary>
    /// Gives '\0' at the end, which matches nothing the callers look for, so they need no bounds
    /// check of their own.
    /// </summary>
    private readonly char Peek() => _pos < _text.Length ? _text[_pos] : '\0';

    private void SkipWhitespace()
    {
        // JSON allows just these four; char.IsWhiteSpace would also let through others, such as
        // the no-break space.
        while (_pos < _text.Length && _text[_pos] is ' ' or '\t' or '\n' or '\r')
        {
            _pos++;
        }
    }

    private readonly JsonParseException Error(string what) => Error(what, _pos);

    /// <summary>
    /// Offsets are zero-based and count UTF-16 units, not bytes of a UTF-8 source.
    /// </summary>
    private static JsonParseException Error(string what, int at) =>
        new(string.Create(CultureInfo.InvariantCulture, $"JSON: {what} at offset {at}"));
}

/*
 * Pins down what JsonValue accepts and what it returns, using literal texts for which the right
 * answer is known. Accepted input is checked through Kind, the typed node classes and member
 * order; rejected input must raise JsonParseException from Parse and, where TryParse is tried too,
 * give false with a null value. UTF-8 bytes go through their own Parse overload.
 * TryParseDroppingDuplicates is compared through the Shape helper, which turns a tree into text.
 * The tests share no state and can run in any order.
 */
using System.Text;
using Platform.Json;

namespace Platform.Tests.Json;

public sealed class JsonReaderTests
{
    /// <summary>
    /// The numbers sit on either side of each type limit: 2147483647 is still Int32, one more
    /// becomes Int64, and 9223372036854775808, one past the Int64 range, falls back to Double. A
    /// decimal point or exponent makes a Double even when the value is whole, as in 7.0 and 1e2.
    /// </summary>
    [Theory]
    [InlineData("0", JsonKind.Int32)]
    [InlineData("-0", JsonKind.Int32)]
    [InlineData("2147483647", JsonKind.Int32)]
    [InlineData("-2147483648", JsonKind.Int32)]
    [InlineData("2147483648", JsonKind.Int64)]
    [InlineData("-2147483649", JsonKind.Int64)]
    [InlineData("9223372036854775807", JsonKind.Int64)]
    [InlineData("9223372036854775808", JsonKind.Double)]
    [InlineData("7.0", JsonKind.Double)]
    [InlineData("1e2", JsonKind.Double)]
    [InlineData("1E-2", JsonKind.Double)]
    [InlineData("\"7\"", JsonKind.String)]
    [InlineData("true", JsonKind.Boolean)]
    [InlineData("false", JsonKind.Boolean)]
    [InlineData("null", JsonKind.Null)]
    [InlineData("{}", JsonKind.Object)]
    [InlineData("[]", JsonKind.Array)]
    public void Parse_Token_TellsKindsApart(string text, JsonKind kind)
    {
        var value = JsonValue.Parse(text);
        Assert.Equal(kind, value.Kind);
        Assert.Equal(kind is JsonKind.Int32 or JsonKind.Int64, value.IsInteger);
        Assert.Equal(kind == JsonKind.Null, value.IsNull);
    }

    [Fact]
    public void Parse_Numbers_KeepTheirValues()
    {
        var array = (JsonArray)JsonValue.Parse("[-5,4294967296,2.5,-1e-3]");
        Assert.Equal(-5, ((JsonInt32)array[0]).Value);
        Assert.Equal(4294967296L, ((JsonInt64)array[1]).Value);
        Assert.Equal(2.5, ((JsonDouble)array[2]).Value);
        Assert.Equal(-0.001, ((JsonDouble)array[3]).Value);
    }

    [Fact]
    public void Parse_Object_KeepsMemberOrder()
    {
        var obj = (JsonObject)JsonValue.Parse(" {\"z\":1, \"a\":{\"y\":2,\"b\":3}, \"m\":null}\r\n\t");
        // Members must come back in the order written; a sorted or hashed store would fail on z,
        // a, m.
        Assert.Equal(["z", "a", "m"], obj.Members.Select(m => m.Key));
        Assert.Equal(["y", "b"], ((JsonObject)obj["a"]!).Members.Select(m => m.Key));
        Assert.True(obj.Contains("m"));
        // A member holding JSON null yields a node whose IsNull is true, while a missing name
        // yields a null reference, so callers can tell the two apart.
        Assert.True(obj["m"]!.IsNull);
        Assert.Null(obj["missing"]);
    }

    [Theory]
    [InlineData("\"\\uD83D\\uDE00\"", "\U0001F600")]
    [InlineData("\"\\\"\\\\\\/\\b\\f\\n\\r\\t\"", "\"\\/\b\f\n\r\t")]
    [InlineData("\"\\u00e9\\u00E9\"", "éé")]
    public void Parse_Escapes_AreDecoded(string text, string expected) =>
        Assert.Equal(expected, ((JsonString)JsonValue.Parse(text)).Value);

    [Fact]
    public void Parse_LoneSurrogateEscapes_AreKept()
    {
        // Not a theory: theory data cannot carry unpaired surrogates intact.
        Assert.Equal("\uD800", ((JsonString)JsonValue.Parse("\"\\uD800\"")).Value);
        Assert.Equal("\uDC00x", ((JsonString)JsonValue.Parse("\"\\udc00x\"")).Value);
        // Low before high is not a pair, so both units stay in the order written.
        Assert.Equal("\uDE00\uD83D", ((JsonString)JsonValue.Parse("\"\\uDE00\\uD83D\"")).Value);
        // Here the unpaired surrogate stands raw in the input instead of being written as an
        // escape.
        Assert.Equal("a\uD800b", ((JsonString)JsonValue.Parse("\"a\uD800b\"")).Value);
    }

    [Theory]
    [InlineData("{\"a\":1,\"a\":2}")]
    [InlineData("{\"a\":1,\"b\":{\"c\":1,\"c\":1}}")]
    [InlineData("[{\"a\":null,\"a\":null}]")]
    [InlineData("{\"\\u0061\":1,\"a\":2}")]
    public void Parse_DuplicateName_IsRejected(string text) =>
        Assert.Throws<JsonParseException>(() => JsonValue.Parse(text));

    [Theory]
    [InlineData("{} x")]
    [InlineData("1 2")]
    [InlineData("[1]]")]
    [InlineData("{}{}")]
    [InlineData("truex")]
    [InlineData("\"a\"\"")]
    [InlineData("0x1")]
    [InlineData("01")]
    [InlineData("1\u0000")]
    public void Parse_TrailingGarbage_IsRejected(string text) =>
        Assert.Throws<JsonParseException>(() => JsonValue.Parse(text));

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("{")]
    [InlineData("[1,]")]
    [InlineData("{\"a\":1,}")]
    [InlineData("{,}")]
    [InlineData("{\"a\"1}")]
    [InlineData("{a:1}")]
    [InlineData("['a']")]
    [InlineData("1.")]
    [InlineData(".5")]
    [InlineData("+1")]
    [InlineData("-")]
    [InlineData("1e")]
    [InlineData("1e+")]
    [InlineData("1e400")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("True")]
    [InlineData("nul")]
    [InlineData("\"\\x\"")]
    [InlineData("\"\\u12G4\"")]
    [InlineData("\"\\u+123\"")]
    [InlineData("\"\\u123\"")]
    [InlineData("\"a\nb\"")]
    [InlineData("\"a\u001Fb\"")]
    [InlineData("\"abc")]
    [InlineData("\u00A01")]
    [InlineData("\uFEFF1")]
    public void Parse_MalformedText_IsRejected(string text)
    {
        Assert.Throws<JsonParseException>(() => JsonValue.Parse(text));
        Assert.False(JsonValue.TryParse(text, out var value));
        Assert.Null(value);
    }

    [Fact]
    public void Parse_Nesting_IsCappedAtMaxDepth()
    {
        // 128 open arrays are allowed and one more is refused. The run of 100,000 brackets must
        // end in a catchable exception, since a stack overflow would kill the test process.
        var deepest = new string('[', 128) + new string(']', 128);
        Assert.Equal(JsonKind.Array, JsonValue.Parse(deepest).Kind);
        Assert.Throws<JsonParseException>(() => JsonValue.Parse("[" + deepest + "]"));
        Assert.Throws<JsonParseException>(() => JsonValue.Parse(new string('[', 100_000)));
    }

    [Fact]
    public void Parse_Utf8_DecodesValidText()
    {
        var value = JsonValue.Parse("{\"k\":\"é😀\"}"u8);
        Assert.Equal("é\U0001F600", ((JsonString)((JsonObject)value)["k"]!).Value);
    }

    /// <summary>
    /// None of these arrays is well-formed UTF-8. Parse has to throw instead of quietly putting
    /// replacement characters into the string.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x22, 0xC3, 0x28, 0x22 })]
    [InlineData(new byte[] { 0x22, 0xC0, 0xAF, 0x22 })]
    [InlineData(new byte[] { 0x22, 0xED, 0xA0, 0x80, 0x22 })]
    [InlineData(new byte[] { 0x22, 0xE2, 0x82, 0x22 })]
    [InlineData(new byte[] { 0x22, 0xF4, 0x90, 0x80, 0x80, 0x22 })]
    [InlineData(new byte[] { 0x22, 0xFF, 0x22 })]
    public void Parse_InvalidUtf8_IsRejected(byte[] bytes) =>
        Assert.Throws<JsonParseException>(() => JsonValue.Parse(bytes.AsSpan()));

    [Fact]
    public void TryParse_NullText_IsFalse()
    {
        Assert.False(JsonValue.TryParse(null, out var value));
        Assert.Null(value);
        Assert.True(JsonValue.TryParse(Encoding.UTF8.GetString("[1]"u8), out value));
        Assert.Equal(JsonKind.Array, value.Kind);
    }

    /// <summary>
    /// No occurrence of a repeated name wins: with a present three times, only b is left. Repeats
    /// count per object, so in the second case the outer a survives although the inner object loses
    /// both of its own.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,\"a\":2,\"b\":3}", "{\"b\":3}")]
    [InlineData("{\"x\":{\"a\":1,\"a\":1},\"a\":0}", "{\"x\":{},\"a\":0}")]
    [InlineData("[{\"a\":1,\"b\":2,\"a\":3,\"a\":4}]", "[{\"b\":2}]")]
    public void TryParseDroppingDuplicates_DropsEveryMemberWhoseNameRepeats(string text, string expected)
    {
        Assert.True(JsonValue.TryParseDroppingDuplicates(text, out var value));
        Assert.True(JsonValue.TryParseDroppingDuplicates(expected, out var want));
        Assert.Equal(Shape(want), Shape(value));
        // Only repeated names are forgiven; other syntax errors, such as a trailing comma, still
        // make it return false.
        Assert.False(JsonValue.TryParseDroppingDuplicates("{\"a\":1,}", out _));
    }

    /// <summary>
    /// Builds an order-sensitive text such as {b:3} so that two trees can be compared with one
    /// string assertion. Apart from containers, only Int32 shows its value; other kinds show just
    /// their name, so two different strings would look equal here.
    /// </summary>
    private static string Shape(JsonValue value) => value switch
    {
        JsonObject o => "{" + string.Join(",", o.Members.Select(m => m.Key + ":" + Shape(m.Value))) + "}",
        JsonArray a => "[" + string.Join(",", a.Items.Select(Shape)) + "]",
        JsonInt32 i => i.Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => value.Kind.ToString(),
    };
}

/*
 * Pins down the exact text CanonicalJson writes, because equality is judged by that text. The
 * tests build or parse a value, write it and compare the result with a literal: printable ASCII
 * output, numbers that show whether they are integers or doubles, and members in insertion order.
 * The copy test uses the written text as a snapshot to show that changing a copy leaves its source
 * alone.
 */
using Platform.Json;
using Velmora;

namespace Services.Tests.Json;

public sealed class CanonicalJsonTests
{
    /// <summary>
    /// The slash stays bare while the quote and backslash are escaped. U+1F600 needs two UTF-16
    /// units and so gives two escapes, D83D and DE00. Space and ~ are the ends of the range written
    /// as is; U+007F is ASCII but lies just past it.
    /// </summary>
    [Theory]
    [InlineData("a\"\\/", "\"a\\\"\\\\/\"")]
    [InlineData("é", "\"\\u00E9\"")]
    [InlineData("\U0001F600", "\"\\uD83D\\uDE00\"")]
    [InlineData("\b\t\n\f\r", "\"\\b\\t\\n\\f\\r\"")]
    [InlineData("\0\u0001\u000B\u001F\u007F\u0080\uFFFF", "\"\\u0000\\u0001\\u000B\\u001F\\u007F\\u0080\\uFFFF\"")]
    [InlineData(" ~", "\" ~\"")]
    [InlineData("", "\"\"")]
    public void Write_Text_EscapesEverythingOutsidePrintableAscii(string text, string expected)
    {
        Assert.Equal(expected, CanonicalJson.Write(new JsonString(text)));
        Assert.Equal(expected, CanonicalJson.Quote(text));
    }

    [Fact]
    public void Write_LoneSurrogates_AreEscapedOneByOne()
    {
        // Kept out of the table above: theory data cannot carry unpaired surrogates intact.
        Assert.Equal("\"\\uD800x\\uDC00\"", CanonicalJson.Write(new JsonString("\uD800x\uDC00")));
        // Low before high forms no pair, so each unit must survive as its own escape.
        Assert.Equal("\"\\uDE00\\uD83D\"", CanonicalJson.Quote("\uDE00\uD83D"));
    }

    /// <summary>
    /// Integers that fit 64 bits stay integers; 9223372036854775808 is one above the largest and
    /// becomes a double. A fraction or exponent also makes a double, which keeps at least one
    /// decimal: 2.50 gives 2.5 and 1e2 gives 100.0. "-0" is read as an integer and loses its sign.
    /// </summary>
    [Theory]
    [InlineData("-5", "-5")]
    [InlineData("-0", "0")]
    [InlineData("2", "2")]
    [InlineData("2.0", "2.0")]
    [InlineData("2.50", "2.5")]
    [InlineData("1e2", "100.0")]
    [InlineData("-1.5E-3", "-0.0015")]
    [InlineData("2147483648", "2147483648")]
    [InlineData("-9223372036854775808", "-9223372036854775808")]
    [InlineData("9223372036854775808", "9.223372036854776E+18")]
    [InlineData("{\"a\": 1, \"b\" : [true, false, null]}", "{\"a\":1,\"b\":[true,false,null]}")]
    [InlineData(" [ ] ", "[]")]
    [InlineData("{\"z\":{},\"a\":[{}],\"\\u00e9\":\"\\/\"}", "{\"z\":{},\"a\":[{}],\"\\u00E9\":\"/\"}")]
    public void Write_ParsedText_GivesCanonicalForm(string source, string expected) =>
        Assert.Equal(expected, CanonicalJson.Write(JsonValue.Parse(source)));

    [Fact]
    public void Write_NumberKinds_KeepIntegersApartFromDoubles()
    {
        Assert.Equal("[-5,-5,2.0,-5.0,9223372036854775807]", CanonicalJson.Write(new JsonArray([
            new JsonInt32(-5), new JsonInt64(-5), new JsonDouble(2), new JsonDouble(-5), new JsonInt64(long.MaxValue)])));
    }

    /// <summary>
    /// JSON has no notation for these values, so writing them must raise instead of giving text a
    /// parser would refuse.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void Write_NonFiniteDouble_Throws(double value) =>
        Assert.Throws<ArgumentException>(() => CanonicalJson.Write(new JsonDouble(value)));

    [Fact]
    public void Write_Object_KeepsInsertionOrder()
    {
        var obj = new JsonObject().Add("b", 1).Add("a", 2);
        // Setting an existing member replaces the value in place, so "b" stays first.
        obj.Set("b", new JsonInt32(3));
        Assert.Equal("{\"b\":3,\"a\":2}", CanonicalJson.Write(obj));
    }

    [Fact]
    public void Write_AnyValue_IsPureAscii()
    {
        var text = CanonicalJson.Write(JsonValue.Parse("{\"ключ\":\"值\\uD83D\\uDE00\",\"a\":[\"\\u0000é\"]}"));
        Assert.All(text, c => Assert.InRange(c, (char)0x20, (char)0x7E));
    }

    /// <summary>
    /// Whitespace and the spelling of escapes vanish in the canonical text, but member order and
    /// number kind remain, so 1 and 1.0 differ.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,\"b\":2}", "{ \"a\" : 1 , \"b\" : 2 }", true)]
    [InlineData("{\"a\":1,\"b\":2}", "{\"b\":2,\"a\":1}", false)]
    [InlineData("1", "1.0", false)]
    [InlineData("\"é\"", "\"\\u00e9\"", true)]
    public void AreEqual_ComparesCanonicalTexts(string a, string b, bool expected) =>
        Assert.Equal(expected, CanonicalJson.AreEqual(JsonValue.Parse(a), JsonValue.Parse(b)));

    [Fact]
    public void AreEqual_Null_EqualsOnlyNull()
    {
        Assert.True(CanonicalJson.AreEqual(null, null));
        // A JSON null is a value and differs from a missing one.
        Assert.False(CanonicalJson.AreEqual(JsonNull.Instance, null));
    }

    [Fact]
    public void DeepCopy_Value_SharesNothingAndKeepsKinds()
    {
        // 4294967296 is 2^32, too large for Int32, and 2.0 would turn into an integer if the kind
        // were lost. The lone surrogate would not survive a detour through UTF-8.
        var original = (JsonObject)JsonValue.Parse("{\"o\":{\"n\":1},\"a\":[{\"x\":2}],\"big\":4294967296,\"d\":2.0,\"s\":\"\\uD800\"}");
        var before = CanonicalJson.Write(original);

        var copy = (JsonObject)CanonicalJson.DeepCopy(original);
        Assert.Equal(before, CanonicalJson.Write(copy));
        Assert.NotSame(original["o"], copy["o"]);
        Assert.NotSame(((JsonArray)original["a"]!)[0], ((JsonArray)copy["a"]!)[0]);
        Assert.Equal(JsonKind.Int64, copy["big"]!.Kind);
        Assert.Equal(JsonKind.Double, copy["d"]!.Kind);
        Assert.Equal("\uD800", ((JsonString)copy["s"]!).Value);

        ((JsonObject)copy["o"]!).Set("n", new JsonInt32(9));
        ((JsonObject)((JsonArray)copy["a"]!)[0]).Add("y", 3);
        // The copy is now changed at the root, in a nested object and inside an array, so sharing
        // at any of these places would show in the original's text.
        copy.Add("new", true);
        Assert.Equal(before, CanonicalJson.Write(original));
    }
}

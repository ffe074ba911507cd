using Platform.Json;

namespace Platform.Tests.Json;

public sealed class JsonObjectTypedTests
{
    private static readonly JsonObject Sample = (JsonObject)JsonValue.Parse(
        """{"t":"x","i":7,"l":4294967296,"d":1.5,"b":true,"o":{},"a":[],"n":null}""");

    [Theory]
    [InlineData("text", "i", "JSON member 'i' holds a integer, not a text")]
    [InlineData("text", "n", "JSON member 'n' holds a null, not a text")]
    [InlineData("text", "gone", "JSON member 'gone' is missing, not a text")]
    [InlineData("int32", "l", "JSON member 'l' holds a integer, not a 32-bit integer")]
    [InlineData("int64", "d", "JSON member 'd' holds a floating-point number, not a integer")]
    [InlineData("boolean", "t", "JSON member 't' holds a text, not a boolean")]
    [InlineData("object", "a", "JSON member 'a' holds a array, not a object")]
    [InlineData("array", "o", "JSON member 'o' holds a object, not a array")]
    public void Get_WrongOrMissingMember_NamesMemberAndKindFound(string kind, string member, string message)
    {
        Action read = kind switch
        {
            "text" => () => Sample.GetText(member),
            "int32" => () => Sample.GetInt32(member),
            "int64" => () => Sample.GetInt64(member),
            "boolean" => () => Sample.GetBoolean(member),
            "object" => () => Sample.GetObject(member),
            _ => () => Sample.GetArray(member),
        };

        var error = Assert.Throws<JsonShapeException>(read);
        Assert.Equal(message, error.Message);
        Assert.Equal(member, error.Member);
        Assert.Equal(member == "gone" ? null : Sample[member]!.Kind, error.Found);
    }

    [Fact]
    public void Get_MatchingKinds_ReadValues()
    {
        Assert.Equal("x", Sample.GetText("t"));
        Assert.Equal(7, Sample.GetInt32("i"));
        Assert.Equal(7L, Sample.GetInt64("i"));
        Assert.Equal(4294967296L, Sample.GetInt64("l"));
        Assert.True(Sample.GetBoolean("b"));
        Assert.Same(Sample["o"], Sample.GetObject("o"));
        Assert.Same(Sample["a"], Sample.GetArray("a"));
    }

    [Fact]
    public void TryGet_AnswersFalseForMissingAndOtherKinds()
    {
        Assert.True(Sample.TryGetText("t", out var text) && text == "x");
        Assert.False(Sample.TryGetText("i", out _));
        Assert.False(Sample.TryGetInt32("l", out _));
        Assert.True(Sample.TryGetInt64("l", out var wide) && wide == 4294967296L);
        Assert.False(Sample.TryGetBoolean("n", out _));
        Assert.False(Sample.TryGetObject("gone", out _));
        Assert.True(Sample.TryGetArray("a", out _));
    }

    [Fact]
    public void AsObject_OnAnotherKind_IsAShapeError()
    {
        var error = Assert.Throws<JsonShapeException>(() => JsonValue.Parse("[1]").AsObject("data"));
        Assert.Equal("JSON lookup of 'data' on a array, which is not an object", error.Message);
    }
}

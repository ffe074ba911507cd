/*
 * Checks that wrapping keeps the text's own line breaks, prefers to break at spaces, and splits a
 * run without spaces where the width ends.
 */
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class TextLayoutTests
{
    /// <summary>
    /// At size 11 a width of 100 holds nine Chinese or eighteen Latin characters, as the split rows
    /// show.
    /// </summary>
    [Theory]
    [InlineData("第一行\n第二行", 100f, new[] { "第一行", "第二行" })]
    [InlineData("a\r\n\nb", 100f, new[] { "a", "", "b" })]
    [InlineData("资源更新失败，请检查网络后重试", 100f, new[] { "资源更新失败，请检", "查网络后重试" })]
    [InlineData("retry the check now", 100f, new[] { "retry the check", "now" })]
    [InlineData("http://a.test/very/long/path", 100f, new[] { "http://a.test/very", "/long/path" })]
    [InlineData("", 100f, new[] { "" })]
    public void Wrap_Text_KeepsBreaksAndFitsWidth(string text, float width, string[] lines)
    {
        var wrapped = TextLayout.Wrap(text, 11f, width, MonospaceTextMeasurer.Instance);

        Assert.Equal(lines, wrapped);
        Assert.All(wrapped, line => Assert.True(MonospaceTextMeasurer.Instance.Measure(line, 11f) <= width));
    }
}

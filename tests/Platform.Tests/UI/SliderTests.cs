/*
 * Checks that a slider keeps its value between 0 and 1, reads NaN as 0, and sizes its "Fill" child
 * to match.
 */
using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.UI;

namespace Platform.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class SliderTests
{
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Value_Set_ClampedAndFillFollows(float value, float expected)
    {
        using var host = new HeadlessHost();
        var slider = new GameObject("Slider");
        slider.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 10);
        var fill = new GameObject("Fill", slider).AddComponent<RectTransform>();
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0f, 1f);
        // The fill starts with no width, so any width measured later comes from the slider.
        fill.SetOffsets(Vector2.Zero, Vector2.Zero);
        var component = slider.AddComponent<Slider>();

        component.Value = value;

        Assert.Equal(expected, component.Value);
        // At 0.5 the fill is 200 * 0.5 = 100 wide; 1.5 is clamped to 1 and gives 200.
        Assert.Equal(200 * expected, fill.Resolve(new UiRect(0, 0, 200, 10)).Width, 3);
    }
}

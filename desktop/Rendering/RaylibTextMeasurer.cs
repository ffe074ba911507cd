using Platform.UI;

namespace Desktop.Rendering;

/// <summary>Measures text with the font it is drawn with, so wrapping matches what the window shows.</summary>
internal sealed class RaylibTextMeasurer(DynamicFont font) : ITextMeasurer
{
    public float Measure(string text, float fontSize) => font.Measure(text, fontSize);
}

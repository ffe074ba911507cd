namespace Platform.UI;

/// <summary>Seam: the width of a run of text at a font size, in canvas units. The desktop measures with its font.</summary>
public interface ITextMeasurer
{
    float Measure(string text, float fontSize);
}

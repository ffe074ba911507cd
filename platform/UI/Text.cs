namespace Platform.UI;

/// <summary>
/// A text element: its value is shown with its line breaks, wrapped inside the rectangle and clipped to it.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = string.Empty;

    public string Value
    {
        get => _value;
        set => _value = value ?? string.Empty;
    }

    public int FontSize { get; set; } = 14;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Line spacing as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.25f;

    public override string ToString() => _value;
}

namespace Platform.UI;

/// <summary>
/// A text element: its value is shown with its line breaks, wrapped inside the rectangle and clipped to it.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = string.Empty;
    private int _fontSize = 14;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private float _lineSpacing = 1.25f;

    public string Value
    {
        get => _value;
        set
        {
            // An equal text built anew each frame (a percentage) is no change.
            if (!string.Equals(_value, value ?? string.Empty, StringComparison.Ordinal))
            {
                _value = value ?? string.Empty;
                UiChanges.Element(this);
            }
        }
    }

    public int FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    /// <summary>Line spacing as a multiple of the font size.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    public override string ToString() => _value;
}

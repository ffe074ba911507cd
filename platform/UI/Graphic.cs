using Platform.Core;

namespace Platform.UI;

/// <summary>A drawn UI element with a colour; a raycast target takes pointer and touch hits.</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set => Set(ref _color, value);
    }

    public bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>Stores a drawn property and reports it when it changed.</summary>
    private protected void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            UiChanges.Element(this);
        }
    }
}

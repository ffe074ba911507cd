using Platform.Core;

namespace Platform.UI;

/// <summary>A drawn UI element with a colour; a raycast target takes pointer and touch hits.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform => GetComponent<RectTransform>();
}

using System.Numerics;

namespace Platform.UI;

/// <summary>One press or release of the pointer (mouse button or touch) at a screen point, origin top left.</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 ScreenPosition);

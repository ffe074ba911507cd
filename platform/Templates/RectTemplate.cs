using System.Numerics;

namespace Platform.Templates;

/// <summary>
/// The rect transform of an object. Offsets, when given, win over size and anchored position.
/// </summary>
public sealed record RectTemplate(
    Vector2 AnchorMin,
    Vector2 AnchorMax,
    Vector2 Pivot,
    Vector2 SizeDelta,
    Vector2 AnchoredPosition,
    Vector2? OffsetMin,
    Vector2? OffsetMax);

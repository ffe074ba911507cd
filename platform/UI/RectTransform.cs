using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// Placement of a UI element inside its parent's rectangle: anchors (0 to 1 from the bottom left of the parent),
/// a size added to the anchor rectangle, and an anchored position of the pivot relative to the anchors' reference
/// point. Offsets are the same placement seen as the distances of the corners from the anchor rectangle; offsets
/// of 0 make the element fill its anchor rectangle.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    private Vector2 _pivot = new(0.5f, 0.5f);

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    /// <summary>Size beyond the anchor rectangle (the whole size when both anchors are the same point).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>Position of the pivot relative to the pivot's place in the anchor rectangle.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>Distance of the bottom-left corner from the anchor rectangle's bottom-left corner.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (SizeDelta * Pivot);
        set
        {
            var max = OffsetMax;
            SetOffsets(value, max);
        }
    }

    /// <summary>Distance of the top-right corner from the anchor rectangle's top-right corner.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (SizeDelta * (Vector2.One - Pivot));
        set
        {
            var min = OffsetMin;
            SetOffsets(min, value);
        }
    }

    /// <summary>The parent element's transform, or null at a canvas root.</summary>
    public RectTransform? ParentRect => GameObject.Parent?.GetComponent<RectTransform>();

    /// <summary>Stretches the element over its parent with offsets 0.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SetOffsets(Vector2.Zero, Vector2.Zero);
    }

    /// <summary>Sets both offsets at once; the size and anchored position follow.</summary>
    public void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        SizeDelta = offsetMax - offsetMin;
        AnchoredPosition = offsetMin + (SizeDelta * Pivot);
    }

    /// <summary>This element's rectangle inside a parent rectangle.</summary>
    public UiRect Resolve(UiRect parent)
    {
        var min = new Vector2(parent.X + (parent.Width * AnchorMin.X), parent.Y + (parent.Height * AnchorMin.Y));
        var max = new Vector2(parent.X + (parent.Width * AnchorMax.X), parent.Y + (parent.Height * AnchorMax.Y));
        var lower = min + OffsetMin;
        var upper = max + OffsetMax;
        return new UiRect(lower.X, lower.Y, upper.X - lower.X, upper.Y - lower.Y);
    }

    /// <summary>The rectangle in canvas units: resolved through the parents up to the canvas.</summary>
    public UiRect WorldRect
    {
        get
        {
            var parent = ParentRect;
            if (parent is null && GetComponent<Canvas>() is { } canvas)
            {
                return canvas.Rect;
            }

            return Resolve(parent?.WorldRect ?? UiScreen.CanvasRect);
        }
    }

    // The element and everything below it move with its rect.
    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            UiChanges.Element(this);
        }
    }
}

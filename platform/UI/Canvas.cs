using Platform.Core;

namespace Platform.UI;

/// <summary>Root of a UI tree: covers the window, laid out in units of the reference resolution scaled uniformly.</summary>
public sealed class Canvas : Component
{
    public const float DefaultReferenceWidth = 1280f;
    public const float DefaultReferenceHeight = 720f;

    private int _sortingOrder;

    /// <summary>Draw order among canvases; higher is drawn and hit later (on top).</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder != value)
            {
                _sortingOrder = value;
                UiChanges.Tree(this);
            }
        }
    }

    public UiRect Rect => UiScreen.CanvasRect;
}

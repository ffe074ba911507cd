using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>Hit testing: the topmost raycast target under a point, where later canvases and later siblings lie on top.</summary>
public static class UiRaycaster
{
    /// <summary>The canvases of the scene in drawing order.</summary>
    public static IReadOnlyList<Canvas> Canvases()
    {
        var canvases = new List<Canvas>();
        foreach (var root in Engine.Current.Roots)
        {
            if (root.IsAlive && root.ActiveSelf && root.GetComponent<Canvas>() is { } canvas)
            {
                canvases.Add(canvas);
            }
        }

        return canvases.OrderBy(static c => c.SortingOrder).ToList();
    }

    /// <summary>The topmost active raycast target containing the canvas point, or null.</summary>
    public static Graphic? Raycast(Vector2 canvasPoint)
    {
        Graphic? hit = null;
        foreach (var canvas in Canvases())
        {
            Visit(canvas.GameObject, canvasPoint, ref hit);
        }

        return hit;
    }

    /// <summary>The button that a hit on this graphic presses: on its element or the nearest ancestor.</summary>
    public static Button? FindButton(Graphic? hit)
    {
        for (var node = hit?.GameObject; node is not null; node = node.Parent)
        {
            if (node.GetComponent<Button>() is { } button)
            {
                return button;
            }
        }

        return null;
    }

    private static void Visit(GameObject node, Vector2 point, ref Graphic? hit)
    {
        if (!node.IsAlive || !node.ActiveSelf)
        {
            return;
        }

        foreach (var graphic in node.GetComponents<Graphic>())
        {
            if (graphic.RaycastTarget && graphic.RectTransform is { } rect && rect.WorldRect.Contains(point))
            {
                hit = graphic;
            }
        }

        foreach (var child in node.Children)
        {
            Visit(child, point, ref hit);
        }
    }
}

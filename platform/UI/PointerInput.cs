using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// Pointer input of the current frame: the host queues presses and releases as they happen (the window's mouse, or a
/// test), and the frame's input phase hands them to the current event system; without one they are dropped. The
/// queue belongs to the running engine; input while no engine runs goes nowhere.
/// </summary>
public static class PointerInput
{
    /// <summary>Where the pointer is, in screen pixels (origin top left).</summary>
    public static Vector2 Position
    {
        get => Engine.CurrentOrNull?.Pointer.Position ?? default;
        set
        {
            if (Engine.CurrentOrNull is { } engine)
            {
                engine.Pointer.Position = value;
            }
        }
    }

    public static void Press(Vector2 screenPosition) => Enqueue(new PointerEvent(PointerEventKind.Down, screenPosition));

    public static void Release(Vector2 screenPosition) => Enqueue(new PointerEvent(PointerEventKind.Up, screenPosition));

    /// <summary>A press and a release at the same point.</summary>
    public static void Click(Vector2 screenPosition)
    {
        Press(screenPosition);
        Release(screenPosition);
    }

    /// <summary>Clicks the middle of an element, as a player would.</summary>
    public static void Click(RectTransform element)
    {
        ArgumentNullException.ThrowIfNull(element);
        Click(UiScreen.CanvasToScreen(element.WorldRect.Center));
    }

    private static void Enqueue(PointerEvent pointerEvent) => Engine.CurrentOrNull?.Pointer.Enqueue(pointerEvent);
}

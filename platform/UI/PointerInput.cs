using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// Pointer input of the current frame: the host queues presses and releases as they happen (the window's mouse, or a
/// test), and the frame's input phase hands them to the current event system; without one they are dropped. Input
/// queued for an engine that is no longer running is dropped.
/// </summary>
public static class PointerInput
{
    private static readonly List<PointerEvent> s_pending = [];
    private static Engine? s_owner;

    /// <summary>Where the pointer is, in screen pixels (origin top left).</summary>
    public static Vector2 Position { get; set; }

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

    /// <summary>This frame's input; runs every frame, so a frame without input allocates nothing.</summary>
    internal static IReadOnlyList<PointerEvent> Take()
    {
        Own();
        if (s_pending.Count == 0)
        {
            return [];
        }

        var events = s_pending.ToArray();
        s_pending.Clear();
        return events;
    }

    private static void Enqueue(PointerEvent pointerEvent)
    {
        Own();
        Position = pointerEvent.ScreenPosition;
        s_pending.Add(pointerEvent);
    }

    private static void Own()
    {
        var engine = Engine.CurrentOrNull;
        if (!ReferenceEquals(engine, s_owner))
        {
            s_owner = engine;
            s_pending.Clear();
            engine?.AddHook(FrameHook.Input, EventSystem.ProcessFrame);
        }
    }
}

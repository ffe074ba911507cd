using System.Numerics;

namespace Platform.UI;

/// <summary>One engine's pointer input: where the pointer is, and the presses and releases queued for the next input phase.</summary>
internal sealed class PointerQueue
{
    private readonly List<PointerEvent> _pending = [];

    public Vector2 Position { get; set; }

    public void Enqueue(PointerEvent pointerEvent)
    {
        Position = pointerEvent.ScreenPosition;
        _pending.Add(pointerEvent);
    }

    /// <summary>This frame's input; runs every frame, so a frame without input allocates nothing.</summary>
    public IReadOnlyList<PointerEvent> Take()
    {
        if (_pending.Count == 0)
        {
            return [];
        }

        var events = _pending.ToArray();
        _pending.Clear();
        return events;
    }
}

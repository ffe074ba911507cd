using Platform.Core;

namespace Platform.UI;

/// <summary>Mouse and touch input for the event system: a press and a release on the same button is a click.</summary>
public sealed class StandaloneInputModule : Component
{
    private Button? _pressed;

    internal void Process(IReadOnlyList<PointerEvent> events)
    {
        foreach (var pointerEvent in events)
        {
            var point = UiScreen.ScreenToCanvas(pointerEvent.ScreenPosition);
            var button = UiRaycaster.FindButton(UiRaycaster.Raycast(point));
            if (pointerEvent.Kind == PointerEventKind.Down)
            {
                _pressed = button;
                continue;
            }

            var pressed = _pressed;
            _pressed = null;
            if (pressed is not null && ReferenceEquals(pressed, button))
            {
                pressed.Press();
            }
        }
    }
}

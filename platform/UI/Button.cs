using Platform.Core;

namespace Platform.UI;

/// <summary>A pressable element: a click on its target graphic (or a child without a button of its own) runs the listeners.</summary>
public sealed class Button : Component
{
    /// <summary>The graphic that receives the hits; the image on the same element when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public bool Interactable { get; set; } = true;

    public ButtonClickedEvent OnClick { get; } = new();

    /// <summary>Runs the click listeners as a pointer click on the button would.</summary>
    public void Press()
    {
        if (Interactable && IsAlive && GameObject.ActiveInHierarchy)
        {
            OnClick.Invoke();
        }
    }

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();
}

using Platform.Core;

namespace Platform.UI;

/// <summary>A horizontal bar with a value from 0 to 1; the fill element's right edge follows the value.</summary>
public sealed class Slider : Component
{
    private float _value;

    /// <summary>Path of the fill element below the slider ("Fill" when not set).</summary>
    public string FillPath { get; set; } = "Fill";

    public float Value
    {
        get => _value;
        set
        {
            _value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyFill();
        }
    }

    public RectTransform? FillRect => GameObject.FindPath(FillPath)?.GetComponent<RectTransform>();

    protected override void Awake() => ApplyFill();

    private void ApplyFill()
    {
        if (!IsAlive || FillRect is not { } fill)
        {
            return;
        }

        var min = fill.OffsetMin;
        var max = fill.OffsetMax;
        fill.AnchorMax = new System.Numerics.Vector2(_value, fill.AnchorMax.Y);
        fill.SetOffsets(min, max);
    }
}

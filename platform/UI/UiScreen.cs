using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// The window the canvases are drawn into. The host sets its pixel size; canvases scale their reference
/// resolution uniformly to it. Screen points have their origin at the top left, as windows report them.
/// The size belongs to the running engine, so each run starts at the reference resolution.
/// </summary>
public static class UiScreen
{
    internal static readonly Vector2 ReferenceSize = new(Canvas.DefaultReferenceWidth, Canvas.DefaultReferenceHeight);

    /// <summary>Window size in pixels (1280 × 720 until the host says otherwise); a size set while no engine runs goes nowhere.</summary>
    public static Vector2 Size
    {
        get => Engine.CurrentOrNull?.ScreenSize ?? ReferenceSize;
        set
        {
            if (Engine.CurrentOrNull is not { } engine)
            {
                return;
            }

            var size = new Vector2(Math.Max(1f, value.X), Math.Max(1f, value.Y));
            if (size != engine.ScreenSize)
            {
                engine.ScreenSize = size;

                // Every canvas scales with the window.
                engine.SceneChanges.TreeChanged();
            }
        }
    }

    /// <summary>Pixels per canvas unit: the reference resolution fitted inside the window.</summary>
    public static float Scale => ScaleOf(Size);

    /// <summary>The whole window in canvas units.</summary>
    public static UiRect CanvasRect
    {
        get
        {
            var size = Size;
            var scale = ScaleOf(size);
            return new(0f, 0f, size.X / scale, size.Y / scale);
        }
    }

    public static Vector2 ScreenToCanvas(Vector2 screen)
    {
        var size = Size;
        var scale = ScaleOf(size);
        return new(screen.X / scale, (size.Y - screen.Y) / scale);
    }

    public static Vector2 CanvasToScreen(Vector2 canvas)
    {
        var size = Size;
        var scale = ScaleOf(size);
        return new(canvas.X * scale, size.Y - (canvas.Y * scale));
    }

    private static float ScaleOf(Vector2 size) =>
        Math.Min(size.X / Canvas.DefaultReferenceWidth, size.Y / Canvas.DefaultReferenceHeight);
}

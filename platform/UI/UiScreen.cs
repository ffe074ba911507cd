using System.Numerics;

namespace Platform.UI;

/// <summary>
/// The window the canvases are drawn into. The host sets its pixel size; canvases scale their reference
/// resolution uniformly to it. Screen points have their origin at the top left, as windows report them.
/// </summary>
public static class UiScreen
{
    private static Vector2 s_size = new(Canvas.DefaultReferenceWidth, Canvas.DefaultReferenceHeight);

    /// <summary>Window size in pixels (1280 × 720 until the host says otherwise).</summary>
    public static Vector2 Size
    {
        get => s_size;
        set
        {
            var size = new Vector2(Math.Max(1f, value.X), Math.Max(1f, value.Y));
            if (size != s_size)
            {
                s_size = size;

                // Every canvas scales with the window.
                Core.Engine.CurrentOrNull?.SceneChanges.TreeChanged();
            }
        }
    }

    /// <summary>Pixels per canvas unit: the reference resolution fitted inside the window.</summary>
    public static float Scale =>
        Math.Min(s_size.X / Canvas.DefaultReferenceWidth, s_size.Y / Canvas.DefaultReferenceHeight);

    /// <summary>The whole window in canvas units.</summary>
    public static UiRect CanvasRect => new(0f, 0f, s_size.X / Scale, s_size.Y / Scale);

    public static Vector2 ScreenToCanvas(Vector2 screen) => new(screen.X / Scale, (s_size.Y - screen.Y) / Scale);

    public static Vector2 CanvasToScreen(Vector2 canvas) => new(canvas.X * Scale, s_size.Y - (canvas.Y * Scale));
}

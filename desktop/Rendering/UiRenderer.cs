using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Core;
using Platform.Logging;
using Platform.UI;
using Raylib_cs;
using UiColor = Platform.UI.Color;
using UiImage = Platform.UI.Image;
using UiText = Platform.UI.Text;

namespace Desktop.Rendering;

/// <summary>
/// Draws the scene's canvases into the window in hierarchy order (later siblings on top), and tells the UI the
/// window's size. The picture is drawn in the window as before and kept in a texture; a frame in which nothing drawn
/// changed copies the kept picture into the window instead of drawing, and a frame in which some elements changed
/// paints again only where they were and are, in that frame.
/// </summary>
internal sealed partial class UiRenderer : IDisposable
{
    private readonly DynamicFont _madeFont;
    private readonly SceneChanges _changes;

    // Wrapping measures the text piece by piece; it is redone only when the text, its size or its box width changes.
    private readonly ConditionalWeakTable<UiText, StrongBox<(string Value, int FontSize, float Width, IReadOnlyList<string> Lines)>> _wrapped = [];

    // Where each graphic was last painted, in window pixels: a changed element's old place to paint over.
    private readonly Dictionary<Graphic, PixelBox> _painted = [];
    private readonly List<GameObject> _changed = [];
    private DynamicFont? _font;
    private RenderTexture2D _picture;
    private bool _hasPicture;
    private long _paintedCount = -1;
    private float _drawnScale;
    private bool _repaintedPart;

    // The part of the window being painted again; null while drawing all of it.
    private PixelBox? _clip;

    private UiRenderer(DynamicFont font, SceneChanges changes)
    {
        _madeFont = font;
        _changes = changes;
    }

    /// <summary>Draws every canvas into the window every frame instead of keeping the picture: the reference to compare with.</summary>
    public bool RepaintEveryFrame { get; set; }

    /// <summary>
    /// Hooks the window's size into the frame's start and the drawing into its end. The font's measures of the
    /// program's shipped texts are taken in the background from now on, ahead of the first frame.
    /// </summary>
    public static UiRenderer Attach(Engine engine, string fontPath) => Attach(engine, fontPath, ShippedTexts.OfProgram);

    /// <summary>As <see cref="Attach(Engine, string)"/>, with the characters of <paramref name="shippedTexts"/> measured ahead.</summary>
    public static UiRenderer Attach(Engine engine, string fontPath, Func<IEnumerable<string>> shippedTexts)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var renderer = new UiRenderer(new DynamicFont(fontPath, shippedTexts), engine.SceneChanges);
        engine.AddHook(FrameHook.BeginFrame, renderer.ReadWindow);
        engine.AddHook(FrameHook.Render, renderer.Render);
        return renderer;
    }

    public void Dispose()
    {
        if (_hasPicture && Raylib.IsWindowReady())
        {
            Raylib.UnloadRenderTexture(_picture);
        }

        _hasPicture = false;
        _madeFont.Dispose();
        _font = null;
    }

    private void ReadWindow()
    {
        if (!Raylib.IsWindowReady())
        {
            return;
        }

        if (_font is null)
        {
            _font = _madeFont;
            TextLayout.Measurer = new RaylibTextMeasurer(_font);
        }

        UiScreen.Size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private void Render()
    {
        if (_font is null)
        {
            return;
        }

        if (UiScreen.Scale != _drawnScale)
        {
            // Glyphs are made for the pixel size they are drawn at, which moves with the scale.
            _font.ReleaseAtlases();
            _drawnScale = UiScreen.Scale;
        }

        if (RepaintEveryFrame)
        {
            DrawCanvases();
            return;
        }

        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (width <= 0 || height <= 0)
        {
            return;
        }

        var whole = false;
        if (!_hasPicture || _picture.Texture.Width != width || _picture.Texture.Height != height)
        {
            NewPicture(width, height);
            whole = true;
        }

        if (_changes.Count == _paintedCount && !whole)
        {
            Present(width, height);
            return;
        }

        _paintedCount = _changes.Count;
        _changed.Clear();
        whole |= _changes.Take(_changed);

        // All characters new to this picture go into each size's atlas at once.
        foreach (var canvas in UiRaycaster.Canvases())
        {
            PrepareGlyphs(canvas.GameObject);
        }

        if (whole)
        {
            _painted.Clear();
            Raylib.ClearBackground(DesktopHost.Background);
            DrawCanvases();
            Keep(new PixelBox(0, 0, width, height), height);
            if (!_repaintedPart)
            {
                // A software GL driver sets up what a partial repaint uses on its first use: done here once, over
                // pixels just painted, it costs this frame, which paints everything anyway, not the first that changes.
                _repaintedPart = true;
                var corner = new PixelBox(0, 0, Math.Min(width, 64), Math.Min(height, 64));
                Present(width, height);
                Repaint(corner);
                Keep(corner, height);
            }

            return;
        }

        Present(width, height);
        if (Damage(width, height) is { } damage)
        {
            Repaint(damage);
            Keep(damage, height);
        }
    }

    private void DrawCanvases()
    {
        foreach (var canvas in UiRaycaster.Canvases())
        {
            DrawTree(canvas.GameObject);
        }
    }

    private void DrawTree(GameObject node)
    {
        if (!node.IsAlive || !node.ActiveSelf)
        {
            return;
        }

        foreach (var graphic in node.GetComponents<Graphic>())
        {
            if (graphic.IsAlive && graphic.RectTransform is { } rect)
            {
                var world = rect.WorldRect;
                var box = PixelBox.Around(ToScreen(world));
                if (!RepaintEveryFrame)
                {
                    _painted[graphic] = box;
                }

                if (_clip is { } clip && clip.Intersect(box) is null)
                {
                    continue;
                }

                switch (graphic)
                {
                    case UiImage image:
                        DrawImage(world, image.Color);
                        break;
                    case UiText text:
                        DrawText(world, text);
                        break;
                }
            }
        }

        // Indexed: an interface enumerator per object each frame would allocate.
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawTree(children[i]);
        }
    }

    private static void DrawImage(UiRect rect, UiColor color)
    {
        if (color.A <= 0f)
        {
            return;
        }

        Raylib.DrawRectangleRec(ToScreen(rect), ToRaylib(color));
    }

    private void DrawText(UiRect rect, UiText text)
    {
        if (text.Value.Length == 0 || text.Color.A <= 0f)
        {
            return;
        }

        var scale = UiScreen.Scale;
        var lines = Wrap(text, rect.Width);
        var lineHeight = text.FontSize * text.LineSpacing;
        var blockHeight = (lines.Count * lineHeight) - (lineHeight - text.FontSize);
        var top = text.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (rect.Height - blockHeight) / 2f,
            _ => rect.Height - blockHeight,
        };
        var screen = ToScreen(rect);
        var textClip = new PixelBox((int)MathF.Floor(screen.X), (int)MathF.Floor(screen.Y), (int)MathF.Ceiling(screen.Width) + 1, (int)MathF.Ceiling(screen.Height) + 1);
        if (_clip is { } clip)
        {
            // Nothing may be drawn outside the part being painted, or it would be drawn twice there.
            if (clip.Intersect(textClip) is not { } inside)
            {
                return;
            }

            textClip = inside;
        }

        Raylib.BeginScissorMode(textClip.X, textClip.Y, textClip.Width, textClip.Height);
        try
        {
            var color = ToRaylib(text.Color);
            for (var i = 0; i < lines.Count; i++)
            {
                var line = lines[i];
                var width = _font!.Measure(line, text.FontSize);
                var left = text.Alignment switch
                {
                    TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => (rect.Width - width) / 2f,
                    TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.Width - width,
                    _ => 0f,
                };
                var position = new Vector2(screen.X + (left * scale), screen.Y + ((top + (i * lineHeight)) * scale));
                _font.Draw(line, position, text.FontSize * scale, color);
            }
        }
        finally
        {
            if (_clip is { } painting)
            {
                Raylib.BeginScissorMode(painting.X, painting.Y, painting.Width, painting.Height);
            }
            else
            {
                Raylib.EndScissorMode();
            }
        }
    }

    private IReadOnlyList<string> Wrap(UiText text, float width)
    {
        var last = _wrapped.GetValue(text, static _ => new StrongBox<(string, int, float, IReadOnlyList<string>)>());
        if (!ReferenceEquals(last.Value.Value, text.Value) || last.Value.FontSize != text.FontSize || last.Value.Width != width)
        {
            last.Value = (text.Value, text.FontSize, width, TextLayout.Wrap(text.Value, text.FontSize, width));
        }

        return last.Value.Lines;
    }

    /// <summary>A canvas rectangle (origin bottom left) as window pixels (origin top left).</summary>
    private static Rectangle ToScreen(UiRect rect)
    {
        var scale = UiScreen.Scale;
        var topLeft = UiScreen.CanvasToScreen(new Vector2(rect.X, rect.YMax));
        return new Rectangle(topLeft.X, topLeft.Y, rect.Width * scale, rect.Height * scale);
    }

    private static Raylib_cs.Color ToRaylib(UiColor color) => new(
        (byte)Math.Clamp(MathF.Round(color.R * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(color.G * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(color.B * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(color.A * 255f), 0f, 255f));
}

using Platform.Core;
using Platform.Logging;
using Platform.UI;
using Raylib_cs;
using UiText = Platform.UI.Text;

namespace Desktop.Rendering;

/// <summary>The kept picture: where it is painted again, and the copies between it and the window.</summary>
internal sealed partial class UiRenderer
{
    private const uint GlFramebuffer = 0x8D40;
    private const uint GlReadFramebuffer = 0x8CA8;
    private const uint GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000;
    private const int GlTexture2D = 0x0DE1;
    private const int GlRgba = 0x1908;
    private const int GlBgra = 0x80E1;
    private const int GlUnsignedByte = 0x1401;

    private void NewPicture(int width, int height)
    {
        if (_hasPicture)
        {
            Raylib.UnloadRenderTexture(_picture);
        }

        _picture = Raylib.LoadRenderTexture(width, height);
        _hasPicture = true;
        if (OperatingSystem.IsLinux())
        {
            UseWindowPixelFormat(width, height);
        }
    }

    /// <summary>
    /// Stores the picture's pixels as blue, green, red, alpha, as windows usually do: a software driver then copies
    /// between picture and window with a plain memory copy instead of drawing a textured rectangle.
    /// </summary>
    private void UseWindowPixelFormat(int width, int height)
    {
        try
        {
            Rlgl.EnableTexture(_picture.Texture.Id);
            RlglNative.TexImage2D(GlTexture2D, 0, GlRgba, width, height, 0, GlBgra, GlUnsignedByte, 0);
            Rlgl.DisableTexture();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"the picture keeps the window library's pixel format: {e.Message}");
        }

        if (!Rlgl.FramebufferComplete(_picture.Id))
        {
            Raylib.UnloadRenderTexture(_picture);
            _picture = Raylib.LoadRenderTexture(width, height);
        }
    }

    private void PrepareGlyphs(GameObject node)
    {
        if (!node.IsAlive || !node.ActiveSelf)
        {
            return;
        }

        foreach (var text in node.GetComponents<UiText>())
        {
            _font!.Prepare(text.Value, text.FontSize * UiScreen.Scale);
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            PrepareGlyphs(children[i]);
        }
    }

    /// <summary>Paints the kept picture again inside <paramref name="region"/> of the window, over the background.</summary>
    private void Repaint(PixelBox region)
    {
        _clip = region;
        Raylib.BeginScissorMode(region.X, region.Y, region.Width, region.Height);
        try
        {
            Raylib.ClearBackground(DesktopHost.Background);
            DrawCanvases();
        }
        finally
        {
            Raylib.EndScissorMode();
            _clip = null;
        }
    }

    /// <summary>The changed elements' old and new places together, inside the picture; null when nothing drawn moved.</summary>
    private PixelBox? Damage(int width, int height)
    {
        PixelBox? damage = null;
        foreach (var element in _changed)
        {
            AddDamage(element, ref damage);
        }

        return damage?.Intersect(new PixelBox(0, 0, width, height));
    }

    private void AddDamage(GameObject node, ref PixelBox? damage)
    {
        foreach (var graphic in node.GetComponents<Graphic>())
        {
            if (_painted.TryGetValue(graphic, out var old))
            {
                damage = damage?.Union(old) ?? old;
            }

            if (graphic.RectTransform is { } rect)
            {
                var now = PixelBox.Around(ToScreen(rect.WorldRect));
                damage = damage?.Union(now) ?? now;
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            AddDamage(children[i], ref damage);
        }
    }

    // Both copies turn the rows over, so together they keep the picture upright. Drivers keep a window's rows top
    // first and a picture's bottom first, so in memory each is a straight copy, which a software driver does without
    // drawing; and a copy, unlike a textured draw, filters and blends no pixel.

    /// <summary>Puts the kept picture into the window.</summary>
    private void Present(int width, int height) =>
        Copy(_picture.Id, 0, 0, 0, width, height, 0, height, width, 0);

    /// <summary>Keeps what was just painted in <paramref name="box"/> of the window.</summary>
    private void Keep(PixelBox box, int height) =>
        Copy(0, _picture.Id, box.X, height - box.Bottom, box.Right, height - box.Y, box.X, box.Bottom, box.Right, box.Y);

    private static void Copy(uint from, uint to, int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, from);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, to);
        RlglNative.BlitFramebuffer(srcX0, srcY0, srcX1, srcY1, dstX0, dstY0, dstX1, dstY1, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
    }
}

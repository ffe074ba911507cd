using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The glyphs of one face at one pixel size, in one texture drawn a texel to a pixel at whole-pixel positions: no
/// sampling between texels, so every stroke the rasteriser made is a stroke on the screen and a new atlas changes
/// nothing already drawn. Characters noted since the last draw are rasterised together and the atlas packed again
/// once, from the glyph images already made.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    // Space around each glyph, so that a rectangle's very edge never reaches into a neighbour.
    private const int Padding = 1;

    private readonly byte[] _fileData;
    private readonly Dictionary<int, int> _index = [];
    private readonly HashSet<int> _codepoints = [];
    private readonly List<GlyphInfo> _glyphs = [];
    private readonly List<int> _noted = [];
    private Rectangle[] _recs = [];
    private Texture2D _texture;
    private bool _loaded;

    public GlyphAtlas(byte[] fileData, int pixelSize)
    {
        _fileData = fileData;
        PixelSize = pixelSize;
    }

    public int PixelSize { get; }

    public void Note(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            var codepoint = DrawnCodepoint(rune.Value);
            if (_codepoints.Add(codepoint))
            {
                _noted.Add(codepoint);
            }
        }
    }

    /// <summary>Rasterises what was noted and packs every glyph of this size into a new texture; nothing when nothing was noted.</summary>
    public void Pack()
    {
        if (_noted.Count == 0)
        {
            return;
        }

        foreach (var glyph in Rasterise(_fileData, PixelSize, [.. _noted]))
        {
            _index[glyph.Value] = _glyphs.Count;
            _glyphs.Add(glyph);
        }

        _noted.Clear();
        var texture = Upload();
        ReleaseTexture();
        _texture = texture;
        _loaded = true;
    }

    /// <summary>
    /// Draws the glyph of a character noted and packed before, its pen position at <paramref name="x"/> on the line
    /// whose top is at <paramref name="top"/>, both rounded to whole pixels.
    /// </summary>
    public void Draw(int codepoint, float x, float top, Color color)
    {
        var i = _index[codepoint];
        var rec = _recs[i];
        if (rec.Width <= 0f)
        {
            return;
        }

        var glyph = _glyphs[i];
        var place = new Rectangle(MathF.Round(x) + glyph.OffsetX, MathF.Round(top) + glyph.OffsetY, rec.Width, rec.Height);
        Raylib.DrawTexturePro(_texture, rec, place, Vector2.Zero, 0f, color);
    }

    public void Dispose()
    {
        ReleaseTexture();
        foreach (var glyph in _glyphs)
        {
            Raylib.UnloadImage(glyph.Image);
        }

        _glyphs.Clear();
        _index.Clear();
        _codepoints.Clear();
        _noted.Clear();
        _recs = [];
    }

    /// <summary>The character drawn for <paramref name="value"/>: control characters show as the face's question mark.</summary>
    public static int DrawnCodepoint(int value) => value < 32 ? '?' : value;

    /// <summary>The glyphs of <paramref name="codepoints"/> at <paramref name="pixelSize"/>, each with its own image; no graphics context needed.</summary>
    public static GlyphInfo[] Rasterise(byte[] fileData, int pixelSize, int[] codepoints)
    {
        ArgumentNullException.ThrowIfNull(fileData);
        ArgumentNullException.ThrowIfNull(codepoints);
        GlyphInfo* made;
        fixed (byte* data = fileData)
        fixed (int* wanted = codepoints)
        {
            made = Raylib.LoadFontData(data, fileData.Length, pixelSize, wanted, codepoints.Length, FontType.Default);
        }

        if (made is null)
        {
            throw new InvalidOperationException("the shipped font could not be loaded");
        }

        var glyphs = new GlyphInfo[codepoints.Length];
        for (var i = 0; i < glyphs.Length; i++)
        {
            glyphs[i] = made[i];
        }

        // The array only: the glyph images now belong to the caller.
        Raylib.MemFree(made);
        return glyphs;
    }

    /// <summary>Places every glyph in rows and loads the texture: white with each glyph's coverage as its alpha.</summary>
    private Texture2D Upload()
    {
        var area = 0;
        var widest = 0;
        foreach (var glyph in _glyphs)
        {
            area += (glyph.Image.Width + Padding) * (glyph.Image.Height + Padding);
            widest = Math.Max(widest, glyph.Image.Width);
        }

        var width = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(Math.Max(64, widest + (2 * Padding)), (int)MathF.Sqrt(area)));
        _recs = new Rectangle[_glyphs.Count];
        int x = Padding, y = Padding, rowHeight = 0;
        for (var i = 0; i < _glyphs.Count; i++)
        {
            var image = _glyphs[i].Image;
            if (_glyphs[i].Value == ' ' || image.Width <= 0 || image.Height <= 0)
            {
                continue;
            }

            if (x + image.Width + Padding > width)
            {
                x = Padding;
                y += rowHeight + Padding;
                rowHeight = 0;
            }

            _recs[i] = new Rectangle(x, y, image.Width, image.Height);
            x += image.Width + Padding;
            rowHeight = Math.Max(rowHeight, image.Height);
        }

        var height = y + rowHeight + Padding;
        var pixels = new byte[width * height * 2];
        for (var i = 0; i < pixels.Length; i += 2)
        {
            pixels[i] = 255;
        }

        for (var i = 0; i < _glyphs.Count; i++)
        {
            var rec = _recs[i];
            var image = _glyphs[i].Image;
            var coverage = (byte*)image.Data;
            for (var row = 0; row < (int)rec.Height; row++)
            {
                for (var column = 0; column < (int)rec.Width; column++)
                {
                    pixels[((((int)rec.Y + row) * width) + (int)rec.X + column) * 2 + 1] = coverage[(row * image.Width) + column];
                }
            }
        }

        fixed (byte* data = pixels)
        {
            var atlas = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            var texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.SetTextureFilter(texture, TextureFilter.Point);
            return texture;
        }
    }

    private void ReleaseTexture()
    {
        if (!_loaded)
        {
            return;
        }

        // Once the window is closed its textures went with it.
        if (Raylib.IsWindowReady())
        {
            // Text already drawn this frame still waits in the batch with this texture: draw it before letting go.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(_texture);
        }

        _texture = default;
        _loaded = false;
    }
}

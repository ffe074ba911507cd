using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The shipped CJK font with its glyph atlas built on demand: texts from the back end and error messages are not
/// known in advance, so a text with characters not yet in the atlas rebuilds it with them. Needs the window's
/// graphics context.
/// </summary>
internal sealed class DynamicFont : IDisposable
{
    private const int BakeSize = 48;

    private readonly byte[] _fileData;
    private readonly string _fileType;
    private readonly SortedSet<int> _codepoints = [];
    private Font _font;
    private bool _loaded;

    public DynamicFont(string path)
    {
        _fileData = File.ReadAllBytes(path);
        _fileType = Path.GetExtension(path);
        for (var c = 32; c < 127; c++)
        {
            _codepoints.Add(c);
        }

        Rebuild();
    }

    /// <summary>Moves each time the atlas is built anew: text drawn before looks a little different from text drawn after.</summary>
    public int Version { get; private set; }

    /// <summary>Puts the text's characters into the atlas now, so that drawing it later does not rebuild the atlas.</summary>
    public void Prepare(string text) => Ensure(text);

    public float Measure(string text, float fontSize)
    {
        Ensure(text);
        return Raylib.MeasureTextEx(_font, text, fontSize, 0f).X;
    }

    public void Draw(string text, Vector2 position, float fontSize, Color color)
    {
        Ensure(text);
        Raylib.DrawTextEx(_font, text, position, fontSize, 0f, color);
    }

    public void Dispose()
    {
        if (_loaded)
        {
            Raylib.UnloadFont(_font);
            _loaded = false;
        }
    }

    private void Ensure(string text)
    {
        var added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && _codepoints.Add(rune.Value))
            {
                added = true;
            }
        }

        if (added)
        {
            Rebuild();
        }
    }

    private void Rebuild()
    {
        var codepoints = _codepoints.ToArray();
        var font = Raylib.LoadFontFromMemory(_fileType, _fileData, BakeSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font))
        {
            throw new InvalidOperationException("the shipped font could not be loaded");
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);

        // Text already drawn this frame still waits in the batch with the old atlas: draw it before letting go.
        Rlgl.DrawRenderBatchActive();
        Dispose();
        _font = font;
        _loaded = true;
        Version++;
    }
}

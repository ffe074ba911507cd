using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The shipped CJK font with a glyph atlas that grows on demand: texts from the back end, the downloaded game and error
/// messages are not known in advance. The characters of the texts the program ships are rasterised in the background
/// from construction on, so the first use only packs and uploads them. A text that brings characters not seen yet has
/// only those rasterised and the atlas packed again from the glyphs already made, so no frame redoes the whole face.
/// Construction needs no window; drawing and measuring need the window's graphics context.
/// </summary>
internal sealed unsafe class DynamicFont : IDisposable
{
    private const int BakeSize = 48;

    // The padding around each glyph in the atlas that the face's own loader uses.
    private const int GlyphPadding = 4;

    private readonly byte[] _fileData;
    private readonly HashSet<int> _codepoints = [];
    private readonly List<GlyphInfo> _glyphs = [];
    private readonly List<int> _noted = [];
    private Task<GlyphInfo[]>? _prepared;
    private Font _font;
    private bool _loaded;

    /// <param name="path">The font file.</param>
    /// <param name="preparedTexts">Texts whose characters are rasterised ahead, read in the background.</param>
    public DynamicFont(string path, Func<IEnumerable<string>> preparedTexts)
    {
        _fileData = File.ReadAllBytes(path);
        _prepared = Task.Run(() =>
        {
            var codepoints = new SortedSet<int>();
            for (var c = 32; c < 127; c++)
            {
                codepoints.Add(c);
            }

            foreach (var text in preparedTexts())
            {
                foreach (var rune in text.EnumerateRunes())
                {
                    if (rune.Value >= 32)
                    {
                        codepoints.Add(rune.Value);
                    }
                }
            }

            return Rasterise([.. codepoints]);
        });
    }

    /// <summary>Moves each time the atlas is built anew: text drawn before looks a little different from text drawn after.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Notes the text's characters for the atlas; the next measure or draw puts all characters noted since into it at
    /// once, so preparing a whole picture's texts first packs the atlas once, not once per text.
    /// </summary>
    public void Prepare(string text) => Note(text);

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
        if (_prepared is { IsCompletedSuccessfully: true } prepared)
        {
            _glyphs.AddRange(prepared.Result);
        }

        _prepared = null;
        ReleaseAtlas();
        foreach (var glyph in _glyphs)
        {
            Raylib.UnloadImage(glyph.Image);
        }

        _glyphs.Clear();
    }

    private void Ensure(string text)
    {
        Note(text);
        if (_noted.Count > 0)
        {
            var added = _noted.ToArray();
            _noted.Clear();
            Add(Rasterise(added));
            Pack();
        }
    }

    private void Note(string text)
    {
        if (_prepared is { } prepared)
        {
            // Started before the first frame; by its first use it has normally long finished.
            _prepared = null;
            Add(prepared.GetAwaiter().GetResult());
            Pack();
        }

        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && _codepoints.Add(rune.Value))
            {
                _noted.Add(rune.Value);
            }
        }
    }

    private void Add(GlyphInfo[] glyphs)
    {
        foreach (var glyph in glyphs)
        {
            _codepoints.Add(glyph.Value);
            _glyphs.Add(glyph);
        }
    }

    /// <summary>The glyphs of <paramref name="codepoints"/>, each with its own image; no graphics context needed.</summary>
    private GlyphInfo[] Rasterise(int[] codepoints)
    {
        GlyphInfo* made;
        fixed (byte* data = _fileData)
        fixed (int* wanted = codepoints)
        {
            made = Raylib.LoadFontData(data, _fileData.Length, BakeSize, wanted, codepoints.Length, FontType.Default);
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

        // The array only: the glyph images now belong to this font.
        Raylib.MemFree(made);
        return glyphs;
    }

    /// <summary>Packs every glyph made so far into a new atlas and makes it the one drawn with.</summary>
    private void Pack()
    {
        var count = _glyphs.Count;
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        for (var i = 0; i < count; i++)
        {
            glyphs[i] = _glyphs[i];
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, BakeSize, GlyphPadding, 0);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);

        // Text already drawn this frame still waits in the batch with the old atlas: draw it before letting go.
        Rlgl.DrawRenderBatchActive();
        ReleaseAtlas();
        _font = new Font { BaseSize = BakeSize, GlyphCount = count, GlyphPadding = GlyphPadding, Texture = texture, Recs = recs, Glyphs = glyphs };
        _loaded = true;
        Version++;
    }

    /// <summary>Lets go of the atlas and its tables; the glyph images stay for the next atlas.</summary>
    private void ReleaseAtlas()
    {
        if (!_loaded)
        {
            return;
        }

        Raylib.UnloadTexture(_font.Texture);
        Raylib.MemFree(_font.Recs);
        Raylib.MemFree(_font.Glyphs);
        _font = default;
        _loaded = false;
    }
}

using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The shipped CJK font, rasterised on demand at the pixel size each text is drawn at, so that text keeps every
/// stroke at any window size: texts from the back end, the downloaded game and error messages are not known in
/// advance. Texts are measured with advances taken at one size whatever the window's, so a text breaks into the same
/// lines at every scale. The advances of the characters of the texts the program ships are taken in the background
/// from construction on. Construction and measuring need no window; drawing needs the window's graphics context.
/// </summary>
internal sealed class DynamicFont : IDisposable
{
    private const int MetricsSize = 48;

    private readonly byte[] _fileData;

    // Advances in pixels at the metrics size, by character.
    private readonly Dictionary<int, float> _advances = [];
    private readonly HashSet<int> _noted = [];
    private readonly Dictionary<int, GlyphAtlas> _atlases = [];
    private Task<(int Codepoint, float Advance)[]>? _prepared;

    /// <param name="path">The font file.</param>
    /// <param name="preparedTexts">Texts whose characters are measured ahead, read in the background.</param>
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
                    codepoints.Add(GlyphAtlas.DrawnCodepoint(rune.Value));
                }
            }

            return Advances([.. codepoints]);
        });
    }

    /// <summary>
    /// Notes the text's characters for measuring and for drawing at <paramref name="drawnSize"/> pixels; the next
    /// measure or draw takes all characters noted since at once, so preparing a whole picture's texts first packs
    /// each size's atlas once, not once per text.
    /// </summary>
    public void Prepare(string text, float drawnSize)
    {
        Note(text);
        AtlasFor(drawnSize).Note(text);
    }

    public float Measure(string text, float fontSize)
    {
        Ensure(text);
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            width += _advances[GlyphAtlas.DrawnCodepoint(rune.Value)];
        }

        return width * fontSize / MetricsSize;
    }

    /// <summary>
    /// Draws a line of text with its top left at <paramref name="position"/> in glyphs made at
    /// <paramref name="drawnSize"/> pixels, rounded to whole pixels, spaced as <see cref="Measure"/> measures.
    /// </summary>
    public void Draw(string text, Vector2 position, float drawnSize, Color color)
    {
        Ensure(text);
        var atlas = AtlasFor(drawnSize);
        atlas.Note(text);
        atlas.Pack();
        var scale = drawnSize / MetricsSize;
        var pen = position.X;
        foreach (var rune in text.EnumerateRunes())
        {
            var codepoint = GlyphAtlas.DrawnCodepoint(rune.Value);
            atlas.Draw(codepoint, pen, position.Y, color);
            pen += _advances[codepoint] * scale;
        }
    }

    /// <summary>Lets go of the glyphs made for drawing, e.g. when the window's scale changed and their sizes with it.</summary>
    public void ReleaseAtlases()
    {
        foreach (var atlas in _atlases.Values)
        {
            atlas.Dispose();
        }

        _atlases.Clear();
    }

    public void Dispose()
    {
        _prepared = null;
        ReleaseAtlases();
    }

    private GlyphAtlas AtlasFor(float drawnSize)
    {
        var pixelSize = Math.Max(1, (int)MathF.Round(drawnSize, MidpointRounding.AwayFromZero));
        if (!_atlases.TryGetValue(pixelSize, out var atlas))
        {
            atlas = new GlyphAtlas(_fileData, pixelSize);
            _atlases.Add(pixelSize, atlas);
        }

        return atlas;
    }

    private void Ensure(string text)
    {
        Note(text);
        if (_noted.Count > 0)
        {
            int[] added = [.. _noted];
            _noted.Clear();
            Add(Advances(added));
        }
    }

    private void Note(string text)
    {
        if (_prepared is { } prepared)
        {
            // Started before the first frame; by its first use it has normally long finished.
            _prepared = null;
            Add(prepared.GetAwaiter().GetResult());
        }

        foreach (var rune in text.EnumerateRunes())
        {
            var codepoint = GlyphAtlas.DrawnCodepoint(rune.Value);
            if (!_advances.ContainsKey(codepoint))
            {
                _noted.Add(codepoint);
            }
        }
    }

    private void Add((int Codepoint, float Advance)[] advances)
    {
        foreach (var (codepoint, advance) in advances)
        {
            _advances[codepoint] = advance;
        }
    }

    /// <summary>Each character's advance at the metrics size, as the window library measures it; no graphics context needed.</summary>
    private (int Codepoint, float Advance)[] Advances(int[] codepoints)
    {
        var glyphs = GlyphAtlas.Rasterise(_fileData, MetricsSize, codepoints);
        var advances = new (int, float)[glyphs.Length];
        for (var i = 0; i < glyphs.Length; i++)
        {
            var glyph = glyphs[i];

            // A glyph without an advance of its own takes its image's width.
            advances[i] = (glyph.Value, glyph.AdvanceX > 0 ? glyph.AdvanceX : glyph.Image.Width + glyph.OffsetX);
            Raylib.UnloadImage(glyph.Image);
        }

        return advances;
    }
}

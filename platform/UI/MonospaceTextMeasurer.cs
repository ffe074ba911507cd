/*
 * Estimates text width from fixed code point ranges without a font, adding one advance per
 * character; line breaks count like other narrow characters.
 */
using System.Globalization;
using System.Text;

namespace Platform.UI;

/// <summary>Headless estimate: wide (East Asian) characters take a full em, everything else half of one.</summary>
public sealed class MonospaceTextMeasurer : ITextMeasurer
{
    public static MonospaceTextMeasurer Instance { get; } = new();

    public float Measure(string text, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        var width = 0f;
        // Runes, not chars, so a surrogate pair counts once and the ranges from 0x20000 can match.
        var runes = text.EnumerateRunes();
        foreach (var rune in runes)
        {
            // At size 20, "A" adds 10 and "中" adds 20.
            width += IsWide(rune) ? fontSize : fontSize / 2f;
        }

        return width;
    }

    private static bool IsWide(Rune rune)
    {
        var v = rune.Value;
        // The ideographic space U+3000 lies in the second range, but its category makes it narrow.
        return v >= 0x1100 && (v <= 0x115F
            || (v >= 0x2E80 && v <= 0xA4CF)
            || (v >= 0xAC00 && v <= 0xD7A3)
            || (v >= 0xF900 && v <= 0xFAFF)
            || (v >= 0xFE30 && v <= 0xFE4F)
            || (v >= 0xFF00 && v <= 0xFF60)
            || (v >= 0xFFE0 && v <= 0xFFE6)
            || (v >= 0x20000 && v <= 0x3FFFD))
            && Rune.GetUnicodeCategory(rune) != UnicodeCategory.SpaceSeparator;
    }
}

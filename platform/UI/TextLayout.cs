/*
 * Splits text into paragraphs at line breaks, then fills lines greedily, measuring the line so far
 * plus the next text element. Wrap hands each paragraph to WrapParagraph, which appends to one
 * shared list, so lines come out in text order.
 */
using System.Text;

namespace Platform.UI;

/// <summary>
/// Breaks text into lines that fit a width: explicit line breaks are kept, words wrap at spaces, and runs without
/// spaces (Chinese text, long addresses) break between characters.
/// </summary>
public static class TextLayout
{
    /// <summary>The measurer used for wrapping; the desktop replaces the headless estimate with its font.</summary>
    public static ITextMeasurer Measurer { get; set; } = MonospaceTextMeasurer.Instance;

    public static IReadOnlyList<string> Wrap(string text, float fontSize, float width) =>
        Wrap(text, fontSize, width, Measurer);

    public static IReadOnlyList<string> Wrap(string text, float fontSize, float width, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measurer);
        var lines = new List<string>();
        // Pairs become a single \n first, so their \r is never measured; empty text still yields
        // one empty line.
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            WrapParagraph(paragraph, fontSize, width, measurer, lines);
        }

        return lines;
    }

    private static void WrapParagraph(string paragraph, float fontSize, float width, ITextMeasurer measurer, List<string> lines)
    {
        if (paragraph.Length == 0 || measurer.Measure(paragraph, fontSize) <= width)
        {
            lines.Add(paragraph);
            return;
        }

        var line = new StringBuilder();
        var lastSpace = -1;
        var i = 0;
        var elements = SplitGraphemes(paragraph);
        while (i < elements.Count)
        {
            var element = elements[i];
            var candidate = line + element;
            // An empty line takes its element unmeasured, so an element wider than the width still
            // gets placed and the loop advances.
            if (line.Length > 0 && measurer.Measure(candidate, fontSize) > width)
            {
                // An overflowing space becomes the break itself and is dropped.
                if (element == " ")
                {
                    lines.Add(line.ToString());
                    line.Clear();
                    lastSpace = -1;
                    i++;
                    continue;
                }

                // Only the tail after the last space moves down, and the element is retried
                // because i stays put. With room for four equal characters, "ab cd" overflows at
                // "d" with lastSpace 2: "ab" is emitted, "c" carried over, then "cd" completed. A
                // space at index 0 is skipped, as it would emit an empty line.
                if (lastSpace > 0)
                {
                    var text = line.ToString();
                    lines.Add(text[..lastSpace]);
                    line.Clear().Append(text[(lastSpace + 1)..]);
                    lastSpace = -1;
                    continue;
                }

                lines.Add(line.ToString());
                line.Clear();
                continue;
            }

            if (element == " ")
            {
                lastSpace = line.Length;
            }

            line.Append(element);
            i++;
        }

        lines.Add(line.ToString());
    }

    /// <summary>
    /// Text elements keep surrogate pairs and combining marks whole when a run breaks between
    /// characters.
    /// </summary>
    private static List<string> SplitGraphemes(string text)
    {
        var list = new List<string>();
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            list.Add(e.GetTextElement());
        }

        return list;
    }
}

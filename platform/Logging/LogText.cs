using System.Buffers;
using System.Text;

namespace Platform.Logging;

/// <summary>The one-line form of a log message, so that every line of a log is one entry that grep finds whole.</summary>
internal static class LogText
{
    /// <summary>Stands for each line break of a message (an error's stack, a text of several lines).</summary>
    public const char LineBreak = '⏎';

    // Everything a terminal or an editor would start a new line at.
    private static readonly SearchValues<char> s_breaks = SearchValues.Create("\n\r\v\f\u0085\u2028\u2029");

    /// <summary><paramref name="message"/> with each line break (a CR LF pair counts as one) written as <see cref="LineBreak"/>.</summary>
    public static string OneLine(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var first = message.AsSpan().IndexOfAny(s_breaks);
        if (first < 0)
        {
            return message;
        }

        var line = new StringBuilder(message.Length + 8);
        line.Append(message, 0, first);
        for (var i = first; i < message.Length; i++)
        {
            var c = message[i];
            if (!s_breaks.Contains(c))
            {
                line.Append(c);
            }
            else if (c != '\r' || i + 1 == message.Length || message[i + 1] != '\n')
            {
                line.Append(LineBreak);
            }
        }

        return line.ToString();
    }
}

using Platform.Logging;

namespace Platform.Hosting;

/// <summary>One line per entry with its level, on standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly Lock _gate = new();

    public void Write(LogEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var line = Format(entry);
        lock (_gate)
        {
            try
            {
                Console.Out.WriteLine(line);
            }
            catch (IOException)
            {
                // Standard output redirected to a full disk loses the line, never the program.
            }
        }
    }

    /// <summary>The entry's line without its line break: the level, then the message with its own breaks written as <see cref="LogText.LineBreak"/>.</summary>
    public static string Format(LogEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var level = entry.Level switch
        {
            LogLevel.Warning => "WARN",
            LogLevel.Error => "ERROR",
            _ => "INFO",
        };
        return $"{level} {LogText.OneLine(entry.Message)}";
    }
}

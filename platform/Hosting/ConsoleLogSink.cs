using Platform.Logging;

namespace Platform.Hosting;

/// <summary>One line per entry with its level, on standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly Lock _gate = new();

    public void Write(LogEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        lock (_gate)
        {
            Console.Out.WriteLine(Format(entry));
        }
    }

    public static string Format(LogEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var level = entry.Level switch
        {
            LogLevel.Warning => "WARN",
            LogLevel.Error => "ERROR",
            _ => "INFO",
        };
        return $"{level} {entry.Message}";
    }
}

using Platform.Core;

namespace Platform.Logging;

/// <summary>The engine's log with information, warning and error levels.</summary>
public static class Log
{
    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs the full text form of an error (type, message, stack) at error level.</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Error, exception.ToString());
    }

    public static void Write(LogLevel level, string message)
    {
        var engine = Engine.CurrentOrNull;
        if (engine is null)
        {
            Console.Error.WriteLine($"[{level}] {LogText.OneLine(message ?? string.Empty)}");
            return;
        }

        engine.WriteLog(new LogEntry(level, message ?? string.Empty, engine.Clock.FrameCount));
    }
}

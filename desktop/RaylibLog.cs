using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Logging;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Routes the window library's own messages (its GLFW, GL, file and image reports) into the log with their level,
/// where they would otherwise be bare lines on standard output that the log file never sees.
/// </summary>
internal static unsafe class RaylibLog
{
    /// <summary>Its messages name their source this way in the log.</summary>
    public const string Prefix = "raylib: ";

    /// <summary>Call before the window opens; from then on the library's warnings and errors are log entries.</summary>
    public static void Attach()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Receive);
    }

    public static LogLevel LevelOf(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        _ => LogLevel.Info,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Receive(int level, sbyte* format, sbyte* args)
    {
        try
        {
            // The binding's helper formats the C format text with its argument list, as the platform's printf would.
            Log.Write(LevelOf((TraceLogLevel)level), Prefix + Logging.GetLogMessage((nint)format, (nint)args));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Nothing may unwind into the library's C frames: that would end the process over a log line.
        }
    }
}

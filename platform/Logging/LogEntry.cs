namespace Platform.Logging;

/// <summary>One line of the engine's log; <see cref="Frame"/> is the frame count when it was written.</summary>
public sealed record LogEntry(LogLevel Level, string Message, int Frame)
{
    public override string ToString() => $"[{Level}] {Message}";
}

/*
 * Collects log entries in a list guarded by one lock, while its queries work on a copy taken
 * through Entries.
 */
namespace Platform.Logging;

/// <summary>Keeps every entry in memory, for tests and for reading the last lines back.</summary>
public sealed class LogCapture : ILogSink
{
    private readonly List<LogEntry> _entries = [];
    private readonly Lock _gate = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                // Copied under the lock, so callers can enumerate while other threads write; each
                // read costs a full copy.
                return [.. _entries];
            }
        }
    }

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    public void Write(LogEntry entry)
    {
        lock (_gate)
        {
            _entries.Add(entry);
        }
    }

    /// <summary>
    /// Matches the whole message, case included, not a part of it.
    /// </summary>
    public bool Contains(string message) => Entries.Any(e => e.Message == message);

    public int Count(string message) => Entries.Count(e => e.Message == message);

    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }
}

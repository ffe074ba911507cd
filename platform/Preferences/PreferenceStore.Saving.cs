using System.Collections.Concurrent;
using Platform.Core;
using Platform.Logging;

namespace Platform.Preferences;

public sealed partial class PreferenceStore
{
    private readonly object _writerGate = new();
    private readonly ConcurrentQueue<(string Cause, string Message)> _failures = new();
    private readonly HashSet<string> _reportedCauses = new(StringComparer.Ordinal);
    private KeyValuePair<string, object>[]? _queued;
    private Task _writer = Task.CompletedTask;
    private bool _writerRunning;
    private Engine? _owner;

    /// <summary>Test seam: runs on the writer after the temporary file is written and before it replaces the old one.</summary>
    internal Action? BeforeReplace { get; set; }

    /// <summary>
    /// Takes a snapshot of the values for the file; a store in memory only counts the call. The file is written in the
    /// background, one write after the other; a snapshot still waiting is replaced by a newer one. A failed write is
    /// logged on the main thread, never thrown.
    /// </summary>
    public void Save()
    {
        SaveCount++;
        ReportFailures();
        if (_path is null)
        {
            return;
        }

        var snapshot = _values.ToArray();
        var owner = Engine.CurrentOrNull;
        lock (_writerGate)
        {
            _queued = snapshot;
            _owner = owner;
            if (!_writerRunning)
            {
                _writerRunning = true;
                var work = owner?.Background.Begin();
                _writer = Task.Run(() => WriteQueued(work));
            }
        }
    }

    /// <summary>Waits for the write in progress and any waiting snapshot to reach the file, then reports what failed.</summary>
    public void Flush()
    {
        Task writer;
        lock (_writerGate)
        {
            writer = _writer;
        }

#pragma warning disable RS0030 // Only the engine's disposal flushes: the file must hold the last save before the process can end.
        writer.GetAwaiter().GetResult();
#pragma warning restore RS0030
        ReportFailures();
    }

    private void WriteQueued(IDisposable? work)
    {
        try
        {
            while (true)
            {
                KeyValuePair<string, object>[] snapshot;
                Engine? owner;
                lock (_writerGate)
                {
                    if (_queued is null)
                    {
                        _writerRunning = false;
                        return;
                    }

                    snapshot = _queued;
                    owner = _owner;
                    _queued = null;
                }

                if (!TryWrite(snapshot))
                {
                    owner?.PostCompletion(ReportFailures);
                }
            }
        }
        catch
        {
            lock (_writerGate)
            {
                _writerRunning = false;
            }

            throw;
        }
        finally
        {
            work?.Dispose();
        }
    }

    private bool TryWrite(KeyValuePair<string, object>[] snapshot)
    {
        var path = _path!;
        try
        {
            var directory = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }

            AtomicFile.Replace(path, Serialize(snapshot), BeforeReplace);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failures.Enqueue((e.GetType().FullName + ": " + e.Message, $"preferences could not be saved to {path}: {e.Message}; the values stay in memory for this run"));
            return false;
        }
    }

    private void ReportFailures()
    {
        while (_failures.TryDequeue(out var failure))
        {
            // A read-only folder or a full disk fails every save the same way; saying it once is enough.
            if (_reportedCauses.Add(failure.Cause))
            {
                Log.Error(failure.Message);
            }
        }
    }
}

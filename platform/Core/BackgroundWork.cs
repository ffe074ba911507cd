namespace Platform.Core;

/// <summary>
/// The engine's count of background work (requests, content operations) whose result the main thread has not
/// seen yet. Hosts that step frames faster than the network answers (tests, benchmarks) wait on it instead of
/// spinning frames; a frame never waits.
/// </summary>
public sealed class BackgroundWork
{
    private readonly object _gate = new();
    private readonly Func<bool> _hasQueuedResults;
    private int _pending;
    private long _signals;

    internal BackgroundWork(Func<bool> hasQueuedResults) => _hasQueuedResults = hasQueuedResults;

    /// <summary>Pieces of work begun and not yet ended.</summary>
    public int Pending => Volatile.Read(ref _pending);

    /// <summary>Counts one piece of work until the returned handle is disposed (once is enough; more is harmless).</summary>
    public IDisposable Begin()
    {
        Interlocked.Increment(ref _pending);
        return new Handle(this);
    }

    /// <summary>
    /// Blocks until the main thread has something new to see (a result queued for the next frame, or a piece of
    /// work ended) or <paramref name="limit"/> passed; returns at once when nothing is pending or a result is
    /// already queued. False only when the limit passed. Never called from a frame.
    /// </summary>
    public bool WaitForProgress(TimeSpan limit)
    {
        var seen = Interlocked.Read(ref _signals);
        if (Pending == 0 || _hasQueuedResults())
        {
            return true;
        }

        lock (_gate)
        {
            while (Interlocked.Read(ref _signals) == seen)
            {
                if (!Monitor.Wait(_gate, limit))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Something for the main thread arrived: wakes a waiting host.</summary>
    internal void Signal()
    {
        lock (_gate)
        {
            Interlocked.Increment(ref _signals);
            Monitor.PulseAll(_gate);
        }
    }

    private void End()
    {
        Interlocked.Decrement(ref _pending);
        Signal();
    }

    private sealed class Handle(BackgroundWork owner) : IDisposable
    {
        private int _ended;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _ended, 1) == 0)
            {
                owner.End();
            }
        }
    }
}

namespace Platform.Core;

/// <summary>
/// Set from any thread whenever something is queued for the main thread (a native message, a finished background
/// operation, a posted continuation); a host waiting out the rest of a frame period wakes on it.
/// </summary>
internal sealed class ArrivalSignal
{
    private readonly object _gate = new();
    private bool _set;

    public void Set()
    {
        lock (_gate)
        {
            _set = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// True when something arrived, now or within <paramref name="limit"/>; the signal is then reset, before the
    /// caller runs what arrived, so anything queued after this sets it again.
    /// </summary>
    public bool Wait(TimeSpan limit)
    {
        lock (_gate)
        {
            if (!_set && !Monitor.Wait(_gate, limit))
            {
                return false;
            }

            var arrived = _set;
            _set = false;
            return arrived;
        }
    }
}

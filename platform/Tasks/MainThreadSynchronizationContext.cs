using System.Collections.Concurrent;

namespace Platform.Tasks;

/// <summary>
/// Runs posted continuations on the main thread when the frame loop pumps it. Work posted while pumping
/// waits for the next pump, so a loop of yields advances one frame at a time.
/// </summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly int _mainThreadId;
    private readonly Action _posted;

    public MainThreadSynchronizationContext(int mainThreadId, Action posted)
    {
        _mainThreadId = mainThreadId;
        _posted = posted;
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
        _posted();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (!IsMainThread)
        {
            throw new InvalidOperationException("Send from another thread would block a frame; use Post");
        }

        d(state);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued when the pump began; errors go to the unobserved-error hook.</summary>
    internal void Pump()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                UnobservedErrors.Report(e);
            }
        }
    }
}

/*
 * Hands out tasks for frame and time waits and keeps their sources in two lists until CompleteDue
 * finds them due or CancelAll cancels them. Time is read from the clock only when a wait is
 * registered and when CompleteDue runs.
 */
using Platform.Core;

namespace Platform.Tasks;

/// <summary>Pending frame and scaled-time waits, completed in the continuation phase.</summary>
internal sealed class FrameWaits(EngineClock clock)
{
    private readonly List<(TaskCompletionSource Source, int AfterFrame)> _frames = [];
    private readonly List<(TaskCompletionSource Source, double Due)> _delays = [];

    public Task NextFrame()
    {
        var source = new TaskCompletionSource();
        _frames.Add((source, clock.FrameCount));
        return source.Task;
    }

    public Task Delay(double scaledSeconds)
    {
        var source = new TaskCompletionSource();
        // A negative delay counts as zero and is due at the next CompleteDue, even within the same
        // frame.
        _delays.Add((source, clock.ScaledSeconds + Math.Max(0, scaledSeconds)));
        return source.Task;
    }

    public void CompleteDue()
    {
        var frame = clock.FrameCount;
        var now = clock.ScaledSeconds;
        List<TaskCompletionSource>? due = null;
        for (var i = _frames.Count - 1; i >= 0; i--)
        {
            // A wait registered in frame 7 stays pending through frame 7 and completes at frame 8.
            if (frame > _frames[i].AfterFrame)
            {
                (due ??= []).Add(_frames[i].Source);
                _frames.RemoveAt(i);
            }
        }

        for (var i = _delays.Count - 1; i >= 0; i--)
        {
            if (now >= _delays[i].Due - 1e-9)
            {
                (due ??= []).Add(_delays[i].Source);
                _delays.RemoveAt(i);
            }
        }

        if (due is null)
        {
            return;
        }

        // Completing a source can run its continuation at once, which may register new waits, so
        // both lists are finished with first. Walking backwards undoes the reversed collection:
        // delays complete in registration order, then frame waits.
        for (var i = due.Count - 1; i >= 0; i--)
        {
            due[i].TrySetResult();
        }
    }

    public void CancelAll()
    {
        foreach (var (source, _) in _frames)
        {
            source.TrySetCanceled();
        }

        foreach (var (source, _) in _delays)
        {
            source.TrySetCanceled();
        }

        _frames.Clear();
        _delays.Clear();
    }
}

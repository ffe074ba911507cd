using System.Runtime.CompilerServices;

namespace Platform.Content;

/// <summary>A content operation with a result.</summary>
public sealed class ContentOperation<T> : ContentOperation
{
    private readonly TaskCompletionSource<T> _source = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<Action<ContentOperation<T>>> _typedCompleted = [];
    private T? _result;

    public ContentOperation(string debugName)
        : base(debugName)
    {
    }

    /// <summary>The result once succeeded; default after a release.</summary>
    public T? Result => IsValid ? _result : default;

    public override Task Task => _source.Task;

    /// <summary>Runs once the operation is done, on the main thread; subscribing to a done operation runs it next frame.</summary>
    public event Action<ContentOperation<T>> Completed
    {
        add => Subscribe(_typedCompleted, value, this);
        remove => _typedCompleted.Remove(value);
    }

    public new TaskAwaiter<T> GetAwaiter() => _source.Task.GetAwaiter();

    /// <summary>For providers: ends the operation with its result.</summary>
    public void Succeed(T result)
    {
        if (!BeginSucceed())
        {
            return;
        }

        _result = result;
        _source.TrySetResult(result);
        Notify();
    }

    /// <summary>
    /// Ends this operation as <paramref name="task"/> ends, on the thread that completes the task; a cancelled task
    /// fails it with <paramref name="cancelledMessage"/>. With <paramref name="releaseWhenDone"/> the handle is
    /// released once done.
    /// </summary>
    internal void Follow(Task<T> task, string cancelledMessage, bool releaseWhenDone = false)
    {
        _ = task.ContinueWith(
            t =>
            {
                if (t.IsCompletedSuccessfully)
                {
#pragma warning disable RS0030 // The continuation runs once the task completed successfully; nothing waits.
                    Succeed(t.Result);
#pragma warning restore RS0030
                }
                else
                {
                    Fail(t.Exception?.InnerException ?? new ContentException(cancelledMessage));
                }

                if (releaseWhenDone)
                {
                    Release();
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    protected override void OnReleased() => _result = default;

    protected override void OnFailed(Exception error)
    {
        _source.TrySetException(error);

        // A failure nobody awaits is reported through the handle's status, not as an unobserved task.
        _ = _source.Task.Exception;
    }

    protected override void OnNotified() => RunListeners(_typedCompleted, this);
}

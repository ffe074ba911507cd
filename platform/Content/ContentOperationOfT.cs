using System.Runtime.CompilerServices;
using Platform.Core;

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
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            if (IsDone)
            {
                Engine.Current.PostCompletion(() => value(this));
                return;
            }

            _typedCompleted.Add(value);
        }

        remove => _typedCompleted.Remove(value);
    }

    /// <summary>An operation that has already failed.</summary>
    public static ContentOperation<T> FromError(string debugName, Exception error)
    {
        var operation = new ContentOperation<T>(debugName);
        operation.Fail(error);
        return operation;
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

    protected override void OnReleased() => _result = default;

    protected override void OnFailed(Exception error)
    {
        _source.TrySetException(error);

        // A failure nobody awaits is reported through the handle's status, not as an unobserved task.
        _ = _source.Task.Exception;
    }

    protected override void OnNotified()
    {
        var listeners = _typedCompleted.ToArray();
        _typedCompleted.Clear();
        foreach (var listener in listeners)
        {
            try
            {
                listener(this);
            }
            catch (Exception e)
            {
                Logging.Log.Exception(e);
            }
        }
    }
}

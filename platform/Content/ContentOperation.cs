using System.Runtime.CompilerServices;
using Platform.Core;

namespace Platform.Content;

/// <summary>
/// Handle of one content-system operation: done flag, status, completion fraction, error and a completion
/// notification. Handles are never released automatically; <see cref="Release"/> lets go of the result.
/// Awaiting a handle gives its result, or throws its error when it failed. Providers complete handles on the main
/// thread.
/// </summary>
public abstract class ContentOperation
{
    private readonly List<Action<ContentOperation>> _completed = [];
    private float _percent;

    protected ContentOperation(string debugName)
    {
        DebugName = debugName ?? string.Empty;
    }

    /// <summary>What the operation does, for log lines.</summary>
    public string DebugName { get; }

    public bool IsDone { get; private set; }

    /// <summary><see cref="ContentStatus.None"/> until done, then succeeded or failed.</summary>
    public ContentStatus Status { get; private set; }

    /// <summary>Completion fraction from 0 to 1; 1 once done.</summary>
    public float PercentComplete => IsDone ? 1f : _percent;

    /// <summary>The error of a failed operation.</summary>
    public Exception? OperationException { get; private set; }

    /// <summary>False once released.</summary>
    public bool IsValid { get; private set; } = true;

    /// <summary>Runs once the operation is done, on the main thread; subscribing to a done operation runs it next frame.</summary>
    public event Action<ContentOperation> AnyCompleted
    {
        add => Subscribe(_completed, value, this);
        remove => _completed.Remove(value);
    }

    /// <summary>Raised once by <see cref="Release"/>, so a provider can stop caring about the result.</summary>
    internal event Action? Released;

    /// <summary>A task that completes with the operation and faults with its error.</summary>
    public abstract Task Task { get; }

    public TaskAwaiter GetAwaiter() => Task.GetAwaiter();

    /// <summary>Lets go of the operation's result; the handle stays readable for its status.</summary>
    public void Release()
    {
        if (!IsValid)
        {
            return;
        }

        IsValid = false;
        OnReleased();
        Released?.Invoke();
    }

    /// <summary>For providers: the operation's progress while it runs.</summary>
    public void SetProgress(float fraction)
    {
        if (!IsDone && !float.IsNaN(fraction))
        {
            _percent = Math.Clamp(fraction, 0f, 1f);
        }
    }

    /// <summary>For providers: ends the operation with an error.</summary>
    public void Fail(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (IsDone)
        {
            return;
        }

        OperationException = error;
        Finish(ContentStatus.Failed);
        OnFailed(error);
        Notify();
    }

    protected abstract void OnReleased();

    protected abstract void OnFailed(Exception error);

    protected bool BeginSucceed()
    {
        if (IsDone)
        {
            return false;
        }

        Finish(ContentStatus.Succeeded);
        return true;
    }

    protected void Notify()
    {
        RunListeners(_completed, this);
        OnNotified();
    }

    /// <summary>Adds a completion listener; on a done operation it runs next frame instead, so it never runs inside the call.</summary>
    private protected static void Subscribe<TOperation>(List<Action<TOperation>> listeners, Action<TOperation> listener, TOperation operation)
        where TOperation : ContentOperation
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (operation.IsDone)
        {
            Engine.Current.PostCompletion(() => listener(operation));
            return;
        }

        listeners.Add(listener);
    }

    /// <summary>Runs and forgets the listeners; a failing one is logged and does not keep the others from running.</summary>
    private protected static void RunListeners<TOperation>(List<Action<TOperation>> listeners, TOperation operation)
        where TOperation : ContentOperation
    {
        var pending = listeners.ToArray();
        listeners.Clear();
        foreach (var listener in pending)
        {
            try
            {
                listener(operation);
            }
            catch (Exception e)
            {
                Logging.Log.Exception(e);
            }
        }
    }

    protected virtual void OnNotified()
    {
    }

    private void Finish(ContentStatus status)
    {
        IsDone = true;
        Status = status;
    }
}

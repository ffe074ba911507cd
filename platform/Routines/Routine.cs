using System.Collections;
using Platform.Core;
using Platform.Logging;

namespace Platform.Routines;

/// <summary>
/// An enumerator routine owned by a component. Yield null for the next frame, an <see cref="IYieldInstruction"/>
/// to wait for it, or another enumerator to run it to its end first. A routine whose owner goes away is
/// disposed: its finally blocks run and it never resumes.
/// </summary>
public sealed class Routine : IYieldInstruction
{
    private readonly Stack<IEnumerator> _stack = new();
    private IYieldInstruction? _waitingOn;
    private int _yieldedAtFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsDone { get; private set; }

    bool IYieldInstruction.KeepWaiting => !IsDone;

    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        while (_stack.Count > 0)
        {
            var top = _stack.Pop();
            (top as IDisposable)?.Dispose();
        }
    }

    internal bool ReadyToResume(int frame)
    {
        if (IsDone)
        {
            return false;
        }

        if (_waitingOn is null)
        {
            return frame > _yieldedAtFrame;
        }

        return !_waitingOn.KeepWaiting;
    }

    /// <summary>Runs the routine until its next wait; an escaping error is logged and ends it.</summary>
    internal void Step(int frame)
    {
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Stop();
                Log.Exception(e);
                return;
            }

            if (IsDone)
            {
                return;
            }

            if (!moved)
            {
                _stack.Pop();
                (top as IDisposable)?.Dispose();
                if (_stack.Count == 0)
                {
                    IsDone = true;
                    return;
                }

                continue;
            }

            switch (top.Current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case IYieldInstruction wait:
                    _waitingOn = wait;
                    _yieldedAtFrame = frame;
                    if (!wait.KeepWaiting)
                    {
                        _waitingOn = null;
                        continue;
                    }

                    return;
                default:
                    _waitingOn = null;
                    _yieldedAtFrame = frame;
                    return;
            }
        }
    }
}

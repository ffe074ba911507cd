/*
 * Queues messages and hands them to component methods found by reflection. Post may run on any
 * thread: it enqueues, then signals through the callback given at construction. Deliver later
 * drains the queue, and DeliverOne resolves the object by name and invokes each matching
 * component.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Platform.Core;
using Platform.Logging;

namespace Platform.Native;

/// <summary>
/// Messages from the native side, queued from any thread and delivered between frames, in arrival order,
/// to every public one-text method of that name on the components of the named active object.
/// </summary>
public sealed class NativeMessageQueue
{
    /// <summary>
    /// Misses are cached as null too, so a type without the method isn't searched again for each
    /// message.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_receivers = new();

    private readonly ConcurrentQueue<NativeMessage> _queue = new();
    private readonly Action _arrived;

    internal NativeMessageQueue(Action arrived) => _arrived = arrived;

    public int Pending => _queue.Count;

    public void Post(string objectName, string method, string? text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        // Enqueued before the signal, so whoever reacts to it finds the message.
        _queue.Enqueue(new NativeMessage(objectName, method, text));
        _arrived();
    }

    internal void Deliver(Engine engine)
    {
        // Fixes the batch size up front: a message posted by a receiver waits for the next call,
        // so receivers that keep posting can't hold this loop forever.
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var message); i++)
        {
            DeliverOne(engine, message);
        }
    }

    private static void DeliverOne(Engine engine, NativeMessage message)
    {
        var target = engine.FindActive(message.ObjectName);
        var delivered = false;
        if (target is not null)
        {
            // Iterates over a copy because a receiver may change the component list; the IsAlive
            // test then skips those that died meanwhile.
            foreach (var component in target.Components.ToArray())
            {
                if (!component.IsAlive)
                {
                    continue;
                }

                var receiver = s_receivers.GetOrAdd((component.GetType(), message.Method), static key =>
                    key.Item1.GetMethod(key.Item2, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]));
                if (receiver is null)
                {
                    continue;
                }

                // Set before the call, so a receiver that throws is logged as an error and not
                // also reported as missing.
                delivered = true;
                try
                {
                    receiver.Invoke(component, [message.Text]);
                }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    Log.Exception(e.InnerException);
                }
            }
        }

        if (!delivered)
        {
            Log.Warning($"native message {message.Method} for {message.ObjectName} dropped: no receiver");
        }
    }
}

using System.Collections.Concurrent;

namespace StandIns.Shared;

/// <summary>
/// The orders the gateway stand-in prepared, shared with the simulated payment provider so that its grants name
/// the order, amount and wallet the gateway agreed to. The gateway adds from its own threads, the provider reads
/// on the main thread.
/// </summary>
internal sealed class PreparedPaymentOrders
{
    private readonly ConcurrentDictionary<string, PreparedPaymentOrder> _orders = new(StringComparer.Ordinal);

    public void Add(PreparedPaymentOrder order)
    {
        ArgumentNullException.ThrowIfNull(order);
        _orders[order.NativeOrderId] = order;
    }

    public bool TryGet(string? nativeOrderId, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PreparedPaymentOrder? order)
    {
        order = null;
        return nativeOrderId is not null && _orders.TryGetValue(nativeOrderId, out order);
    }
}

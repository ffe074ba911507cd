namespace StandIns.Shared;

/// <summary>
/// The orders the gateway stand-in prepared, shared with the simulated payment provider so that its grants name
/// the order, amount and wallet the gateway agreed to. One merchant order id has at most one order. The gateway
/// prepares from its own threads, the provider reads on the main thread.
/// </summary>
internal sealed class PreparedPaymentOrders
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, PreparedPaymentOrder> _byNativeId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PreparedPaymentOrder> _byCpOrderId = new(StringComparer.Ordinal);

    /// <summary>How many orders there are.</summary>
    public int Count
    {
        get { lock (_gate) { return _byNativeId.Count; } }
    }

    public void Add(PreparedPaymentOrder order)
    {
        ArgumentNullException.ThrowIfNull(order);
        lock (_gate)
        {
            Keep(order);
        }
    }

    /// <summary>
    /// The order for <paramref name="cpOrderId"/>: the one prepared before, now to be paid with <paramref name="wallet"/>,
    /// or else a new one with a native order id from <paramref name="newNativeOrderId"/> and <paramref name="amountMinor"/>.
    /// </summary>
    public PreparedPaymentOrder Prepare(string cpOrderId, string wallet, long amountMinor, Func<string> newNativeOrderId)
    {
        ArgumentNullException.ThrowIfNull(cpOrderId);
        ArgumentNullException.ThrowIfNull(wallet);
        ArgumentNullException.ThrowIfNull(newNativeOrderId);
        lock (_gate)
        {
            var order = _byCpOrderId.TryGetValue(cpOrderId, out var prepared)
                ? prepared with { Wallet = wallet }
                : new PreparedPaymentOrder(newNativeOrderId(), cpOrderId, amountMinor, wallet);
            Keep(order);
            return order;
        }
    }

    public bool TryGet(string? nativeOrderId, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PreparedPaymentOrder? order)
    {
        order = null;
        if (nativeOrderId is null)
        {
            return false;
        }

        lock (_gate)
        {
            return _byNativeId.TryGetValue(nativeOrderId, out order);
        }
    }

    private void Keep(PreparedPaymentOrder order)
    {
        _byNativeId[order.NativeOrderId] = order;
        _byCpOrderId[order.CpOrderId] = order;
    }
}

namespace StandIns.Shared;

/// <summary>An order the game gateway prepared: the native order id, the merchant's order id, the amount in fen and the wallet.</summary>
internal sealed record PreparedPaymentOrder(string NativeOrderId, string CpOrderId, long AmountMinor, string Wallet);

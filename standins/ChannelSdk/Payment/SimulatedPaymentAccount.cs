namespace StandIns.ChannelSdk.Payment;

/// <summary>What the payment provider knows of an account session, found by its access token.</summary>
internal sealed record SimulatedPaymentAccount(string PlayerAccountId, string SessionId, long Generation);

using StandIns.Shared;

namespace StandIns.ChannelSdk.Payment;

/// <summary>
/// What the simulated native payment provider "native_payment_cn" answers and its fault switches. The shared
/// switches of <see cref="SimulatedChannelOptions"/> (delay, failure text, never answering, oversized messages)
/// apply as well, through its fault methods ("payment.choose_wallet", "payment.request", "payment.checkout_and_launch").
/// </summary>
internal sealed class SimulatedNativePaymentOptions
{
    /// <summary>The orders the gateway prepared; the provider pays only those.</summary>
    public PreparedPaymentOrders Orders { get; set; } = new();

    /// <summary>Account sessions by access token that the provider knows besides the account service's open session.</summary>
    public IDictionary<string, SimulatedPaymentAccount> Accounts { get; } = new Dictionary<string, SimulatedPaymentAccount>(StringComparer.Ordinal);

    /// <summary>The role the role grant names.</summary>
    public string RoleId { get; set; } = "sim_role_1";

    public string PolicyVersion { get; set; } = "2026.01";

    /// <summary>The four-digit code or "unknown" that a paid cashier reports.</summary>
    public string ProviderCode { get; set; } = "0000";

    public SimulatedPaymentFault Fault { get; set; }

    /// <summary>
    /// For <see cref="SimulatedPaymentFault.WrongGrantField"/>: a payload member name, "key_id", "signature", or
    /// "payload" (the payload written with a space after each colon).
    /// </summary>
    public string WrongField { get; set; } = "amount_minor";

    /// <summary>The wrong field is in the policy grant instead of the role grant.</summary>
    public bool WrongInPolicyGrant { get; set; }
}

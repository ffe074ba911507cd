namespace StandIns.ChannelSdk.Payment;

/// <summary>How the simulated payment provider misbehaves on purpose.</summary>
internal enum SimulatedPaymentFault
{
    None,

    /// <summary>The grant field named by <see cref="SimulatedNativePaymentOptions.WrongField"/> carries a wrong value.</summary>
    WrongGrantField,

    /// <summary>The role grant was issued 301 s ago.</summary>
    ExpiredGrant,

    /// <summary>The role grant is issued 31 s in the future.</summary>
    FutureGrant,

    /// <summary>Both grants carry the same issuer key id.</summary>
    SameIssuer,

    /// <summary>The cashier closes by itself before the player pays.</summary>
    CashierClosed,

    /// <summary>The cashier cannot tell whether the player paid.</summary>
    UnknownOutcome,

    /// <summary>The grants reply is padded beyond the 24 KiB a payment reply may have (but within the message cap).</summary>
    OversizedReply,
}

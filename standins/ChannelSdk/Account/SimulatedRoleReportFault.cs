namespace StandIns.ChannelSdk.Account;

/// <summary>What the simulated account service gets wrong in the receipt of a role report it accepted.</summary>
internal enum SimulatedRoleReportFault
{
    None,
    WrongScope,
    WrongSchemaVersion,
    UppercaseReportId,
    WrongEventId,
    WrongServerId,
    WrongGeneration,
    NotAccepted,
    OwnershipNotChecked,
    TelemetryAuthoritative,
    GameplayAuthorized,
    PaymentAuthorized,
    FulfillmentAuthorized,

    /// <summary>The receipt data has a thirteenth member.</summary>
    ExtraDataMember,

    /// <summary>The receipt data lacks "fulfillment_authorized".</summary>
    MissingDataMember,

    /// <summary>The reply envelope has a third member.</summary>
    ExtraReplyMember,

    /// <summary>The reply body says "ok" false.</summary>
    NotOk,
}

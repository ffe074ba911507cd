namespace StandIns.ChannelSdk.Account;

/// <summary>A fault of one account-service operation of the native account login.</summary>
internal enum SimulatedLoginFault
{
    None,

    /// <summary>The operation fails with <see cref="SimulatedAccountLoginOptions.RefusalText"/>.</summary>
    Refused,

    /// <summary>The operation is never answered.</summary>
    NeverAnswer,

    /// <summary>The answer comes <see cref="SimulatedAccountLoginOptions.LateFrames"/> frames later than usual.</summary>
    Late,

    /// <summary>
    /// The answer breaks its format: a session that authorises gameplay, consent data without its documents,
    /// compliance facts without a verified real name.
    /// </summary>
    Malformed,

    /// <summary>"consent_status": the login terms are a version the player has not accepted.</summary>
    DocumentNotAccepted,

    /// <summary>"account.present_compliance": the anti-addiction provider blocks the session.</summary>
    ComplianceBlocked,
}

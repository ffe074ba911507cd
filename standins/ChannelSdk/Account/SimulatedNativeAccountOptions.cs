using StandIns.ChannelSdk.Compliance;

namespace StandIns.ChannelSdk.Account;

/// <summary>
/// What the simulated native providers answer in native account mode, and the fault switches that only their
/// strict result messages have. The shared switches of <see cref="SimulatedChannelOptions"/> (delay, failure
/// text, never answering, duplicate and foreign answers) apply as well.
/// </summary>
internal sealed class SimulatedNativeAccountOptions
{
    /// <summary>A well-formed release target; a desktop run points its gateway origin at the gateway stand-in it starts.</summary>
    public const string DefaultGameTarget =
        "{\"applicationId\":\"01jf0v8m2k4n6p8r0t2w4y6a8c\",\"distributionId\":\"01jf0v8m2k4n6p8r0t2w4y6a8d\","
        + "\"serverId\":\"01jf0v8m2k4n6p8r0t2w4y6a8e\",\"serverNumber\":1,\"gatewayOrigin\":\"https://gateway.velmora.test\"}";

    /// <summary>The text "nativeGameTarget" returns; null returns none.</summary>
    public string? GameTarget { get; set; } = DefaultGameTarget;

    /// <summary>The text "nativeAccountTarget" returns; null returns none.</summary>
    public string? AccountTarget { get; set; } = "{\"market\":\"cn\"}";

    /// <summary>The consent status reported when the player agrees in the privacy dialog.</summary>
    public string ConsentStatus { get; set; } = "accepted";

    /// <summary>Fault switches of the account service's session refresh and role reports.</summary>
    public SimulatedAccountServiceOptions AccountService { get; } = new();

    /// <summary>Fault switches of the account service's login operations.</summary>
    public SimulatedAccountLoginOptions Login { get; } = new();

    /// <summary>The compliance lifecycle reported for each session, and its fault switches.</summary>
    public SimulatedComplianceOptions Compliance { get; } = new();

    /// <summary>Answers of the faulty methods are padded beyond the 64 KiB a result message may have.</summary>
    public bool OversizedAnswer { get; set; }

    /// <summary>Answers of the faulty methods carry "ok" as a text instead of a boolean.</summary>
    public bool MalformedMember { get; set; }
}

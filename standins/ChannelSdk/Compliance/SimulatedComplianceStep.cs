namespace StandIns.ChannelSdk.Compliance;

/// <summary>
/// One compliance lifecycle event the simulated SDK reports for a session, <paramref name="AfterSeconds"/> of real
/// time after the session's check began: code 0 starts the check, 500 allows play, 1000 and 1001 end it, any
/// other code blocks.
/// </summary>
internal sealed record SimulatedComplianceStep(int Code, bool LocalAllowed, double AfterSeconds)
{
    public static SimulatedComplianceStep CheckStarted(double afterSeconds = 0) => new(0, false, afterSeconds);

    public static SimulatedComplianceStep Allowed(double afterSeconds = 0) => new(500, true, afterSeconds);

    public static SimulatedComplianceStep Blocked(int code, double afterSeconds = 0) => new(code, false, afterSeconds);

    public static SimulatedComplianceStep Ended(int code = 1000, double afterSeconds = 0) => new(code, false, afterSeconds);
}

namespace StandIns.ChannelSdk.Compliance;

/// <summary>
/// The compliance lifecycle the simulated SDK reports for each session it begins a check for, and its fault
/// switches. Events are valid by the lifecycle format unless a switch says otherwise.
/// </summary>
internal sealed class SimulatedComplianceOptions
{
    /// <summary>The events of each session's check in order; by default the check starts and allows play at once.</summary>
    public IList<SimulatedComplianceStep> Script { get; } =
        [SimulatedComplianceStep.CheckStarted(), SimulatedComplianceStep.Allowed()];

    /// <summary>Each event is also sent to the bridge as the message "OnNativeTapLifecycle" when it becomes due.</summary>
    public bool PushEvents { get; set; } = true;

    /// <summary>The "authorizationPending" flag of every event.</summary>
    public bool AuthorizationPending { get; set; }

    /// <summary>Events lack their "authorizationPending" member.</summary>
    public bool MalformedEvent { get; set; }

    /// <summary>Events name the hash of another session.</summary>
    public bool ForeignSession { get; set; }

    /// <summary>Events name the session generation one above the session's.</summary>
    public bool ForeignGeneration { get; set; }

    /// <summary>Events are padded beyond the 1024 units a lifecycle event may have.</summary>
    public bool OversizedEvent { get; set; }

    /// <summary>Nothing is ever reported: the two activity methods return nothing and no message is sent.</summary>
    public bool NeverAnswer { get; set; }
}

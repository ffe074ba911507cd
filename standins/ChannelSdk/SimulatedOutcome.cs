namespace StandIns.ChannelSdk;

/// <summary>How one operation of the simulated SDK ended: the player's answer, or a fault switch's failure.</summary>
internal enum SimulatedOutcome
{
    Accepted,
    Declined,
    Failed,
}

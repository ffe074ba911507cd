namespace StandIns.ChannelSdk.Account;

/// <summary>How the simulated account service mishandles a "refresh" that it accepts.</summary>
internal enum SimulatedRefreshFault
{
    None,

    /// <summary>The session is rotated, but the answer never reaches the client.</summary>
    AnswerLost,

    /// <summary>The rotated session carries another session id.</summary>
    NewSessionId,

    /// <summary>The rotated session's generation grows by 2.</summary>
    SkippedGeneration,

    /// <summary>The rotated session keeps the old refresh token.</summary>
    SameRefreshToken,
}

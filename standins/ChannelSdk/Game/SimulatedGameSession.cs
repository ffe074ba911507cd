namespace StandIns.ChannelSdk.Game;

/// <summary>What the game-login operations read of the account service's open session, and the player's regional identity.</summary>
internal sealed record SimulatedGameSession(
    string SessionId,
    string PlayerAccountId,
    long Generation,
    string ApplicationId,
    string DistributionId,
    string RegionalIdentityId);

using StandIns.Gateway;

namespace StandIns.ChannelSdk;

/// <summary>
/// The simulated account service as the gateway stand-in sees it: its live sessions, those logged out, and the roles it keeps.
/// The gateway asks from its own threads; every answer reads state that is safe to read from any thread.
/// </summary>
internal sealed class SimulatedGatewayAccounts(SimulatedChannelActivity activity) : IGatewayAccounts
{
    public bool IsLiveAccessToken(string accessToken) => activity.AccountSessions.IsAccessToken(accessToken);

    public bool IsRevokedAccessToken(string accessToken) => activity.AccountSessions.IsRevokedAccessToken(accessToken);

    public string? RoleOf(string serverId, string userId) => activity.RoleOfAccount(serverId, userId)?.RoleId;
}

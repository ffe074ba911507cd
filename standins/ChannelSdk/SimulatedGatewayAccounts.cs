using StandIns.Gateway;

namespace StandIns.ChannelSdk;

/// <summary>
/// The simulated account service as the gateway stand-in sees it: its live sessions and the roles it keeps.
/// The gateway asks from its own threads without a lock, which is good enough for a stand-in whose sessions and
/// roles change only while the main thread answers an account request.
/// </summary>
internal sealed class SimulatedGatewayAccounts(SimulatedChannelActivity activity) : IGatewayAccounts
{
    public bool IsLiveAccessToken(string accessToken) => activity.AccountSessions.IsAccessToken(accessToken);

    public string? RoleOf(string serverId, string userId) => activity.RoleOfAccount(serverId, userId)?.RoleId;
}

namespace StandIns.ChannelSdk;

internal sealed partial class SimulatedChannelActivity
{
    /// <summary>The role whose account (the login ticket's user id) is <paramref name="account"/> on a server, if any.</summary>
    public SimulatedGameRole? RoleOfAccount(string serverId, string account)
    {
        foreach (var ((server, _), role) in _roles)
        {
            if (server == serverId && role.Account == account && role.PendingLookups == 0)
            {
                return role;
            }
        }

        return null;
    }
}

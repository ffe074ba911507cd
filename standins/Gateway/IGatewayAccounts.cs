namespace StandIns.Gateway;

/// <summary>What the gateway asks the account service about a ticket exchange and the admissions it grants; the desktop wires it to the simulated one.</summary>
internal interface IGatewayAccounts
{
    /// <summary>Whether <paramref name="accessToken"/> is the access token of a live session.</summary>
    bool IsLiveAccessToken(string accessToken);

    /// <summary>Whether <paramref name="accessToken"/> was an access token of a session that has since logged out.</summary>
    bool IsRevokedAccessToken(string accessToken);

    /// <summary>The decimal role id of <paramref name="userId"/> on the server, or null when the user has no role there.</summary>
    string? RoleOf(string serverId, string userId);
}

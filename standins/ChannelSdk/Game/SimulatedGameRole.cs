namespace StandIns.ChannelSdk.Game;

/// <summary>A player's role on one game server; a created role may show only after some lookups.</summary>
internal sealed class SimulatedGameRole(string account, string roleId)
{
    public string Account { get; } = account;

    public string RoleId { get; } = roleId;

    /// <summary>Lookups that still miss the role, as while a creation is under way; int.MaxValue never ends.</summary>
    public int PendingLookups { get; set; }
}

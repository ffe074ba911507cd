namespace Velmora;

/// <summary>What a role report tells the account service; checked by <see cref="NativeRaruzuRoleReporter.Prepare"/>, not here.</summary>
public sealed class NativeRaruzuRoleReportInput
{
    /// <summary>Creates the input of one role report.</summary>
    /// <param name="eventId">A lowercase UUID that names this report.</param>
    /// <param name="eventType">"snapshot", "login", "create" or "level_up".</param>
    /// <param name="roleId">The role id, 1 to 20 decimal digits without a leading zero.</param>
    /// <param name="roleName">The role's name label, or none.</param>
    /// <param name="roleLevel">The role level, greater than 0, or none.</param>
    /// <param name="serverName">The server's name label, or none.</param>
    public NativeRaruzuRoleReportInput(string? eventId, string? eventType, string? roleId, string? roleName, int? roleLevel, string? serverName)
    {
        EventId = eventId;
        EventType = eventType;
        RoleId = roleId;
        RoleName = roleName;
        RoleLevel = roleLevel;
        ServerName = serverName;
    }

    public string? EventId { get; }

    public string? EventType { get; }

    public string? RoleId { get; }

    public string? RoleName { get; }

    public string? ServerName { get; }

    public int? RoleLevel { get; }
}

namespace Velmora;

/// <summary>The account service's acknowledgement of one role report.</summary>
public sealed class NativeRaruzuRoleReportReceipt
{
    internal NativeRaruzuRoleReportReceipt(string reportId, string eventId, string serverId, long sessionGeneration)
    {
        ReportId = reportId;
        EventId = eventId;
        ServerId = serverId;
        SessionGeneration = sessionGeneration;
    }

    /// <summary>The report id that the account service gave, a ULID.</summary>
    public string ReportId { get; }

    /// <summary>The report's event id.</summary>
    public string EventId { get; }

    /// <summary>The game server id that the report named.</summary>
    public string ServerId { get; }

    /// <summary>The session generation that the report named.</summary>
    public long SessionGeneration { get; }
}

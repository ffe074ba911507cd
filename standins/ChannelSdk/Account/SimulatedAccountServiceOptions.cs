namespace StandIns.ChannelSdk.Account;

/// <summary>Fault switches of the simulated account service's "refresh" and "game_role_report" operations.</summary>
internal sealed class SimulatedAccountServiceOptions
{
    /// <summary>When set, every "refresh" fails with this text (for example "account_http_503").</summary>
    public string? RefreshFailure { get; set; }

    /// <summary>The next this many "refresh" requests fail with "account_refresh_not_sent" and rotate nothing.</summary>
    public int RefreshNotSentTimes { get; set; }

    public SimulatedRefreshFault RefreshFault { get; set; }

    /// <summary>When set, every "game_role_report" fails with this text (for example "account_http_429").</summary>
    public string? RoleReportFailure { get; set; }

    /// <summary>The status of an accepted role report's reply; the service answers 200 unless told otherwise.</summary>
    public int RoleReportStatus { get; set; } = 200;

    public SimulatedRoleReportFault RoleReportFault { get; set; }
}

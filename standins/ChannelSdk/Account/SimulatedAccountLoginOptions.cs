namespace StandIns.ChannelSdk.Account;

/// <summary>Fault switches of the account service's login operations, one per operation.</summary>
internal sealed class SimulatedAccountLoginOptions
{
    /// <summary>"account.present_login".</summary>
    public SimulatedLoginFault PresentLogin { get; set; }

    /// <summary>"account.request" with "consent_status".</summary>
    public SimulatedLoginFault ConsentStatus { get; set; }

    /// <summary>"account.present_compliance".</summary>
    public SimulatedLoginFault PresentCompliance { get; set; }

    /// <summary>The failure code of a refused operation.</summary>
    public string RefusalText { get; set; } = "account_http_503";

    /// <summary>How many frames a late answer is held back.</summary>
    public int LateFrames { get; set; } = 600;
}

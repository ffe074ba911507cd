namespace Velmora;

// The events of every contract.
public sealed partial class CorvaneSDKBridge
{
    /// <summary>The channel privacy dialog was accepted (unified and native: after consent and SDK initialisation succeeded).</summary>
    public event Action? OnPrivacyAgreeEvent;

    public event Action? OnInitSuccessEvent;

    /// <summary>SDK initialisation or consent failed, with the SDK's text or a failure code.</summary>
    public event Action<string>? OnInitFailEvent;

    /// <summary>A plain or unified login succeeded, with the legacy login message; never in native account mode.</summary>
    public event Action<string>? OnLoginSuccessEvent;

    public event Action? OnLoginFailEvent;

    /// <summary>Logout finished; session, admission, compliance and request state already cleared.</summary>
    public event Action? OnLogoutSuccessEvent;

    public event Action? OnLogoutFailEvent;

    /// <summary>A real-name check ended, with the result text "ageStatus|remainTime".</summary>
    public event Action<string>? OnRealNameAuthEvent;

    public event Action? OnUploadRoleSuccessEvent;

    public event Action? OnUploadRoleFailEvent;

    /// <summary>A plain or unified payment succeeded; never in native account mode.</summary>
    public event Action? OnPaySuccessEvent;

    /// <summary>A payment failed, with its failure code.</summary>
    public event Action<string>? OnPayFailEvent;

    /// <summary>The SDK's exit step ended (plain and unified contracts).</summary>
    public event Action? OnExitGameEvent;

    /// <summary>A native login committed a session, or a game login run adopted a changed one; carries the session JSON.</summary>
    public event Action<string>? OnNativeAccountSessionEvent;
}

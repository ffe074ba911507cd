using Platform.Json;

namespace Velmora;

// Native account mode: consent, initialisation and logout through the native account provider.
public sealed partial class CorvaneSDKBridge
{
    private int _nativeGameEpoch;
    private int _nativeAccountEpoch;
    private string? _nativePendingSessionJson;

    // Read by the native login and game login, not built yet.
#pragma warning disable CS0414
    private bool _nativeGameBusy;
    private bool _nativeAccountBusy;
    private string? _nativeGameToken;
#pragma warning restore CS0414

    /// <summary>Seam: resets the compliance lifecycle state (logout).</summary>
    partial void ResetNativeTapCompliance();

    /// <summary>Consent through the native account provider, then initialisation; only an exact "accepted" proceeds.</summary>
    private void NativeShowPrivacyDialog() =>
        InvokeNativeAccount("consent.present", EmptyObject(), result =>
        {
            if (string.Equals(GetString(result, "status"), "accepted", StringComparison.Ordinal))
            {
                InvokeNativeAccount("sdk.init", EmptyObject(), _ => OnPrivacyAgree(string.Empty), OnInitFail);
            }
            else
            {
                OnInitFail("consent_rejected");
            }
        }, OnInitFail);

    private void NativeInitSDK() =>
        InvokeNativeAccount("sdk.init", EmptyObject(), _ => OnInitSuccess(string.Empty), OnInitFail);

    /// <summary>
    /// Abandons every login in progress, then asks the account provider to end the session. The session is
    /// cleared only when the provider confirms; a failure keeps it.
    /// </summary>
    private void NativeLogout()
    {
        EndNativeGameLogin();
        _nativeAccountEpoch++;
        _nativeAccountBusy = false;

        JsonValue session;
        try
        {
            session = JsonValue.Parse(NativeAccountSessionJson ?? _nativePendingSessionJson ?? "{}");
        }
        catch (JsonParseException)
        {
            OnLogoutFail(string.Empty);
            return;
        }

        var payload = EmptyObject()
            .Add("operation", "logout")
            .Add("body", EmptyObject())
            .Add("accessToken", GetString(session, "access_token"));
        InvokeNativeAccount("account.request", payload, _ => OnLogoutSuccess(string.Empty), _ => OnLogoutFail(string.Empty));
    }
}

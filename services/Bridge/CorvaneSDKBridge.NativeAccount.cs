using Platform.Core;
using Platform.Json;
using Platform.Native;

namespace Velmora;

// Native account mode: its state, the release target, the request book, and consent, initialisation and logout through
// the account provider.
public sealed partial class CorvaneSDKBridge
{
    private NativeRaruzuGameTarget? _nativeGameTarget;
    private NativeTesselRequestBook? _nativeRequests;
    private int _nativeGameEpoch;
    private int _nativeAccountEpoch;
    private string? _nativePendingSessionJson;
    private bool _nativeGameBusy;
    private bool _nativeAccountBusy;
    private bool _nativeRefreshBusy;
    private bool _nativePaymentBusy;
    private string? _nativeGameToken;

    /// <summary>A session refresh runs.</summary>
    public bool NativeAccountRefreshBusy => _nativeRefreshBusy;

    /// <summary>A native checkout runs.</summary>
    public bool NativePaymentBusy => _nativePaymentBusy;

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

    /// <summary>The release target read at creation or set by <see cref="ConfigureNativeGameLogin"/>.</summary>
    internal NativeRaruzuGameTarget? NativeGameTarget => _nativeGameTarget;

    /// <summary>
    /// The bridge's request book, created on first use. Its clock is the engine's real time, so a request's
    /// time-out does not depend on the game's time scale.
    /// </summary>
    private NativeTesselRequestBook NativeRequests =>
        _nativeRequests ??= new NativeTesselRequestBook(SendNativeEnvelope, () => Time.RealtimeSinceStartup);

    /// <summary>
    /// Sets the release target that game-server logins use, or none. Any running game login is abandoned and the
    /// current admission forgotten.
    /// </summary>
    public void ConfigureNativeGameLogin(NativeRaruzuGameTarget? target)
    {
        EndNativeGameLogin();
        _nativeGameTarget = target;
    }

    /// <summary>Makes a running game login run stale and forgets the current admission.</summary>
    private void EndNativeGameLogin()
    {
        _nativeGameBusy = false;
        _nativeGameEpoch++;
        NativeGameAdmissionJson = null;
        _nativeGameToken = null;
    }

    /// <summary>Reads the release target from the activity; an empty, malformed or invalid target leaves none.</summary>
    private void ReadNativeGameTarget()
    {
        NativeRaruzuGameTarget target;
        try
        {
            var text = _cvActivity!.Call<string?>("nativeGameTarget");
            if (text is null || JsonValue.Parse(text) is not JsonObject { Count: > 0 } data)
            {
                return;
            }

            target = NativeRaruzuGameProtocol.ReleaseTarget(data);
        }
        catch (Exception)
        {
            // A release without a usable target simply has no game-server login.
            return;
        }

        ConfigureNativeGameLogin(target);
    }

    private void SendNativeEnvelope(string envelope)
    {
        if (_cvActivity is null)
        {
            throw new InvalidOperationException("native_activity_unavailable");
        }

        _cvActivity.Call("unifiedSdkInvoke", envelope);
    }
}

using System.Collections;
using Platform.Logging;
using Platform.Native;

namespace Velmora;

// Receivers: the channel SDK calls them by name with one text, and the bridge calls them when a request ends.
public sealed partial class CorvaneSDKBridge
{
    private bool _raisingLoginFail;

    /// <summary>The channel privacy dialog was accepted.</summary>
    public void OnPrivacyAgree(string? message)
    {
        Log.Info(SdkLogTag + " Privacy agreed");
        OnPrivacyAgreeEvent?.Invoke();
    }

    /// <summary>SDK initialisation succeeded.</summary>
    public void OnInitSuccess(string? message)
    {
        Log.Info(SdkLogTag + " Init success");
        OnInitSuccessEvent?.Invoke();
    }

    /// <summary>Initialisation or consent failed, with the SDK's text or a failure code.</summary>
    public void OnInitFail(string? message)
    {
        Log.Info(SdkLogTag + " Init fail: " + message);
        OnInitFailEvent?.Invoke(message ?? string.Empty);
    }

    /// <summary>
    /// A login succeeded with the legacy login message "uid|token|ageStatus|birthday|extra". Refused in native
    /// account mode, where identities come only from the account provider.
    /// </summary>
    public void OnLoginSuccess(string? message)
    {
        Log.Info(SdkLogTag + " Login success");
        if (UsesNativeRaruzuAccounts)
        {
            OnLoginFail("legacy_identity_in_native_mode");
            return;
        }

        LastLoginMessage = message;
        var fields = (message ?? string.Empty).Split('|');
        if (fields.Length >= 5)
        {
            Uid = fields[0];
            Token = fields[1];
            AgeStatus = ParseDecimal(fields[2]) ?? 0;
            Birthday = fields[3];
            ExtraParam = fields[4];
        }

        OnLoginSuccessEvent?.Invoke(message ?? string.Empty);
    }

    /// <summary>
    /// A login failed; the code is only logged. A failure raised while a listener of <see cref="OnLoginFailEvent"/>
    /// runs, such as the refusal of a login it starts at once, is reported on the next frame.
    /// </summary>
    public void OnLoginFail(string? message)
    {
        if (_raisingLoginFail)
        {
            // Heard inside the listener, a listener that always logs in again would never return.
            if (IsAlive)
            {
                StartRoutine(LoginFailNextFrame(message));
            }

            return;
        }

        Log.Info(SdkLogTag + " Login fail");
        LogNativeFailure("account", message);
        _raisingLoginFail = true;
        try
        {
            OnLoginFailEvent?.Invoke();
        }
        finally
        {
            _raisingLoginFail = false;
        }
    }

    /// <summary>Logout finished: the account session, compliance state, pending native requests and login values are cleared first.</summary>
    public void OnLogoutSuccess(string? message)
    {
        Log.Info(SdkLogTag + " Logout success");
        NativeAccountSessionJson = null;
        ResetNativeTapCompliance();

        // Pending native requests fail while the login epochs still hold their old values. A login that a
        // listener of those failures starts is the player's next one: the epochs move on only past the runs
        // that were cancelled, so it stays current.
        var accountLogin = new NativeRunCurrency(this, NativeOperation.AccountLogin);
        var gameLogin = new NativeRunCurrency(this, NativeOperation.GameLogin);
        _nativeRequests?.Clear();
        _nativePendingSessionJson = null;
        if (accountLogin.NoNewerRun)
        {
            _nativeAccountBusy = false;
            _nativeAccountEpoch++;
        }

        if (gameLogin.NoNewerRun)
        {
            EndNativeGameLogin();
        }

        LastLoginMessage = null;
        Uid = string.Empty;
        Token = string.Empty;
        AgeStatus = 0;
        AntiAddictionRemainTime = -1;
        Birthday = string.Empty;
        ExtraParam = string.Empty;
        OnLogoutSuccessEvent?.Invoke();
    }

    /// <summary>Logout failed; the committed session stays.</summary>
    public void OnLogoutFail(string? message)
    {
        Log.Info(SdkLogTag + " Logout fail");
        OnLogoutFailEvent?.Invoke();
    }

    /// <summary>A real-name check ended with "ageStatus|remainTime"; native account mode always reports "0|0".</summary>
    public void OnRealNameAuth(string? message)
    {
        Log.Info(SdkLogTag + " Real name auth result");
        var used = UsesNativeRaruzuAccounts ? "0|0" : message ?? string.Empty;
        var fields = used.Split('|');
        if (ParseDecimal(fields[0]) is { } ageStatus)
        {
            AgeStatus = ageStatus;
        }

        if (fields.Length > 1 && ParseDecimal(fields[1]) is { } remainTime)
        {
            AntiAddictionRemainTime = remainTime;
        }

        OnRealNameAuthEvent?.Invoke(used);
    }

    /// <summary>The role upload was accepted.</summary>
    public void OnUploadRoleSuccess(string? message)
    {
        Log.Info(SdkLogTag + " Upload role success");
        OnUploadRoleSuccessEvent?.Invoke();
    }

    /// <summary>The role upload failed; its text is dropped.</summary>
    public void OnUploadRoleFail(string? message)
    {
        Log.Info(SdkLogTag + " Upload role fail");
        OnUploadRoleFailEvent?.Invoke();
    }

    /// <summary>A payment succeeded. Refused in native account mode, where only a verified checkout counts.</summary>
    public void OnPaySuccess(string? message)
    {
        if (UsesNativeRaruzuAccounts)
        {
            OnPayFail("legacy_payment_callback_unverified");
            return;
        }

        Log.Info(SdkLogTag + " Pay success");
        OnPaySuccessEvent?.Invoke();
    }

    /// <summary>A payment failed with its code; in native account mode the native cashier is closed first.</summary>
    public void OnPayFail(string? message)
    {
        if (UsesNativeRaruzuAccounts && _cvActivity is not null)
        {
            try
            {
                _cvActivity.Call("dismissNativeCashier");
            }
            catch (Exception)
            {
                // The failure is reported whether or not the cashier could be closed.
            }
        }

        Log.Info(SdkLogTag + " Pay fail: " + message);
        OnPayFailEvent?.Invoke(message ?? string.Empty);
    }

    /// <summary>The SDK's exit step ended.</summary>
    public void OnExitGame(string? message)
    {
        Log.Info(SdkLogTag + " Exit game");
        OnExitGameEvent?.Invoke();
    }

    private IEnumerator LoginFailNextFrame(string? message)
    {
        yield return null;
        OnLoginFail(message);
    }
}

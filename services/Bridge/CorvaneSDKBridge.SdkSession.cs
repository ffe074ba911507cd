using Platform.Core;
using Platform.Json;
using Platform.Native;

namespace Velmora;

// Login, logout, the login state, real-name checks and exit, in every contract.
public sealed partial class CorvaneSDKBridge
{
    /// <summary>Starts the channel login; <see cref="OnLoginSuccessEvent"/> or <see cref="OnLoginFailEvent"/> follows.</summary>
    public void Login()
    {
        if (IsHuaweiChannel)
        {
            LastLoginMessage = null;
        }

        if (_contract == SdkContract.NativeAccount)
        {
            NativeLogin();
        }
        else if (_contract == SdkContract.Unified)
        {
            var payload = EmptyObject().Add("method", "platform").Add("nativePayload", EmptyObject());
            InvokeUnified("identity.login", payload, result => OnLoginSuccess(LegacyLoginMessage(result)), OnLoginFail);
        }
        else
        {
            CallPlain("sdkLogin");
        }
    }

    /// <summary>Logs the player out; <see cref="OnLogoutSuccessEvent"/> or <see cref="OnLogoutFailEvent"/> follows.</summary>
    public void Logout()
    {
        if (_contract == SdkContract.NativeAccount)
        {
            NativeLogout();
        }
        else if (_contract == SdkContract.Unified)
        {
            InvokeUnified("identity.logout", EmptyObject(), _ => OnLogoutSuccess(string.Empty), OnLogoutFail);
        }
        else
        {
            CallPlain("sdkLogout");
        }
    }

    /// <summary>Ends the game through the channel SDK; in native account mode the application quits at once.</summary>
    public void ExitGame()
    {
        if (_contract == SdkContract.NativeAccount)
        {
            Application.Quit();
        }
        else if (_contract == SdkContract.Unified)
        {
            // The game exits whichever way the SDK's exit step ended.
            InvokeUnified("lifecycle.exit", EmptyObject(), _ => OnExitGame(string.Empty), _ => OnExitGame(string.Empty));
        }
        else
        {
            CallPlain("sdkExit");
        }
    }

    /// <summary>True when a player is logged in (native account mode: when a session is committed).</summary>
    public bool IsLogin()
    {
        if (_contract == SdkContract.NativeAccount)
        {
            return !string.IsNullOrEmpty(NativeAccountSessionJson);
        }

        return _cvActivity is not null && _cvActivity.Call<bool>("sdkIsLogin");
    }

    /// <summary>Asks for the real-name result; <see cref="OnRealNameAuthEvent"/> follows with "ageStatus|remainTime".</summary>
    public void RealNameAuth()
    {
        if (_contract == SdkContract.NativeAccount)
        {
            OnRealNameAuth("0|0");
        }
        else if (_contract == SdkContract.Unified)
        {
            InvokeUnified("compliance.verify", EmptyObject(), result =>
            {
                var status = string.Equals(GetString(result, "status"), "verified", StringComparison.OrdinalIgnoreCase) ? "2" : "3";
                var remain = GetString(result, "remainTime");
                OnRealNameAuth(status + "|" + (remain.Length == 0 ? "0" : remain));
            }, _ => OnRealNameAuth("0|0"));
        }
        else
        {
            CallPlain("sdkRealNameAuth");
        }
    }

    private static string LegacyLoginMessage(JsonValue result)
    {
        var legacy = GetString(result, "legacyMessage");
        if (legacy.Length > 0)
        {
            return legacy;
        }

        var ageStatus = GetString(GetObject(result, "metadata"), "ageStatus");
        return GetString(result, "externalUserId") + "|" + GetString(result, "accessToken") + "|"
            + (ageStatus.Length == 0 ? "0" : ageStatus) + "||";
    }
}

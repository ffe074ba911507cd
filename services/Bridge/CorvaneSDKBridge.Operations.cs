using System.Globalization;
using Platform.Core;
using Platform.Json;
using Platform.Native;

namespace Velmora;

public sealed partial class CorvaneSDKBridge
{
    private const string PrivacyConsentKey = "USER_ARGEE_PRIVACY";

    /// <summary>
    /// Shows the channel privacy dialog. In the unified contract and native account mode the SDK is initialised
    /// after consent; <see cref="OnPrivacyAgreeEvent"/> follows success, <see cref="OnInitFailEvent"/> anything else.
    /// </summary>
    public void ShowPrivacyDialog()
    {
        if (UsesNativeRaruzuAccounts)
        {
            NativeShowPrivacyDialog();
        }
        else if (_useUnifiedSdkContract)
        {
            var payload = EmptyObject();
            if (RequiresGamePrivacyConsent)
            {
                payload.Add("accepted", StorageUtil.Get(PrivacyConsentKey, 0) == 1);
            }

            InvokeUnified("consent.present", payload, result =>
            {
                if (string.Equals(GetString(result, "status"), "accepted", StringComparison.OrdinalIgnoreCase))
                {
                    InvokeUnified("sdk.init", EmptyObject(), _ => OnPrivacyAgree(string.Empty), OnInitFail);
                }
                else
                {
                    OnInitFail("consent_rejected");
                }
            }, OnInitFail);
        }
        else
        {
            CallPlain("sdkShowPrivacyDialog");
        }
    }

    /// <summary>Initialises the channel SDK; <see cref="OnInitSuccessEvent"/> or <see cref="OnInitFailEvent"/> follows.</summary>
    public void InitSDK()
    {
        if (UsesNativeRaruzuAccounts)
        {
            NativeInitSDK();
        }
        else if (_useUnifiedSdkContract)
        {
            InvokeUnified("sdk.init", EmptyObject(), _ => OnInitSuccess(string.Empty), OnInitFail);
        }
        else
        {
            CallPlain("sdkInit");
        }
    }

    /// <summary>Starts the channel login; <see cref="OnLoginSuccessEvent"/> or <see cref="OnLoginFailEvent"/> follows.</summary>
    public void Login()
    {
        if (IsHuaweiChannel)
        {
            LastLoginMessage = null;
        }

        if (UsesNativeRaruzuAccounts)
        {
            NativeLogin();
        }
        else if (_useUnifiedSdkContract)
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
        if (UsesNativeRaruzuAccounts)
        {
            NativeLogout();
        }
        else if (_useUnifiedSdkContract)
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
        if (UsesNativeRaruzuAccounts)
        {
            Application.Quit();
        }
        else if (_useUnifiedSdkContract)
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
        if (UsesNativeRaruzuAccounts)
        {
            return !string.IsNullOrEmpty(NativeAccountSessionJson);
        }

        return _cvActivity is not null && _cvActivity.Call<bool>("sdkIsLogin");
    }

    /// <summary>Asks for the real-name result; <see cref="OnRealNameAuthEvent"/> follows with "ageStatus|remainTime".</summary>
    public void RealNameAuth()
    {
        if (UsesNativeRaruzuAccounts)
        {
            OnRealNameAuth("0|0");
        }
        else if (_useUnifiedSdkContract)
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

    /// <summary>Starts a payment; <see cref="OnPaySuccessEvent"/> or <see cref="OnPayFailEvent"/> follows.</summary>
    public void Pay(
        string? cpOrderId,
        string? productId,
        string? productName,
        float amount,
        string? serverName,
        string? serverId,
        string? roleName,
        string? roleId,
        string? roleLevel,
        string? extendInfo)
    {
        if (UsesNativeRaruzuAccounts)
        {
            if (_nativePaymentBusy)
            {
                OnPayFail("native_payment_busy");
                return;
            }

            NativePay(cpOrderId, NativeDisplayedAmountMinor(amount));
        }
        else if (_useUnifiedSdkContract)
        {
            var payload = EmptyObject()
                .Add("merchantOrderId", cpOrderId ?? string.Empty)
                .Add("productId", productId ?? string.Empty)
                .Add("productName", productName ?? productId ?? string.Empty)
                .Add("amountMinor", UnifiedAmountMinor(amount))
                .Add("currency", "CNY")
                .Add("serverName", serverName ?? string.Empty)
                .Add("serverId", serverId ?? string.Empty)
                .Add("roleName", roleName ?? string.Empty)
                .Add("roleId", roleId ?? string.Empty)
                .Add("roleLevel", ParseDecimal(roleLevel) ?? 0)
                .Add("metadata", EmptyObject().Add("extendInfo", extendInfo ?? string.Empty));
            InvokeUnified("payment.create", payload, _ => OnPaySuccess(string.Empty), OnPayFail);
        }
        else if (_cvActivity is not null)
        {
            _cvActivity.Call("sdkPay", cpOrderId, productId, productName, amount, serverName, serverId, roleName, roleId, roleLevel, extendInfo);
        }
    }

    /// <summary>Reports the player's role; <see cref="OnUploadRoleSuccessEvent"/> or <see cref="OnUploadRoleFailEvent"/> follows.</summary>
    public void UploadRole(string? serverId, string? serverName, string? roleName, string? roleId, string? roleLevel, string? roleCombat)
    {
        if (UsesNativeRaruzuAccounts)
        {
            NativeUploadRole(serverId, serverName, roleName, roleId, roleLevel);
        }
        else if (_useUnifiedSdkContract)
        {
            var payload = EmptyObject()
                .Add("serverId", serverId ?? string.Empty)
                .Add("serverName", serverName ?? string.Empty)
                .Add("roleName", roleName ?? string.Empty)
                .Add("roleId", roleId ?? string.Empty)
                .Add("level", ParseDecimal(roleLevel) ?? 0)
                .Add("metadata", EmptyObject().Add("combat", roleCombat ?? string.Empty));
            InvokeUnified("role.report", payload, _ => OnUploadRoleSuccess(string.Empty), OnUploadRoleFail);
        }
        else if (_cvActivity is not null)
        {
            _cvActivity.Call("sdkUploadRole", serverId, serverName, roleName, roleId, roleLevel, roleCombat);
        }
    }

    /// <summary>The unified amount in minor units: the single-precision product, rounded half to even, at least 1.</summary>
    internal static int UnifiedAmountMinor(float amount)
    {
        var product = amount * 100f;
        return Math.Max(1, (int)Math.Round((double)product, MidpointRounding.ToEven));
    }

    /// <summary>The displayed amount in minor units for the native checkout, computed in double precision.</summary>
    internal static long NativeDisplayedAmountMinor(float amount) =>
        (long)Math.Round((double)amount * 100.0, MidpointRounding.ToEven);

    private static int? ParseDecimal(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : null;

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

    // Plain contract: one activity call; errors reach the caller, the answer comes as a receiver message.
    private void CallPlain(string method) => _cvActivity?.Call(method);

    private void NativeLogin() => throw NotBuilt("native account login");

    private void NativePay(string? cpOrderId, long amountMinor) => throw NotBuilt("native payment checkout");

    private void NativeUploadRole(string? serverId, string? serverName, string? roleName, string? roleId, string? roleLevel) =>
        throw NotBuilt("native role report");
}

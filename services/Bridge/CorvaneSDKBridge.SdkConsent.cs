namespace Velmora;

// Channel privacy consent and SDK initialisation, in every contract.
public sealed partial class CorvaneSDKBridge
{
    private const string PrivacyConsentKey = "USER_ARGEE_PRIVACY";

    /// <summary>
    /// Shows the channel privacy dialog. In the unified contract and native account mode the SDK is initialised
    /// after consent; <see cref="OnPrivacyAgreeEvent"/> follows success, <see cref="OnInitFailEvent"/> anything else.
    /// </summary>
    public void ShowPrivacyDialog()
    {
        if (_contract == SdkContract.NativeAccount)
        {
            NativeShowPrivacyDialog();
        }
        else if (_contract == SdkContract.Unified)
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
        if (_contract == SdkContract.NativeAccount)
        {
            NativeInitSDK();
        }
        else if (_contract == SdkContract.Unified)
        {
            InvokeUnified("sdk.init", EmptyObject(), _ => OnInitSuccess(string.Empty), OnInitFail);
        }
        else
        {
            CallPlain("sdkInit");
        }
    }
}

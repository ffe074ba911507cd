using Platform.Native;

namespace Velmora;

// Payment in every contract; native account mode runs its own checkout.
public sealed partial class CorvaneSDKBridge
{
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
        if (_contract == SdkContract.NativeAccount)
        {
            NativePay(cpOrderId, amount);
        }
        else if (_contract == SdkContract.Unified)
        {
            if (UnifiedAmountMinor(amount) is not { } amountMinor)
            {
                OnPayFail("payment_amount_invalid");
                return;
            }

            var payload = EmptyObject()
                .Add("merchantOrderId", cpOrderId ?? string.Empty)
                .Add("productId", productId ?? string.Empty)
                .Add("productName", productName ?? productId ?? string.Empty)
                .Add("amountMinor", amountMinor)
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

    /// <summary>
    /// The unified amount in minor units: the single-precision product, rounded half to even, at least 1. None
    /// for an amount that is not a number, infinite, or too large for the payload's 32-bit integer.
    /// </summary>
    internal static int? UnifiedAmountMinor(float amount)
    {
        var product = Math.Round((double)(amount * 100f), MidpointRounding.ToEven);
        if (!double.IsFinite(product) || product > int.MaxValue)
        {
            return null;
        }

        return Math.Max(1, (int)Math.Max(product, int.MinValue));
    }
}

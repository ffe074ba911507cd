using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Platform.Core;
using Platform.Http;
using Platform.Json;
using Platform.Logging;

namespace Velmora;

// Native account mode's payment: wallet choice, the order prepared at the game gateway, then the checkout.
public sealed partial class CorvaneSDKBridge
{
    /// <summary>The game gateway's path that prepares a payment order.</summary>
    public const string PaymentPreparePath = "/common/v1/UnifiedSdkPaymentPrepare";

    private const int PaymentPrepareTimeoutSeconds = 15;
    private const int MaxPaymentPrepareBytes = 4096;
    private const string CheckoutUnconfirmed = "native_payment_checkout_unconfirmed";

    /// <summary>
    /// The displayed amount in minor units for the native checkout, computed in double precision. An amount
    /// that is not finite becomes 0, which the checkout refuses, so it never rounds to a positive amount.
    /// </summary>
    internal static long NativeDisplayedAmountMinor(float amount) =>
        float.IsFinite(amount) ? (long)Math.Round((double)amount * 100.0, MidpointRounding.ToEven) : 0;

    private void NativePay(string? cpOrderId, float amount)
    {
        if (NativeRefusal(NativeOperation.Payment) is { } refusal)
        {
            OnPayFail(refusal);
            return;
        }

        if (!IsAlive)
        {
            // A destroyed bridge reaches the native side no more; its routines would never run.
            OnPayFail("native_activity_unavailable");
            return;
        }

        StartRoutine(NativePaymentCheckout(cpOrderId ?? string.Empty, NativeDisplayedAmountMinor(amount)));
    }

    /// <summary>
    /// One payment run. Every failure reaches the game once through <see cref="OnPayFail"/>, after the busy flag
    /// is cleared; a completed checkout is only logged, since the order still awaits the server's reconciliation.
    /// A run stopped because the bridge went away clears the flag and reports nothing.
    /// </summary>
    private IEnumerator NativePaymentCheckout(string cpOrderId, long displayedAmountMinor)
    {
        if (!NativeTapLocallyPermitted)
        {
            OnPayFail("native_tap_compliance_required");
            yield break;
        }

        var target = _nativeGameTarget;
        var userToken = _nativeGameToken;
        if (target is null || string.IsNullOrEmpty(userToken) || !NativeAccountFormats.MerchantId().IsMatch(cpOrderId) || displayedAmountMinor <= 0)
        {
            OnPayFail("native_payment_game_session_required");
            yield break;
        }

        _nativePaymentBusy = true;

        // Given up where the run ends by itself, before the game hears of it, since a listener may start the next run.
        var holdsBusy = true;
        var run = new NativeRunCurrency(this, NativeOperation.Payment);
        BoundedDownload? download = null;
        HttpOperation? operation = null;
        try
        {
            var wallet = string.Empty;
            var walletError = string.Empty;
            var walletDone = false;
            InvokeProvider(NativeTesselRequestBook.PaymentProvider, "payment.choose_wallet", EmptyObject(), result =>
            {
                wallet = GetString(result, "provider_key");
                walletDone = true;
            }, code =>
            {
                walletError = code;
                walletDone = true;
            });

            while (!walletDone && run.IsCurrent)
            {
                yield return null;
            }

            if (!run.IsCurrent || walletError.Length > 0 || wallet is not ("alipay" or "wechat-pay"))
            {
                holdsBusy = _nativePaymentBusy = false;
                OnPayFail("native_payment_choice_cancelled");
                yield break;
            }

            download = new BoundedDownload(MaxPaymentPrepareBytes);
            operation = PlatformHttp.Send(PaymentPreparation(target, userToken, cpOrderId, wallet, download));
            yield return operation;

            var nativeOrderId = PreparedOrder(operation, download, run, cpOrderId, displayedAmountMinor);
            if (nativeOrderId is null)
            {
                holdsBusy = _nativePaymentBusy = false;
                OnPayFail("native_payment_preparation_rejected");
                yield break;
            }

            var payment = new NativeCnPayment(NativeRequests, target, ParseNativeSession, () => Time.UnixSeconds);
            var checkout = payment.CheckoutAndLaunchAsync(nativeOrderId, displayedAmountMinor, wallet);
            while (!checkout.IsCompleted && run.IsCurrent)
            {
                yield return null;
            }

            holdsBusy = _nativePaymentBusy = false;
            var changed = !run.IsCurrent;
            if (changed || !checkout.IsCompletedSuccessfully)
            {
                // A checkout left behind on a session change ends by itself; its outcome is not wanted.
                _ = checkout.ContinueWith(static t => t.Exception, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                var code = CheckoutFailureCode(checkout);
                if (code == CheckoutUnconfirmed)
                {
                    Log.Warning("[RaruzuSDK] checkout: " + CheckoutUnconfirmed + " (the order may still be paid; the server's reconciliation decides)");
                }

                OnPayFail(code);
            }
            else
            {
                Log.Info("[RaruzuSDK] 收银台已返回，等待服务器核对订单到账。");
            }
        }
        finally
        {
            download?.Dispose();
            operation?.Dispose();

            // Also when the routine stops mid-run because the bridge went away: nothing stays busy.
            if (holdsBusy)
            {
                _nativePaymentBusy = false;
            }
        }
    }

    /// <summary>Tests only: the committed session and the admission's user token a payment runs with.</summary>
    internal void SetNativePaymentStateForTests(string? sessionJson, string? userToken)
    {
        NativeAccountSessionJson = sessionJson;
        _nativeGameToken = userToken;
    }

    /// <summary>
    /// The code a failed or abandoned checkout reaches the game with: its own code when it is one, otherwise
    /// "native_payment_checkout_unconfirmed", since the client cannot tell whether the order was paid.
    /// </summary>
    internal static string CheckoutFailureCode(Task checkout)
    {
        if (!checkout.IsFaulted)
        {
            return CheckoutUnconfirmed;
        }

        var message = checkout.Exception?.InnerExceptions.Count > 0 ? checkout.Exception.InnerExceptions[0].Message : null;
        return message is not null && CheckoutFailurePattern().IsMatch(message) ? message : CheckoutUnconfirmed;
    }

    private static HttpRequest PaymentPreparation(NativeRaruzuGameTarget target, string userToken, string cpOrderId, string wallet, BoundedDownload download)
    {
        var body = EmptyObject().Add("cp_order_id", cpOrderId).Add("provider_key", wallet);
        var request = new HttpRequest("POST", target.GatewayOrigin + PaymentPreparePath)
        {
            Body = Encoding.UTF8.GetBytes(CanonicalJson.Write(body)),
            RedirectLimit = 0,
            TimeoutSeconds = PaymentPrepareTimeoutSeconds,
            Download = download,
        };
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("Authorization", "Bearer " + userToken);
        return request;
    }

    /// <summary>The native order id as the answer reads, or null when the preparation is rejected.</summary>
    private static string? PreparedOrder(HttpOperation operation, BoundedDownload download, NativeRunCurrency run, string cpOrderId, long displayedAmountMinor)
    {
        if (operation.Result != HttpResult.Success
            || operation.ResponseCode != 200
            || !run.IsCurrent
            || download.Length > MaxPaymentPrepareBytes)
        {
            return null;
        }

        JsonValue answer;
        try
        {
            answer = JsonValue.Parse(download.Bytes);
        }
        catch (JsonParseException)
        {
            return null;
        }

        var data = GetObject(answer, "data");
        return data is not null
            && GetString(answer, "code") == "0"
            && GetString(data, "cp_order_id") == cpOrderId
            && GetString(data, "amount_minor") == displayedAmountMinor.ToString(CultureInfo.InvariantCulture)
            ? GetString(data, "native_order_id")
            : null;
    }

    private JsonValue ParseNativeSession() => JsonValue.Parse(NativeAccountSessionJson ?? "{}");

    [GeneratedRegex(@"\A(?:payment|native|account)_[a-z0-9_]{1,80}\z", RegexOptions.CultureInvariant)]
    private static partial Regex CheckoutFailurePattern();
}

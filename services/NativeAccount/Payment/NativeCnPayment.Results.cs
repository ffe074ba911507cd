/*
 * Judges two replies for Checkout: the authorisation, before the merchant_checkout request is
 * sent, and that request's result, before the caller gets it. The id returned by the first check
 * goes into the body of that request. Neither check changes state; the first broken rule throws,
 * which ends the checkout.
 */
using Platform.Json;

namespace Velmora;

// The authorisation of a checkout and the client's checkout result.
public sealed partial class NativeCnPayment
{
    /// <summary>Checks the authorisation in the order of its rules and returns its id.</summary>
    private string CheckAuthorization(JsonObject authorization, string order)
    {
        var id = Text(authorization, "id");
        Require(Id(id));
        Require(Text(authorization, "native_order_id") == order);
        Require(Text(authorization, "market") == "cn");
        Require(Text(authorization, "environment") == "production");
        Require(Text(authorization, "scope") == "production:payment_checkout");
        Require(Text(authorization, "status") == "active");
        Require(Future(Text(authorization, "expires_at")));
        // The reply must allow the checkout yet deny both payment and fulfilment, so one that
        // already reports a completed payment stops here.
        Require(Flag(authorization, "checkout_authorized", true));
        Require(Flag(authorization, "payment_completed", false));
        Require(Flag(authorization, "fulfillment_authorized", false));
        return id;

        static void Require(bool condition)
        {
            if (!condition)
            {
                throw Invalid("payment_authorization_invalid");
            }
        }
    }

    /// <summary>Checks that the cashier's result is the client's unverified word that awaits reconciliation.</summary>
    private static void CheckClientResult(JsonObject result, string order, string provider)
    {
        Require(Text(result, "native_order_id") == order);
        // Compared with the provider the caller chose: after a checkout for "alipay", a result
        // naming "wechat-pay" fails.
        Require(Text(result, "provider_key") == provider);
        Require(Text(result, "source") == "client");
        Require(Text(result, "verification") == "unverified");
        Require(Text(result, "status") == "requires_server_reconciliation");
        Require(ProviderCode().IsMatch(Text(result, "provider_code")));
        Require(Flag(result, "payment_completed", false));
        Require(Flag(result, "fulfillment_authorized", false));

        // Separate from the function of the same name above, so that a failure code tells which
        // reply was refused.
        static void Require(bool condition)
        {
            if (!condition)
            {
                throw Invalid("payment_client_result_invalid");
            }
        }
    }
}

using System.Globalization;
using Platform.Json;

namespace Velmora;

/// <summary>
/// One payment checkout against the native payment provider "native_payment_cn" for an order that the game
/// gateway prepared: two authorisation grants, the authorisation of the checkout, then the wallet's cashier.
/// The account session is checked before and after every request. Grants are checked for form, content and
/// time only; the client holds no key. Main thread only.
/// </summary>
public sealed partial class NativeCnPayment
{
    private const string CommandPrefix = "tessel_pay_";

    private readonly NativeTesselRequestBook requests;
    private readonly NativeRaruzuGameTarget target;
    private readonly Func<JsonValue> session;
    private readonly Func<long> now;
    private bool busy;

    /// <summary>Creates a checkout object that is not busy.</summary>
    /// <param name="requests">The pending native request book that carries the three requests.</param>
    /// <param name="target">The release target the payment context must name.</param>
    /// <param name="session">Returns the current account session JSON, freshly parsed ("{}" when there is none).</param>
    /// <param name="now">Returns the current UTC time in whole Unix seconds.</param>
    public NativeCnPayment(NativeTesselRequestBook requests, NativeRaruzuGameTarget target, Func<JsonValue> session, Func<long> now)
    {
        ArgumentNullException.ThrowIfNull(requests);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(now);
        this.requests = requests;
        this.target = target;
        this.session = session;
        this.now = now;
    }

    /// <summary>
    /// Runs the checkout of <paramref name="serverPreparedOrder"/> and launches the cashier of
    /// <paramref name="expectedProvider"/> ("alipay" or "wechat-pay"). Never throws: the task fails with an
    /// <see cref="InvalidOperationException"/> whose message is a failure code, or, for a malformed value, with
    /// an error whose message is none. Its result only says that the cashier returned and that the order awaits
    /// the server's reconciliation.
    /// </summary>
    public Task<JsonObject> CheckoutAndLaunchAsync(string? serverPreparedOrder, long serverPreparedAmountMinor, string? expectedProvider)
    {
        if (expectedProvider is not ("alipay" or "wechat-pay"))
        {
            return Task.FromException<JsonObject>(Invalid("payment_provider_invalid"));
        }

        if (busy)
        {
            return Task.FromException<JsonObject>(Invalid("payment_launch_busy"));
        }

        busy = true;
        return Checkout(serverPreparedOrder ?? string.Empty, serverPreparedAmountMinor, expectedProvider);
    }

    private async Task<JsonObject> Checkout(string order, long amount, string provider)
    {
        try
        {
            var account = Snapshot();
            var command = CommandPrefix + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture);

            var grants = await Request(account, order, "authorization_grants", Obj(), command + "_grants", false);
            CheckGrantsReply(grants);
            var context = Context(Clone(grants["context"]), account, order, amount);
            var roleGrant = grants["role_grant"];
            var policyGrant = grants["policy_grant"];
            Grant(roleGrant, context, true);
            Grant(policyGrant, context, false);
            if (Text(roleGrant, "key_id") == Text(policyGrant, "key_id"))
            {
                throw Invalid("payment_grant_issuers_invalid");
            }

            var authorizeBody = Obj().Add("role_grant", roleGrant!).Add("policy_grant", policyGrant!);
            var authorization = await Request(account, order, "authorize", authorizeBody, command + "_authorize", false);
            var authorizationId = CheckAuthorization(authorization, order);

            var checkoutBody = Obj().Add("authorization_id", authorizationId);
            var result = await Request(account, order, "merchant_checkout", checkoutBody, command + "_checkout", true);
            CheckClientResult(result, order, provider);
            return result;
        }
        finally
        {
            busy = false;
        }
    }
}

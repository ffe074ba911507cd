/*
 * Answers the payment requests of the native provider, in an order the client must keep: grants
 * for a prepared order, then an authorisation that returns both grant signatures, then a checkout
 * that names the authorisation id. Invoke checks the request and passes it on; two dictionaries
 * remember what was issued, so a step that skips or mixes up its predecessor is refused. Wallet
 * choice and cashier are dialogs that answer later through the reply callback. DismissCashier can
 * end an open cashier from outside, and a flag shared by the two callbacks keeps the request to
 * one answer.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Platform.Core;
using StandIns.ChannelSdk.Account;
using StandIns.Shared;

namespace StandIns.ChannelSdk.Payment;

/// <summary>
/// The native payment provider "native_payment_cn": the wallet chooser, the grants and the authorisation, and the
/// cashier. Every answer is valid for the order the gateway prepared unless a fault switch says otherwise.
/// </summary>
internal sealed class SimulatedPaymentProvider
{
    public const string ProviderKey = "native_payment_cn";

    private const string WalletTitle = "Choose wallet";
    /// <summary>
    /// Also the name by which DismissCashier finds the dialog, so showing and dismissing must use
    /// the same text.
    /// </summary>
    private const string CashierTitle = "Cashier";
    /// <summary>
    /// Seconds from the moment of authorisation to the expiry time it reports.
    /// </summary>
    private const int AuthorizationLifetimeSeconds = 300;

    // Within the 64 KiB of a result message but beyond the 24 KiB a payment reply may have.
    private const int PaymentReplyPadding = 25_000;

    /// <summary>
    /// The order matters: ChooseWallet takes buttons 0 and 1 as wallets and sends their text as the
    /// provider key.
    /// </summary>
    private static readonly string[] WalletButtons = ["alipay", "wechat-pay", "Cancel"];
    private static readonly string[] CashierButtons = ["Pay", "Close"];

    private readonly SimulatedChannelContext _channel;
    private readonly SimulatedAccountSessions _sessions;
    private readonly SimulatedPaymentGrants _grants;

    // What this provider issued, so that later steps take only its own grants and authorisations.
    private readonly Dictionary<string, (string Role, string Policy)> _issuedGrants = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps an authorisation id to the native order id it was given for; Checkout compares the two.
    /// </summary>
    private readonly Dictionary<string, string> _authorizedOrders = new(StringComparer.Ordinal);

    // Answers the open cashier's request as closed when the app dismisses the cashier.
    private Action? _closeCashier;

    public SimulatedPaymentProvider(SimulatedChannelContext channel, SimulatedAccountSessions sessions)
    {
        _channel = channel;
        _sessions = sessions;
        _grants = new SimulatedPaymentGrants(channel.Options);
    }

    private static long NowSeconds => Engine.Current.Clock.UnixSeconds;

    private SimulatedNativePaymentOptions Options => _channel.Options.Payment;

    /// <summary>
    /// Handles one request: first the configured failure, then the wallet choice, then the check of
    /// order and session, and last the operation. The reply may come during this call or later,
    /// when a dialog is answered.
    /// </summary>
    public void Invoke(string method, JsonObject? payload, Action<SimulatedOutcome, string?, JsonObject?> reply)
    {
        // A method marked as faulty but without a failure text goes on as usual.
        if (_channel.Options.IsFaulty(method) && _channel.Options.FailureText is { } failure)
        {
            reply(SimulatedOutcome.Failed, failure, null);
            return;
        }

        var operation = (string?)payload?["operation"];
        // Stands before the request check because choosing a wallet needs neither an order nor a
        // session.
        if (method == "payment.choose_wallet")
        {
            ChooseWallet(reply);
            return;
        }

        // An unknown order, a missing token and an unknown session all end in the same failure
        // code.
        if (!RequestFits(payload, out var order, out var account))
        {
            reply(SimulatedOutcome.Failed, "payment_fields_invalid", null);
            return;
        }

        // May be null; Authorize and Checkout then find no signature or id and refuse.
        var body = payload!["body"] as JsonObject;
        // Method and operation must fit together: "authorize" sent to the checkout method is
        // unsupported.
        switch (method, operation)
        {
            case ("payment.request", "authorization_grants"):
                var data = _grants.Reply(order, account, out var roleSignature, out var policySignature);
                // Asking again for the same order replaces the pair, so signatures from the
                // earlier reply no longer authorise it.
                _issuedGrants[order.NativeOrderId] = (roleSignature, policySignature);
                var grantsReply = SimulatedReplyEnvelope.Of(200, data);
                if (Options.Fault == SimulatedPaymentFault.OversizedReply)
                {
                    // The padding sits beside the envelope's own members and leaves the grants
                    // intact; 25,000 characters are more than the 24,576 bytes of 24 KiB.
                    grantsReply["padding"] = new string('x', PaymentReplyPadding);
                }

                reply(SimulatedOutcome.Accepted, null, grantsReply);
                break;
            case ("payment.request", "authorize"):
                var authorization = Authorize(order, body);
                reply(authorization is null ? SimulatedOutcome.Failed : SimulatedOutcome.Accepted, "payment_fields_invalid", authorization is null ? null : SimulatedReplyEnvelope.Of(200, authorization));
                break;
            case ("payment.checkout_and_launch", "merchant_checkout"):
                Checkout(order, body, reply);
                break;
            default:
                reply(SimulatedOutcome.Failed, "payment_operation_unsupported", null);
                break;
        }
    }

    /// <summary>The app closed the cashier: the dialog goes and its request ends as closed by the provider.</summary>
    public void DismissCashier()
    {
        // The field is cleared before the request is answered, so a checkout started from within
        // that answer keeps its own close action. Without an open cashier the action is null and
        // nothing is answered.
        var close = _closeCashier;
        _closeCashier = null;
        _channel.Prompt.Dismiss(CashierTitle);
        close?.Invoke();
    }

    private void ChooseWallet(Action<SimulatedOutcome, string?, JsonObject?> reply)
    {
        // Belongs to this one question: the first button answers the request and later calls are
        // ignored.
        var answered = false;
        _channel.Prompt.Ask(WalletTitle, "Which wallet pays?", WalletButtons, button =>
        {
            if (answered)
            {
                return;
            }

            answered = true;
            // Any index other than the two wallets, Cancel included, declines.
            if (button is 0 or 1)
            {
                reply(SimulatedOutcome.Accepted, null, new JsonObject { ["provider_key"] = WalletButtons[button] });
            }
            else
            {
                reply(SimulatedOutcome.Declined, "payment_cancelled", null);
            }
        });
    }

    /// <summary>A request names a prepared order and a session the account service issued.</summary>
    private bool RequestFits(JsonObject? payload, out PreparedPaymentOrder order, out SimulatedPaymentAccount account)
    {
        // Out parameters need a value even when the chain below stops early; the caller may read
        // them when the result is true.
        order = null!;
        account = null!;
        // Looks for the token among the configured accounts first, and then tries the open session
        // of the account service.
        return payload is not null
            && Options.Orders.TryGet((string?)payload["orderId"], out order!)
            && (string?)payload["accessToken"] is { } token
            && (Options.Accounts.TryGetValue(token, out account!) || TryOpenSession(token, out account!));
    }

    /// <summary>The account service's open session, when the token is its access token.</summary>
    private bool TryOpenSession(string token, out SimulatedPaymentAccount? account)
    {
        account = null;
        if (!_sessions.IsAccessToken(token) || _sessions.Current?["session"] is not JsonObject session)
        {
            return false;
        }

        // Missing ids become empty strings. The generation is the session service's current one,
        // not the value in the record.
        account = new SimulatedPaymentAccount((string?)session["player_account_id"] ?? string.Empty, (string?)session["id"] ?? string.Empty, _sessions.Generation);
        return true;
    }

    private JsonObject? Authorize(PreparedPaymentOrder order, JsonObject? body)
    {
        // Both signatures must equal the text last issued for this order. A missing body or grant
        // gives null, which does not match.
        if (!_issuedGrants.TryGetValue(order.NativeOrderId, out var issued)
            || (string?)body?["role_grant"]?["signature"] != issued.Role
            || (string?)body?["policy_grant"]?["signature"] != issued.Policy)
        {
            return null;
        }

        var id = SimulatedAccountSessions.NewId();
        // Ties the new id to its order, so an authorisation for one order cannot check out
        // another.
        _authorizedOrders[id] = order.NativeOrderId;
        // A time made from Unix seconds has offset zero, so the literal Z in the format below is
        // true.
        var expires = DateTimeOffset.FromUnixTimeSeconds(NowSeconds + AuthorizationLifetimeSeconds);
        return new JsonObject
        {
            ["id"] = id,
            ["native_order_id"] = order.NativeOrderId,
            ["market"] = "cn",
            ["environment"] = "production",
            ["scope"] = "production:payment_checkout",
            ["status"] = "active",
            ["expires_at"] = expires.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            ["checkout_authorized"] = true,
            ["payment_completed"] = false,
            ["fulfillment_authorized"] = false,
        };
    }

    private void Checkout(PreparedPaymentOrder order, JsonObject? body, Action<SimulatedOutcome, string?, JsonObject?> reply)
    {
        // Refuses a missing id, an unknown id and an id given for a different order.
        if ((string?)body?["authorization_id"] is not { } id
            || !_authorizedOrders.TryGetValue(id, out var authorized)
            || authorized != order.NativeOrderId)
        {
            reply(SimulatedOutcome.Failed, "payment_fields_invalid", null);
            return;
        }

        // These two faults answer without showing a cashier; with any other setting the dialog
        // opens.
        switch (Options.Fault)
        {
            case SimulatedPaymentFault.CashierClosed:
                reply(SimulatedOutcome.Failed, "payment_provider_closed", null);
                return;
            case SimulatedPaymentFault.UnknownOutcome:
                reply(SimulatedOutcome.Failed, "payment_provider_outcome_unknown", null);
                return;
        }

        // Splits minor units into whole and hundredth parts: 1234 is shown as "12.34 CNY" and 5 as
        // "0.05 CNY", thanks to the two-digit format.
        var shown = string.Create(CultureInfo.InvariantCulture, $"{order.AmountMinor / 100}.{order.AmountMinor % 100:00} CNY · {order.Wallet}");
        // Shared by the dismiss action and the dialog callback; whichever runs first sets it.
        var closed = false;
        _closeCashier = () =>
        {
            closed = true;
            reply(SimulatedOutcome.Failed, "payment_provider_closed", null);
        };
        // Opens the cashier; its callback runs once the channel has an outcome.
        _channel.Operate("payment.checkout_and_launch", CashierTitle, shown, CashierButtons, (outcome, failure) =>
        {
            // The cashier was dismissed and the request already answered, so a late outcome is
            // dropped.
            if (closed)
            {
                return;
            }

            closed = true;
            // Removes the dismiss action, so that a later DismissCashier does not answer this
            // request a second time.
            _closeCashier = null;
            // Any outcome but acceptance is reported as failed, with the channel's own code if it
            // gave one.
            if (outcome != SimulatedOutcome.Accepted)
            {
                reply(SimulatedOutcome.Failed, failure ?? "payment_cancelled", null);
                return;
            }

            // Even a paid cashier is only the client's word: the reply says unverified and not
            // completed, and leaves the decision to the server.
            reply(SimulatedOutcome.Accepted, null, SimulatedReplyEnvelope.Of(200, new JsonObject
            {
                ["native_order_id"] = order.NativeOrderId,
                ["provider_key"] = order.Wallet,
                ["source"] = "client",
                ["verification"] = "unverified",
                ["status"] = "requires_server_reconciliation",
                ["provider_code"] = Options.ProviderCode,
                ["payment_completed"] = false,
                ["fulfillment_authorized"] = false,
            }));
        });
    }
}

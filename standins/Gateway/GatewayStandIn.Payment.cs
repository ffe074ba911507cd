using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using StandIns.Shared;

namespace StandIns.Gateway;

// The payment preparation: an order for a holder of one of this gateway's user tokens whose admission still holds, kept
// for the payment provider; a merchant order id prepared again gets the same order back.
internal sealed partial class GatewayStandIn
{
    public const string PaymentPreparePath = "/common/v1/UnifiedSdkPaymentPrepare";

    private const int MaxPrepareRequestBytes = 1024;
    private const string UlidAlphabet = "0123456789abcdefghjkmnpqrstvwxyz";

    private static readonly string[] PrepareMembers = ["cp_order_id", "provider_key"];

    private PreparedPaymentOrders _orders = new();
    private long _paymentAmountMinor = 600;
    private GatewayPaymentFault _paymentFault;

    /// <summary>The orders prepared so far; the desktop shares them with the simulated payment provider.</summary>
    public PreparedPaymentOrders Orders
    {
        get { lock (_gate) { return _orders; } }
        set { lock (_gate) { _orders = value ?? throw new ArgumentNullException(nameof(value)); } }
    }

    /// <summary>The price in fen of every merchant order, as the game's catalogue would set it.</summary>
    public long PaymentAmountMinor
    {
        get { lock (_gate) { return _paymentAmountMinor; } }
        set { lock (_gate) { _paymentAmountMinor = value; } }
    }

    public GatewayPaymentFault PaymentFault
    {
        get { lock (_gate) { return _paymentFault; } }
        set { lock (_gate) { _paymentFault = value; } }
    }

    private static string NewOrderId()
    {
        var chars = new char[26];
        chars[0] = UlidAlphabet[RandomNumberGenerator.GetInt32(8)];
        for (var i = 1; i < chars.Length; i++)
        {
            chars[i] = UlidAlphabet[RandomNumberGenerator.GetInt32(UlidAlphabet.Length)];
        }

        return new string(chars);
    }

    /// <summary>The merchant order id and wallet, or null when the body is not exactly those two texts in their order.</summary>
    private static (string CpOrderId, string Wallet)? ReadPreparation(byte[] body)
    {
        if (body.Length > MaxPrepareRequestBytes)
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.EnumerateObject().Select(p => p.Name).SequenceEqual(PrepareMembers, StringComparer.Ordinal)
                || root.GetProperty("cp_order_id").GetString() is not { } cpOrderId
                || root.GetProperty("provider_key").GetString() is not ("alipay" or "wechat-pay")
                || !MerchantOrderId().IsMatch(cpOrderId))
            {
                return null;
            }

            return (cpOrderId, root.GetProperty("provider_key").GetString()!);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    private async Task HandlePaymentPrepareAsync(HttpContext context, byte[] body, CancellationToken cancel)
    {
        var request = context.Request;
        var authorization = request.Headers.Authorization.ToString();
        if (!authorization.StartsWith("Bearer ", StringComparison.Ordinal) || !Admits(authorization["Bearer ".Length..], _time.GetUtcNow().ToUnixTimeSeconds()))
        {
            await RefuseAsync(context, 401, cancel).ConfigureAwait(false);
            return;
        }

        if (!string.Equals(request.ContentType, "application/json", StringComparison.Ordinal))
        {
            await RefuseAsync(context, 415, cancel).ConfigureAwait(false);
            return;
        }

        if (ReadPreparation(body) is not { } preparation)
        {
            await RefuseAsync(context, 400, cancel).ConfigureAwait(false);
            return;
        }

        var fault = PaymentFault;
        if (fault == GatewayPaymentFault.Status500)
        {
            await RefuseAsync(context, 500, cancel).ConfigureAwait(false);
            return;
        }

        var order = Orders.Prepare(preparation.CpOrderId, preparation.Wallet, PaymentAmountMinor, NewOrderId);
        var amount = order.AmountMinor.ToString(CultureInfo.InvariantCulture);
        var data = new JsonObject
        {
            ["cp_order_id"] = order.CpOrderId,
            ["amount_minor"] = fault switch
            {
                GatewayPaymentFault.AmountAsText => amount,
                GatewayPaymentFault.AmountWithPoint => amount + ".0",
                GatewayPaymentFault.AmountLeadingZero => "0" + amount,
                _ => JsonValue.Create(order.AmountMinor),
            },
        };
        if (fault != GatewayPaymentFault.NoNativeOrderId)
        {
            data["native_order_id"] = order.NativeOrderId;
        }

        var answer = new JsonObject();
        if (fault != GatewayPaymentFault.CodeMissing)
        {
            answer["code"] = fault switch
            {
                GatewayPaymentFault.CodeAsText => "0",
                GatewayPaymentFault.CodeDoubleZero => "00",
                _ => JsonValue.Create(0),
            };
        }

        answer["data"] = data;
        var bytes = Encoding.UTF8.GetBytes(answer.ToJsonString());
        var size = fault switch { GatewayPaymentFault.Size4096 => 4096, GatewayPaymentFault.Size4097 => 4097, _ => 0 };
        if (size > 0)
        {
            answer["pad"] = new string('x', size - bytes.Length - ",\"pad\":\"\"".Length);
            bytes = Encoding.UTF8.GetBytes(answer.ToJsonString());
        }

        await AnswerAsync(context, fault == GatewayPaymentFault.Status201 ? 201 : 200, "application/json; charset=utf-8", bytes, cancel).ConfigureAwait(false);
    }

    [GeneratedRegex(@"\A[A-Za-z0-9][A-Za-z0-9._:-]{0,189}\z", RegexOptions.CultureInvariant)]
    private static partial Regex MerchantOrderId();
}

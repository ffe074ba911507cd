using System.Text;
using Platform.Json;

namespace Velmora;

// One payment request through the book, bracketed by session checks, and the reply envelope's rules.
public sealed partial class NativeCnPayment
{
    private const int MaxReplyBytes = 24576;

    private async Task<JsonObject> Request(JsonValue account, string order, string operation, JsonObject body, string? command, bool launch)
    {
        Current(account);
        if (!Id(order) || (command is not null && !CommandKey().IsMatch(command)))
        {
            throw Invalid("payment_fields_invalid");
        }

        var payload = Obj()
            .Add("operation", operation)
            .Add("orderId", order)
            .Add("accessToken", Text(account, "access_token"))
            .Add("body", Clone(body)!);
        if (command is not null)
        {
            payload.Add("commandKey", command);
        }

        var source = new TaskCompletionSource<JsonValue>(TaskCreationOptions.RunContinuationsAsynchronously);
        requests.InvokeProvider(
            NativeTesselRequestBook.PaymentProvider,
            launch ? "payment.checkout_and_launch" : "payment.request",
            payload,
            result => source.TrySetResult(result),
            code => source.TrySetException(Invalid(code)));
        var reply = await source.Task;

        // A reply that arrives for another session is not this checkout's, whatever it says.
        Current(account);
        return ReplyData(reply);
    }

    private static JsonObject ReplyData(JsonValue reply)
    {
        if (Encoding.UTF8.GetByteCount(Serialize(reply)) > MaxReplyBytes || Number(reply, "status") is < 200 or > 299)
        {
            throw Invalid("payment_response_invalid");
        }

        var body = Member(reply, "body");
        if (!Flag(body, "ok", true) || Member(body, "data") is not JsonObject data)
        {
            throw Invalid("payment_response_invalid");
        }

        return (JsonObject)Clone(data)!;
    }
}

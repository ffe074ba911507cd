using Platform.Json;
using Velmora;

namespace Services.Tests.NativeAccount.Payment;

/// <summary>The checkout's format rules at their edges: each case rewrites one valid answer of the simulated provider.</summary>
[Collection(EngineCollection.Name)]
public sealed class NativeCnPaymentFormatTests
{
    private const string Ok = "ok";

    [Theory]
    [InlineData("canonical policy payload with a slash and a non-ASCII letter", Ok)]
    [InlineData("space after a colon", "payment_grant_invalid")]
    [InlineData("insertion order", "payment_grant_invalid")]
    [InlineData("escaped slash", "payment_grant_invalid")]
    [InlineData("lowercase hex escape", "payment_grant_invalid")]
    [InlineData("payload of 8193 bytes", "payment_grant_invalid")]
    [InlineData("empty payload", "payment_grant_invalid")]
    [InlineData("extra payload member", "payment_grant_invalid")]
    [InlineData("four grant members", "payment_grant_invalid")]
    [InlineData("grant without key id", "native_game_response_invalid")]
    [InlineData("signature with a line break", "payment_grant_invalid")]
    [InlineData("policy version of 190", Ok)]
    [InlineData("policy version of 191", "payment_grant_invalid")]
    [InlineData("empty policy version", Ok)]
    [InlineData("role id with a leading dot", "payment_grant_invalid")]
    public void GrantForm(string change, string outcome) => Check(outcome, "authorization_grants", (reply, now) =>
    {
        switch (change)
        {
            case "canonical policy payload with a slash and a non-ASCII letter":
                EditPayload(reply, "policy_grant", p => p.Set("policy_version", new JsonString("2026/01-é")));
                break;
            case "space after a colon":
                RawPayload(reply, "role_grant", text => text.Replace("\":", "\": ", StringComparison.Ordinal));
                break;
            case "insertion order":
                RawPayload(reply, "role_grant", text =>
                {
                    var sorted = (JsonObject)JsonValue.Parse(text);
                    var moved = new JsonObject();
                    foreach (var (name, value) in sorted.Members.Skip(1).Append(sorted.Members[0]))
                    {
                        moved.Add(name, value);
                    }

                    return CanonicalJson.Write(moved);
                });
                break;
            case "escaped slash":
                EditPayload(reply, "policy_grant", p => p.Set("policy_version", new JsonString("2026/01")));
                RawPayload(reply, "policy_grant", text => text.Replace("/", "\\/", StringComparison.Ordinal));
                break;
            case "lowercase hex escape":
                EditPayload(reply, "policy_grant", p => p.Set("policy_version", new JsonString("é")));
                RawPayload(reply, "policy_grant", text => text.Replace("\\u00E9", "\\u00e9", StringComparison.Ordinal));
                break;
            case "payload of 8193 bytes":
                RawPayload(reply, "role_grant", _ => new string('x', 8193));
                break;
            case "empty payload":
                RawPayload(reply, "role_grant", _ => string.Empty);
                break;
            case "extra payload member":
                EditPayload(reply, "role_grant", p => p.Add("zz", 1));
                break;
            case "four grant members":
                Data(reply).GetObject("role_grant").Add("alg", "hmac");
                break;
            case "grant without key id":
                Data(reply).Set("role_grant", Rebuild(Data(reply).GetObject("role_grant"), "key_id", null).Add("kid", "k1"));
                break;
            case "signature with a line break":
                var grant = Data(reply).GetObject("role_grant");
                grant.Set("signature", new JsonString(grant.GetText("signature") + "\n"));
                break;
            case "policy version of 190" or "policy version of 191":
                EditPayload(reply, "policy_grant", p => p.Set("policy_version", new JsonString(new string('v', change.EndsWith("190", StringComparison.Ordinal) ? 190 : 191))));
                break;
            case "empty policy version":
                EditPayload(reply, "policy_grant", p => p.Set("policy_version", new JsonString(string.Empty)));
                break;
            case "role id with a leading dot":
                EditPayload(reply, "role_grant", p => p.Set("role_id", new JsonString(".role")));
                break;
        }
    });

    [Fact]
    public void GrantForm_PayloadOf8192Bytes_PassesTheSizeRuleAndFailsToParse()
    {
        using var harness = new PaymentHarness();
        harness.Rewrite = (operation, reply) =>
        {
            if (operation == "authorization_grants")
            {
                RawPayload(reply, "role_grant", _ => new string('x', 8192));
            }
        };

        var failure = harness.FailureOf(harness.Start());

        Assert.DoesNotMatch("^payment_", failure);
    }

    [Theory]
    [InlineData(30, 300, Ok)]
    [InlineData(31, 300, "payment_grant_invalid")]
    [InlineData(-299, 300, Ok)]
    [InlineData(-301, 302, "payment_grant_invalid")]
    [InlineData(0, 301, "payment_grant_invalid")]
    [InlineData(-300, 300, "payment_grant_invalid")]
    [InlineData(5, 0, "payment_grant_invalid")]
    public void GrantTimeWindow(int issuedFromNow, int lifetime, string outcome) => Check(outcome, "authorization_grants", (reply, now) =>
        EditPayload(reply, "role_grant", p =>
        {
            p.Set("issued_at", new JsonInt64(now + issuedFromNow));
            p.Set("expires_at", new JsonInt64(now + issuedFromNow + lifetime));
        }));

    [Theory]
    [InlineData("eighth member", "payment_grants_response_invalid")]
    [InlineData("other schema", "payment_grants_response_invalid")]
    [InlineData("checkout already authorized", "payment_grants_response_invalid")]
    [InlineData("grants of the same issuer", "payment_grant_issuers_invalid")]
    [InlineData("context with a thirteenth member", "payment_context_invalid")]
    [InlineData("context in dollars", "payment_context_invalid")]
    [InlineData("context of another session", "payment_context_invalid")]
    [InlineData("context amount as text", "payment_fields_invalid")]
    [InlineData("context without audience", "native_game_response_invalid")]
    public void GrantsReply(string change, string outcome) => Check(outcome, "authorization_grants", (reply, _) =>
    {
        var data = Data(reply);
        var context = data.GetObject("context");
        switch (change)
        {
            case "eighth member":
                data.Add("note", "x");
                break;
            case "other schema":
                data.Set("schema", new JsonString("native-payment-authorization-grants-v2"));
                break;
            case "checkout already authorized":
                data.Set("checkout_authorized", JsonBoolean.Of(true));
                break;
            case "grants of the same issuer":
                data.GetObject("policy_grant").Set("key_id", new JsonString(data.GetObject("role_grant").GetText("key_id")));
                break;
            case "context with a thirteenth member":
                context.Add("note", "x");
                break;
            case "context in dollars":
                context.Set("currency", new JsonString("USD"));
                break;
            case "context of another session":
                context.Set("native_session_id", new JsonString("01jf0v8m2k4n6p8r0t2w4y6b99"));
                break;
            case "context amount as text":
                context.Set("amount_minor", new JsonString("600"));
                break;
            case "context without audience":
                data.Set("context", Rebuild(context, "audience", null).Add("extra", "x"));
                break;
        }
    });

    [Theory]
    [InlineData(10_000_000_000, Ok)]
    [InlineData(10_000_000_001, "payment_context_invalid")]
    [InlineData(0, "payment_context_invalid")]
    [InlineData(-600, "payment_context_invalid")]
    public void PreparedAmount(long amount, string outcome)
    {
        using var harness = new PaymentHarness(amount: amount);

        var task = harness.Start(amount: amount);

        if (outcome == Ok)
        {
            Assert.Equal(PaymentHarness.OrderId, harness.ResultOf(task).GetText("native_order_id"));
        }
        else
        {
            Assert.Equal(outcome, harness.FailureOf(task));
        }
    }

    [Theory]
    [InlineData("size 24576", Ok)]
    [InlineData("size 24577", "payment_response_invalid")]
    [InlineData("status 299", Ok)]
    [InlineData("status 300", "payment_response_invalid")]
    [InlineData("status 199", "payment_response_invalid")]
    [InlineData("status as text", "payment_fields_invalid")]
    [InlineData("status null", "payment_fields_invalid")]
    [InlineData("not ok", "payment_response_invalid")]
    [InlineData("body not an object", "payment_response_invalid")]
    [InlineData("data not an object", "payment_response_invalid")]
    public void ReplyEnvelope(string change, string outcome) => Check(outcome, "authorize", (reply, _) =>
    {
        switch (change)
        {
            case "size 24576" or "size 24577":
                var target = change.EndsWith('6') ? 24576 : 24577;
                var length = CanonicalJson.Write(reply).Length;
                reply.Add("padding", new string('x', target - length - ",\"padding\":\"\"".Length));
                break;
            case "status 299" or "status 300" or "status 199":
                reply.Set("status", new JsonInt32(int.Parse(change[^3..], System.Globalization.CultureInfo.InvariantCulture)));
                break;
            case "status as text":
                reply.Set("status", new JsonString("200"));
                break;
            case "status null":
                reply.Set("status", JsonNull.Instance);
                break;
            case "not ok":
                reply.GetObject("body").Set("ok", new JsonString("true"));
                break;
            case "body not an object":
                reply.Set("body", new JsonArray());
                break;
            case "data not an object":
                reply.GetObject("body").Set("data", JsonNull.Instance);
                break;
        }
    });

    [Theory]
    [InlineData("status")]
    [InlineData("body")]
    [InlineData("data")]
    public void ReplyEnvelope_MemberMissing_FailsWithoutAFailureCode(string member)
    {
        using var harness = new PaymentHarness();
        harness.Replace = (operation, reply) => operation != "authorize"
            ? reply
            : member == "data"
                ? Rebuild(reply, "body", Rebuild(reply.GetObject("body"), "data", null))
                : Rebuild(reply, member, null);

        var failure = harness.FailureOf(harness.Start());

        Assert.DoesNotMatch("^(payment|native)_", failure);
    }

    [Theory]
    [InlineData("id in capitals", "payment_authorization_invalid")]
    [InlineData("another order", "payment_authorization_invalid")]
    [InlineData("scope of a test", "payment_authorization_invalid")]
    [InlineData("expires now", "payment_authorization_invalid")]
    [InlineData("expiry not a date", "payment_authorization_invalid")]
    [InlineData("expiry with a numeric offset", Ok)]
    [InlineData("checkout not authorized", "payment_authorization_invalid")]
    [InlineData("already paid", "payment_authorization_invalid")]
    [InlineData("status as a number", "native_game_response_invalid")]
    public void Authorization(string change, string outcome) => Check(outcome, "authorize", (reply, _) =>
    {
        var data = Data(reply);
        switch (change)
        {
            case "id in capitals":
                data.Set("id", new JsonString(data.GetText("id").ToUpperInvariant()));
                break;
            case "another order":
                data.Set("native_order_id", new JsonString("01jf0v8m2k4n6p8r0t2w4y6b99"));
                break;
            case "scope of a test":
                data.Set("scope", new JsonString("sandbox:payment_checkout"));
                break;
            case "expires now":
                data.Set("expires_at", new JsonString("2026-01-01T00:00:00Z"));
                break;
            case "expiry not a date":
                data.Set("expires_at", new JsonString("tomorrow"));
                break;
            case "expiry with a numeric offset":
                data.Set("expires_at", new JsonString("2026-01-01T08:05:00+08:00"));
                break;
            case "checkout not authorized":
                data.Set("checkout_authorized", JsonBoolean.Of(false));
                break;
            case "already paid":
                data.Set("payment_completed", JsonBoolean.Of(true));
                break;
            case "status as a number":
                data.Set("status", new JsonInt32(1));
                break;
        }
    });

    [Theory]
    [InlineData("0000", Ok)]
    [InlineData("9000", Ok)]
    [InlineData("unknown", Ok)]
    [InlineData("12345", "payment_client_result_invalid")]
    [InlineData("UNKNOWN", "payment_client_result_invalid")]
    [InlineData("", "payment_client_result_invalid")]
    [InlineData("9000\n", "payment_client_result_invalid")]
    [InlineData("source:server", "payment_client_result_invalid")]
    [InlineData("provider_key:wechat-pay", "payment_client_result_invalid")]
    [InlineData("verification:verified", "payment_client_result_invalid")]
    [InlineData("payment_completed", "payment_client_result_invalid")]
    public void ClientResult(string change, string outcome) => Check(outcome, "merchant_checkout", (reply, _) =>
    {
        var data = Data(reply);
        var colon = change.IndexOf(':', StringComparison.Ordinal);
        if (change == "payment_completed")
        {
            data.Set("payment_completed", JsonBoolean.Of(true));
        }
        else if (colon > 0)
        {
            data.Set(change[..colon], new JsonString(change[(colon + 1)..]));
        }
        else
        {
            data.Set("provider_code", new JsonString(change));
        }
    });

    private static void Check(string outcome, string operation, Action<JsonObject, long> rewrite)
    {
        using var harness = new PaymentHarness();
        harness.Rewrite = (op, reply) =>
        {
            if (op == operation)
            {
                rewrite(reply, harness.Host.Engine.Clock.UnixSeconds);
            }
        };

        var task = harness.Start();

        if (outcome == Ok)
        {
            Assert.Equal(PaymentHarness.OrderId, harness.ResultOf(task).GetText("native_order_id"));
        }
        else
        {
            Assert.Equal(outcome, harness.FailureOf(task));
        }
    }

    private static JsonObject Data(JsonObject reply) => reply.GetObject("body").GetObject("data");

    private static void RawPayload(JsonObject reply, string grant, Func<string, string> edit)
    {
        var holder = Data(reply).GetObject(grant);
        holder.Set("payload", new JsonString(edit(holder.GetText("payload"))));
    }

    /// <summary>Edits the payload and writes it again in canonical form, its member order kept.</summary>
    private static void EditPayload(JsonObject reply, string grant, Action<JsonObject> edit) =>
        RawPayload(reply, grant, text =>
        {
            var payload = (JsonObject)JsonValue.Parse(text);
            edit(payload);
            return CanonicalJson.Write(payload);
        });

    /// <summary>A copy of the object with one member replaced by a value, or left out when that is null.</summary>
    private static JsonObject Rebuild(JsonObject source, string member, JsonValue? value)
    {
        var copy = new JsonObject();
        foreach (var (name, found) in source.Members)
        {
            if (name != member)
            {
                copy.Add(name, found);
            }
            else if (value is not null)
            {
                copy.Add(name, value);
            }
        }

        return copy;
    }
}

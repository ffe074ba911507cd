using System.Text;
using System.Text.RegularExpressions;
using Platform.Json;
using Velmora;

namespace Services.Tests.NativeAccount.Requests;

public sealed class NativeTesselRequestBookTests
{
    private const string Account = "native_account_cn";
    private const string Payment = "native_payment_cn";

    private readonly List<string> _sent = [];
    private readonly List<string> _outcomes = [];
    private readonly NativeTesselRequestBook _book;
    private double _now = 100;
    private Action<string>? _onSend;

    public NativeTesselRequestBookTests() =>
        _book = new NativeTesselRequestBook(
            text =>
            {
                _sent.Add(text);
                _onSend?.Invoke(text);
            },
            () => _now);

    public static TheoryData<string, string, string, double> Timeouts => new()
    {
        { Account, "account.request", "{}", 30 },
        { Account, "account.request", "{\"operation\":\"refresh\"}", 90 },
        { Account, "account.request", "{\"operation\":\"Refresh\"}", 30 },
        { Account, "account.request", "{\"operation\":null}", 30 },
        { Account, "account.request", "[\"refresh\"]", 30 },
        { Account, "logout", "{\"operation\":\"refresh\"}", 30 },
        { Account, "Account.present_login", "{}", 30 },
        { Payment, "payment.choose_wallet", "{}", 75 },
        { Payment, "payment.checkout_and_launch", "{}", 600 },
        { Payment, "payment.request", "{\"operation\":\"refresh\"}", 60 },
    };

    [Fact]
    public void Constructor_MissingDelegate_NamesIt()
    {
        Assert.Equal("send", Assert.Throws<ArgumentNullException>(() => new NativeTesselRequestBook(null!, () => 0)).ParamName);
        Assert.Equal("elapsed", Assert.Throws<ArgumentNullException>(() => new NativeTesselRequestBook(_ => { }, null!)).ParamName);
    }

    [Fact]
    public void InvokeProvider_MissingCallback_NamesCallback()
    {
        Assert.Equal("callback", Assert.Throws<ArgumentNullException>(() => _book.InvokeProvider(Account, "m", new JsonObject(), null!, _ => { })).ParamName);
        Assert.Equal("callback", Assert.Throws<ArgumentNullException>(() => _book.InvokeProvider(Account, "m", new JsonObject(), _ => { }, null!)).ParamName);
        Assert.Empty(_sent);
    }

    [Fact]
    public void InvokeProvider_ValidRequest_SendsCanonicalEnvelope()
    {
        var payload = JsonValue.Parse("{\"operation\": \"x\", \"n\": 2, \"t\": \"é\"}");
        var id = Invoke(Account, "account.request", payload);

        Assert.Matches(new Regex(@"\Atessel_[0-9a-f]{32}\z"), id);
        Assert.Equal(
            "{\"requestId\":\"" + id + "\",\"providerKey\":\"native_account_cn\",\"method\":\"account.request\",\"payload\":{\"operation\":\"x\",\"n\":2,\"t\":\"\\u00E9\"}}",
            Assert.Single(_sent));
        Assert.NotEqual(id, Invoke(Account, "account.request"));
    }

    [Theory]
    [InlineData("unified", "payment.request", "native_provider_invalid")]
    [InlineData("Native_account_cn", "account.request", "native_provider_invalid")]
    [InlineData("native_account_cn ", "account.request", "native_provider_invalid")]
    [InlineData(Payment, "payment.refund", "native_method_invalid")]
    [InlineData(Payment, "Payment.request", "native_method_invalid")]
    [InlineData(Payment, "account.request", "native_method_invalid")]
    public void InvokeProvider_UnknownProviderOrMethod_FailsAtOnceWithoutSending(string provider, string method, string code)
    {
        Invoke(provider, method);
        Assert.Equal([code], _outcomes);
        Assert.Empty(_sent);
    }

    [Fact]
    public void InvokeProvider_ThirtyThirdRequest_FailsWithCapacity()
    {
        var ids = Enumerable.Range(0, 32).Select(_ => Invoke(Account, "account.request")).ToList();
        Assert.Empty(_outcomes);

        Invoke(Account, "account.request");
        Invoke("unified", "m");
        Invoke(Payment, "payment.refund");
        Assert.Equal(["native_request_capacity", "native_provider_invalid", "native_method_invalid"], _outcomes);
        Assert.Equal(32, _sent.Count);

        _book.Receive(Ok(ids[0]));
        Invoke(Payment, "payment.request");
        Assert.Equal(33, _sent.Count);
    }

    [Theory]
    [MemberData(nameof(Timeouts))]
    public void Tick_UnansweredRequest_ExpiresAtItsLimitOfUnpausedTime(string provider, string method, string payload, double limit)
    {
        var start = _now;
        Invoke(provider, method, JsonValue.Parse(payload));

        _now = start + 1;
        _book.SetSuspended(true);
        _now += 600;
        _book.Tick();
        _book.SetSuspended(false);
        _now = start + 600 + limit - 0.5;
        _book.Tick();
        Assert.Empty(_outcomes);

        _now = start + 600 + limit;
        _book.Tick();
        Assert.Equal(["native_request_timeout"], _outcomes);
    }

    [Fact]
    public void Tick_WhileSuspended_ExpiresNothing()
    {
        Invoke(Account, "account.request");
        _book.SetSuspended(true);
        _now += 1000;
        _book.Tick();
        Assert.Empty(_outcomes);
    }

    [Fact]
    public void SetSuspended_Repeated_KeepsFirstPauseStart()
    {
        var start = _now;
        Invoke(Account, "account.request");
        _now = start + 10;
        _book.SetSuspended(true);
        _now = start + 20;
        _book.SetSuspended(true);
        _now = start + 30;
        _book.SetSuspended(false);
        _book.SetSuspended(false);

        _now = start + 49.5;
        _book.Tick();
        Assert.Empty(_outcomes);
        _now = start + 50;
        _book.Tick();
        Assert.Equal(["native_request_timeout"], _outcomes);
    }

    [Theory]
    [InlineData("consent.present")]
    [InlineData("account.present_login")]
    [InlineData("account.present_consent")]
    [InlineData("account.present_compliance")]
    public void Tick_InteractiveRequest_NeverExpiresAndClearCancelsIt(string method)
    {
        Invoke(Account, method);
        _now += 1e9;
        _book.Tick();
        Assert.Empty(_outcomes);

        _book.Clear();
        Assert.Equal(["native_request_canceled"], _outcomes);
    }

    [Fact]
    public void Receive_InteractiveAnswerMuchLater_Succeeds()
    {
        var id = Invoke(Account, "account.present_login");
        _now += 1e7;
        _book.Tick();
        _book.Receive(Ok(id, "{\"a\":1}"));
        Assert.Equal(["ok {\"a\":1}"], _outcomes);
    }

    [Theory]
    [InlineData(29.5, "ok {}")]
    [InlineData(30, "native_response_invalid")]
    [InlineData(31, "native_response_invalid")]
    public void Receive_AnswerAtOrAfterEnd_IsLateEvenBeforeATick(double after, string outcome)
    {
        var id = Invoke(Account, "account.request");
        _now += after;
        _book.Receive(Ok(id));
        _book.Receive(Ok(id));
        _book.Tick();
        Assert.Equal([outcome], _outcomes);
    }

    [Fact]
    public void Receive_AnswerAfterTimeout_IsIgnored()
    {
        var id = Invoke(Payment, "payment.request");
        _now += 60;
        _book.Tick();
        _book.Receive(Ok(id, provider: Payment));
        Assert.Equal(["native_request_timeout"], _outcomes);
    }

    [Fact]
    public void Receive_PausedTime_DoesNotMakeAnswerLate()
    {
        var id = Invoke(Payment, "payment.choose_wallet");
        _book.SetSuspended(true);
        _now += 600;
        _book.SetSuspended(false);
        _now += 74;
        _book.Receive(Ok(id, provider: Payment));
        Assert.Equal(["ok {}"], _outcomes);
    }

    [Theory]
    [InlineData("{\"requestId\":\"{id}\",\"providerKey\":\"native_account_cn\",\"ok\":true,\"result\":{\"x\":[1]}}", "ok {\"x\":[1]}")]
    [InlineData("{\"result\":{},\"ok\":true,\"providerKey\":\"native_account_cn\",\"requestId\":\"{id}\"}", "ok {}")]
    [InlineData("{\"requestId\":\"{id}\",\"providerKey\":\"native_account_cn\",\"ok\":true,\"result\":{},\"error\":\"x\"}", "native_response_invalid")]
    [InlineData("{\"requestId\":\"{id}\",\"providerKey\":\"native_account_cn\",\"ok\":true}", "native_response_invalid")]
    [InlineData("{\"requestId\":\"{id}\",\"providerKey\":\"native_payment_cn\",\"ok\":true,\"result\":{}}", "native_response_invalid")]
    [InlineData("{\"requestId\":\"{id}\",\"providerKey\":\"Native_account_cn\",\"ok\":true,\"result\":{}}", "native_response_invalid")]
    [InlineData("{\"requestId\":\"{id}\",\"providerKey\":null,\"ok\":true,\"result\":{}}", "native_response_invalid")]
    [InlineData("{\"requestId\":\"{id}\",\"provider\":\"native_account_cn\",\"ok\":true,\"result\":{}}", "native_response_invalid")]
    [InlineData("{\"requestId\":\"{id}\",\"providerKey\":\"native_account_cn\",\"ok\":\"true\",\"result\":{}}", "native_response_invalid")]
    [InlineData("{\"requestId\":\"{id}\",\"providerKey\":\"native_account_cn\",\"ok\":1,\"result\":{}}", "native_response_invalid")]
    [InlineData("{\"requestId\":\"{id}\",\"providerKey\":\"native_account_cn\",\"ok\":null,\"result\":{}}", "native_response_invalid")]
    [InlineData("{\"requestId\":\"{id}\",\"providerKey\":\"native_account_cn\",\"ok\":true,\"result\":[]}", "native_response_invalid")]
    [InlineData("{\"requestId\":\"{id}\",\"providerKey\":\"native_account_cn\",\"ok\":true,\"result\":null}", "native_response_invalid")]
    [InlineData("{\"requestId\":\"{id}\",\"providerKey\":\"native_account_cn\",\"ok\":true,\"result\":\"{}\"}", "native_response_invalid")]
    [InlineData("{\"requestId\":\"{id}\",\"providerKey\":\"native_account_cn\",\"ok\":true,\"error\":\"payment_cancelled\"}", "native_response_invalid")]
    [InlineData("{\"requestId\":\"{id}\",\"providerKey\":\"native_account_cn\",\"ok\":false,\"result\":{}}", "native_response_invalid")]
    [InlineData("{\"requestId\":\"{id}\",\"providerKey\":\"native_account_cn\",\"ok\":false,\"error\":null}", "native_response_invalid")]
    [InlineData("{\"requestId\":\"{id}\",\"providerKey\":\"native_account_cn\",\"ok\":false,\"error\":401}", "native_response_invalid")]
    [InlineData("{\"requestId\":\"{id}\",\"providerKey\":\"native_account_cn\",\"ok\":true,\"result\":{\"a\":1,\"a\":2}}", "native_response_invalid")]
    [InlineData("{\"requestId\":\"{id}\",\"providerKey\":\"native_account_cn\",\"ok\":true,\"ok\":true,\"result\":{}}", "native_response_invalid")]
    public void Receive_Answer_IsJudgedStrictly(string template, string outcome)
    {
        var id = Invoke(Account, "account.request");
        _book.Receive(template.Replace("{id}", id, StringComparison.Ordinal));
        _book.Receive(Ok(id));
        Assert.Equal([outcome], _outcomes);
    }

    [Theory]
    [InlineData("account_network_unavailable", "account_network_unavailable")]
    [InlineData("account_refresh_not_sent", "account_refresh_not_sent")]
    [InlineData("account_http_401", "account_http_401")]
    [InlineData("account_http_403", "account_http_403")]
    [InlineData("account_http_429", "account_http_429")]
    [InlineData("account_http_500", "account_http_500")]
    [InlineData("account_http_503", "account_http_503")]
    [InlineData("account_http_599", "account_http_599")]
    [InlineData("payment_cancelled", "payment_cancelled")]
    [InlineData("payment_choice_failed", "payment_choice_failed")]
    [InlineData("payment_config_invalid", "payment_config_invalid")]
    [InlineData("payment_fields_invalid", "payment_fields_invalid")]
    [InlineData("payment_launch_busy", "payment_launch_busy")]
    [InlineData("payment_launcher_unavailable", "payment_launcher_unavailable")]
    [InlineData("payment_operation_unsupported", "payment_operation_unsupported")]
    [InlineData("payment_provider_closed", "payment_provider_closed")]
    [InlineData("payment_provider_invalid", "payment_provider_invalid")]
    [InlineData("payment_provider_outcome_unknown", "payment_provider_outcome_unknown")]
    [InlineData("payment_request_busy", "payment_request_busy")]
    [InlineData("account_http_600", "native_request_failed")]
    [InlineData("account_http_404", "native_request_failed")]
    [InlineData("account_http_50", "native_request_failed")]
    [InlineData("account_http_5000", "native_request_failed")]
    [InlineData("account_http_503\\n", "native_request_failed")]
    [InlineData("account_http_5٠٣", "native_request_failed")]
    [InlineData("ACCOUNT_HTTP_503", "native_request_failed")]
    [InlineData("payment_cancelled ", "native_request_failed")]
    [InlineData("Payment_cancelled", "native_request_failed")]
    [InlineData("native_request_timeout", "native_request_failed")]
    [InlineData("", "native_request_failed")]
    public void Receive_ProviderError_IsPassedOnOrReplaced(string error, string code)
    {
        var id = Invoke(Payment, "payment.request");
        _book.Receive("{\"requestId\":\"" + id + "\",\"providerKey\":\"native_payment_cn\",\"ok\":false,\"error\":\"" + error + "\"}");
        Assert.Equal([code], _outcomes);
    }

    [Fact]
    public void Receive_UnusableMessage_IsIgnored()
    {
        var id = Invoke(Account, "account.request");
        foreach (var message in new[]
        {
            null, string.Empty, "not json", "[]", "{\"requestId\":\"" + id + "\"", "{\"requestId\":null}",
            "{\"requestId\":7}", "{\"providerKey\":\"native_account_cn\",\"ok\":true,\"result\":{}}",
            Ok("tessel_00000000000000000000000000000000"), Ok(id.ToUpperInvariant()), Ok(id + "0"), Ok(id + "\\n"),
            Ok(id[..^1]), Ok(" " + id),
            "{\"requestId\":\"" + id + "\",\"requestId\":\"" + id + "\",\"providerKey\":\"native_account_cn\",\"ok\":true,\"result\":{}}",
        })
        {
            _book.Receive(message);
        }

        Assert.Empty(_outcomes);
        _book.Receive(Ok(id));
        Assert.Equal(["ok {}"], _outcomes);
    }

    [Fact]
    public void Receive_MessageOverIncomingCap_IsIgnored()
    {
        var id = Invoke(Account, "account.request");
        var frame = Ok(id, "{\"p\":\"\"}");
        var fits = Ok(id, "{\"p\":\"" + new string('a', 65536 - frame.Length) + "\"}");
        Assert.Equal(65536, Encoding.UTF8.GetByteCount(fits));

        _book.Receive(Ok(id, "{\"p\":\"" + new string('a', 65537 - frame.Length) + "\"}"));
        var wideChars = Ok(id, "{\"p\":\"" + new string('é', (65536 - frame.Length) / 2) + "é\"}");
        Assert.True(wideChars.Length < 65536);
        _book.Receive(wideChars);
        Assert.Empty(_outcomes);

        _book.Receive(fits);
        Assert.Single(_outcomes);
        Assert.StartsWith("ok {\"p\":\"aaa", _outcomes[0], StringComparison.Ordinal);
    }

    [Fact]
    public void InvokeProvider_EnvelopeOverCap_FailsWithoutSending()
    {
        var frame = CanonicalJson.Write(Envelope("tessel_" + new string('0', 32), ""));
        Invoke(Account, "account.request", Padding(32768 - frame.Length));
        Assert.Equal(32768, Encoding.UTF8.GetByteCount(Assert.Single(_sent)));

        Invoke(Account, "account.request", Padding(32769 - frame.Length));
        Invoke(Account, "account.request", new JsonObject().Add("p", new string('é', (32768 - frame.Length) / 6) + "é"));
        Assert.Equal(["native_invoke_failed", "native_invoke_failed"], _outcomes);
        Assert.Single(_sent);
    }

    [Fact]
    public void InvokeProvider_SendThrows_FailsAndFreesTheSlot()
    {
        _onSend = _ => throw new InvalidOperationException("native_activity_unavailable");
        for (var i = 0; i < 40; i++)
        {
            Invoke(Account, "account.request");
        }

        Assert.Equal(Enumerable.Repeat("native_invoke_failed", 40), _outcomes);
        _now += 1000;
        _book.Tick();
        _book.Clear();
        Assert.Equal(40, _outcomes.Count);
    }

    [Fact]
    public void InvokeProvider_AnsweredInsideSendThatThenThrows_ReportsOnlyTheAnswer()
    {
        _onSend = text =>
        {
            _book.Receive(Ok(IdOf(text)));
            throw new InvalidOperationException("late send error");
        };
        Invoke(Account, "account.request");
        Assert.Equal(["ok {}"], _outcomes);
    }

    [Fact]
    public void InvokeProvider_ClearedInsideSendThatThenThrows_ReportsOnlyTheCancel()
    {
        _onSend = _ =>
        {
            _book.Clear();
            throw new InvalidOperationException("late send error");
        };
        Invoke(Account, "account.request");
        Assert.Equal(["native_request_canceled"], _outcomes);
    }

    [Fact]
    public void Receive_CallbackThrows_ReachesCallerAndRequestIsGone()
    {
        var failures = 0;
        _book.InvokeProvider(Account, "account.request", new JsonObject(), _ => throw new InvalidOperationException("boom"), _ => failures++);
        var id = IdOf(_sent[^1]);

        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => _book.Receive(Ok(id))).Message);
        _book.Receive(Ok(id));
        _now += 1000;
        _book.Tick();
        _book.Clear();
        Assert.Equal(0, failures);
    }

    [Fact]
    public void Receive_FailureCallbackThrows_ReachesCaller()
    {
        _book.InvokeProvider(Account, "account.request", new JsonObject(), _ => { }, code => throw new InvalidOperationException(code));
        var id = IdOf(_sent[^1]);
        var error = Assert.Throws<InvalidOperationException>(() => _book.Receive(Ok(id).Replace("native_account_cn", "native_payment_cn", StringComparison.Ordinal)));
        Assert.Equal("native_response_invalid", error.Message);
    }

    [Fact]
    public void Tick_CallbackThrows_EndsTickAndNextTickFinishes()
    {
        var calls = 0;
        for (var i = 0; i < 3; i++)
        {
            _book.InvokeProvider(Account, "account.request", new JsonObject(), _ => { }, _ =>
            {
                calls++;
                throw new InvalidOperationException("listener");
            });
        }

        _now += 30;
        Assert.Throws<InvalidOperationException>(_book.Tick);
        Assert.Equal(1, calls);
        Assert.Throws<InvalidOperationException>(_book.Tick);
        Assert.Throws<InvalidOperationException>(_book.Tick);
        _book.Tick();
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Tick_CallbackClearsBook_EachRequestEndsOnce()
    {
        _book.InvokeProvider(Account, "account.request", new JsonObject(), _ => { }, code =>
        {
            _outcomes.Add(code);
            _book.Clear();
        });
        Invoke(Account, "account.request");
        _now += 30;
        _book.Tick();
        Assert.Equal(["native_request_timeout", "native_request_canceled"], _outcomes);
    }

    [Fact]
    public void Clear_CallbacksThrow_EveryRequestIsStillCanceled()
    {
        var canceled = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            _book.InvokeProvider(Account, "account.present_login", new JsonObject(), _ => { }, code =>
            {
                canceled.Add(code);
                throw new InvalidOperationException("listener");
            });
        }

        var ids = _sent.Select(IdOf).ToList();
        _book.Clear();
        Assert.Equal(Enumerable.Repeat("native_request_canceled", 3), canceled);
        foreach (var id in ids)
        {
            _book.Receive(Ok(id));
        }

        Assert.Equal(3, canceled.Count);
    }

    [Fact]
    public void Failure_Callback_MayStartNewRequest()
    {
        _book.InvokeProvider(Account, "account.request", new JsonObject(), _ => { }, _ => Invoke(Account, "account.request"));
        _now += 30;
        _book.Tick();
        Assert.Equal(2, _sent.Count);
        _book.Receive(Ok(IdOf(_sent[1])));
        Assert.Equal(["ok {}"], _outcomes);
    }

    private static JsonObject Padding(int length) => new JsonObject().Add("p", new string('x', length));

    private static JsonObject Envelope(string id, string pad) =>
        new JsonObject().Add("requestId", id).Add("providerKey", Account).Add("method", "account.request").Add("payload", new JsonObject().Add("p", pad));

    private static string IdOf(string envelope) => NativeRaruzuGameProtocol.Text(JsonValue.Parse(envelope), "requestId");

    private static string Ok(string id, string result = "{}", string provider = Account) =>
        "{\"requestId\":\"" + id + "\",\"providerKey\":\"" + provider + "\",\"ok\":true,\"result\":" + result + "}";

    /// <summary>Sends a request that records its outcome; returns its id, or null when nothing was sent.</summary>
    private string Invoke(string provider, string method, JsonValue? payload = null)
    {
        var sentBefore = _sent.Count;
        _book.InvokeProvider(
            provider,
            method,
            payload ?? new JsonObject(),
            result => _outcomes.Add("ok " + CanonicalJson.Write(result)),
            _outcomes.Add);
        return _sent.Count > sentBefore ? IdOf(_sent[sentBefore]) : null!;
    }
}

using Platform.Json;
using StandIns.ChannelSdk;
using StandIns.ChannelSdk.Payment;
using Velmora;

namespace Services.Tests.NativeAccount.Payment;

/// <summary>The checkout against the simulated payment provider, through a real request book on the headless host.</summary>
[Collection(EngineCollection.Name)]
public sealed class NativeCnPaymentTests
{
    [Fact]
    public void Checkout_ValidProvider_SendsThreeRequestsAndReturnsTheClientResult()
    {
        using var harness = new PaymentHarness();

        var result = harness.ResultOf(harness.Start());

        Assert.Equal(PaymentHarness.OrderId, result.GetText("native_order_id"));
        Assert.Equal("alipay", result.GetText("provider_key"));
        Assert.Equal("requires_server_reconciliation", result.GetText("status"));
        Assert.Equal(
            [("payment.request", "authorization_grants"), ("payment.request", "authorize"), ("payment.checkout_and_launch", "merchant_checkout")],
            harness.Envelopes.Select(e => (e.GetText("method"), e.GetObject("payload").GetText("operation"))));
        var payload = harness.Envelopes[0].GetObject("payload");
        Assert.Equal(["operation", "orderId", "accessToken", "body", "commandKey"], payload.Members.Select(m => m.Key));
        Assert.Equal(NativeFixtures.AccessToken, payload.GetText("accessToken"));
        var keys = harness.Envelopes.Select(e => e.GetObject("payload").GetText("commandKey")).ToList();
        var stem = keys[0][..^"_grants".Length];
        Assert.Matches("^tessel_pay_[0-9a-f]{32}$", stem);
        Assert.Equal([stem + "_grants", stem + "_authorize", stem + "_checkout"], keys);
        Assert.Equal(["role_grant", "policy_grant"], harness.Envelopes[1].GetObject("payload").GetObject("body").Members.Select(m => m.Key));

        harness.ResultOf(harness.Start());
        Assert.NotEqual(stem, harness.Envelopes[3].GetObject("payload").GetText("commandKey")[..stem.Length]);
    }

    [Fact]
    public void Checkout_WeChatWallet_PaysWithTheOrdersWallet()
    {
        using var harness = new PaymentHarness(new AutomaticChannelPrompt());
        harness.Options.Payment.Orders.Add(new global::StandIns.Shared.PreparedPaymentOrder(PaymentHarness.OrderId, PaymentHarness.CpOrderId, 600, "wechat-pay"));

        var result = harness.ResultOf(harness.Start(wallet: "wechat-pay"));

        Assert.Equal("wechat-pay", result.GetText("provider_key"));
    }

    [Theory]
    [InlineData("Alipay", PaymentHarness.OrderId, "payment_provider_invalid")]
    [InlineData("", PaymentHarness.OrderId, "payment_provider_invalid")]
    [InlineData("alipay", "01JF0V8M2K4N6P8R0T2W4Y6B00", "payment_fields_invalid")]
    [InlineData("alipay", PaymentHarness.OrderId + "\n", "payment_fields_invalid")]
    [InlineData("alipay", "", "payment_fields_invalid")]
    public void Checkout_BadArguments_FailsWithoutSending(string wallet, string order, string code)
    {
        using var harness = new PaymentHarness();

        var task = harness.Start(order, wallet: wallet);

        Assert.Equal(code, harness.FailureOf(task));
        Assert.Empty(harness.Envelopes);
    }

    [Theory]
    [InlineData("{}", "native_game_response_invalid")]
    [InlineData("generation:0", "payment_session_invalid")]
    [InlineData("generation:-1", "payment_session_invalid")]
    [InlineData("player:01J5C8E0D4F3G2H1J0K9M8N7Q7", "payment_session_invalid")]
    [InlineData("generation:\"3\"", "payment_fields_invalid")]
    public void Checkout_SessionUnfitForPaying_Fails(string session, string code)
    {
        using var harness = new PaymentHarness();
        harness.SessionText = session switch
        {
            "{}" => "{}",
            _ when session.StartsWith("generation:", StringComparison.Ordinal) => NativeFixtures.SimulatedSessionText(session["generation:".Length..]),
            _ => NativeFixtures.SimulatedSessionText().Replace(NativeFixtures.PlayerId, session["player:".Length..], StringComparison.Ordinal),
        };

        Assert.Equal(code, harness.FailureOf(harness.Start()));
        Assert.Empty(harness.Envelopes);
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(6, 2)]
    [InlineData(7, 3)]
    public void Checkout_SessionChangesBeforeOrAfterARequest_FailsAndSendsNoMore(int changedFromRead, int sent)
    {
        using var harness = new PaymentHarness();
        harness.BeforeSessionRead = read =>
        {
            if (read == changedFromRead)
            {
                harness.SessionText = NativeFixtures.SimulatedSessionText("4");
            }
        };

        Assert.Equal("payment_session_changed", harness.FailureOf(harness.Start()));
        Assert.Equal(sent, harness.Envelopes.Count);
    }

    [Theory]
    [InlineData("access")]
    [InlineData("session")]
    public void Checkout_SessionChangesWhileCashierIsOpen_FailsWhenTheReplyArrives(string change)
    {
        var prompt = new HeldPrompt();
        using var harness = new PaymentHarness(prompt);
        var task = harness.Start();
        harness.Host.RunUntil(() => prompt.Pending is not null, 30, "the cashier opens");

        harness.SessionText = change == "access"
            ? NativeFixtures.SimulatedSessionText().Replace(NativeFixtures.AccessToken, NativeAccountTokenSettings.Default.AccessTokenPrefix + NativeFixtures.TokenBody(42) + "Q", StringComparison.Ordinal)
            : NativeFixtures.SimulatedSessionText("4");
        harness.Host.RunFrames(3);
        Assert.False(task.IsCompleted);
        prompt.Pending!(0);

        Assert.Equal("payment_session_changed", harness.FailureOf(task));
    }

    [Fact]
    public void Checkout_OnlyRefreshTokenChanges_Completes()
    {
        using var harness = new PaymentHarness();
        harness.BeforeSessionRead = read => harness.SessionText = NativeFixtures.SimulatedSessionText(refreshBody: read % 2 == 0 ? "43" : "44");

        harness.ResultOf(harness.Start());
    }

    [Fact]
    public void Checkout_WhileRunning_SecondCallIsBusyAndFirstCompletes()
    {
        using var harness = new PaymentHarness();
        var first = harness.Start();

        var second = harness.Start();

        Assert.Equal("payment_launch_busy", harness.FailureOf(second));
        harness.ResultOf(first);
        Assert.Equal(3, harness.Envelopes.Count);
    }

    [Theory]
    [InlineData("amount_minor", false, "payment_grant_context_invalid")]
    [InlineData("native_order_id", false, "payment_grant_context_invalid")]
    [InlineData("session_generation", true, "payment_grant_context_invalid")]
    [InlineData("order_commitment", false, "payment_grant_context_invalid")]
    [InlineData("server_id", false, "payment_grant_invalid")]
    [InlineData("role_id", false, "payment_grant_invalid")]
    [InlineData("grant_id", false, "payment_grant_invalid")]
    [InlineData("issued_at", false, "payment_grant_invalid")]
    [InlineData("expires_at", false, "payment_grant_invalid")]
    [InlineData("policy_version", true, "payment_grant_invalid")]
    [InlineData("allowed", true, "payment_grant_invalid")]
    [InlineData("key_id", false, "payment_grant_invalid")]
    [InlineData("signature", true, "payment_grant_invalid")]
    [InlineData("payload", false, "payment_grant_invalid")]
    public void Checkout_GrantFieldWrong_Fails(string field, bool policy, string code)
    {
        using var harness = new PaymentHarness();
        harness.Options.Payment.Fault = SimulatedPaymentFault.WrongGrantField;
        harness.Options.Payment.WrongField = field;
        harness.Options.Payment.WrongInPolicyGrant = policy;

        Assert.Equal(code, harness.FailureOf(harness.Start()));
        Assert.Single(harness.Envelopes);
    }

    [Theory]
    [InlineData(nameof(SimulatedPaymentFault.ExpiredGrant), "payment_grant_invalid", 1)]
    [InlineData(nameof(SimulatedPaymentFault.FutureGrant), "payment_grant_invalid", 1)]
    [InlineData(nameof(SimulatedPaymentFault.SameIssuer), "payment_grant_issuers_invalid", 1)]
    [InlineData(nameof(SimulatedPaymentFault.OversizedReply), "payment_response_invalid", 1)]
    [InlineData(nameof(SimulatedPaymentFault.CashierClosed), "payment_provider_closed", 3)]
    [InlineData(nameof(SimulatedPaymentFault.UnknownOutcome), "payment_provider_outcome_unknown", 3)]
    public void Checkout_ProviderFault_FailsWithItsCode(string fault, string code, int sent)
    {
        using var harness = new PaymentHarness();
        harness.Options.Payment.Fault = Enum.Parse<SimulatedPaymentFault>(fault);

        Assert.Equal(code, harness.FailureOf(harness.Start()));
        Assert.Equal(sent, harness.Envelopes.Count);
    }

    [Fact]
    public void Checkout_PlayerClosesCashier_FailsWithPaymentCancelled()
    {
        using var harness = new PaymentHarness(new AutomaticChannelPrompt(1));

        Assert.Equal("payment_cancelled", harness.FailureOf(harness.Start()));
    }

    [Theory]
    [InlineData("payment.request", 60)]
    [InlineData("payment.checkout_and_launch", 600)]
    public void Checkout_ProviderNeverAnswers_TimesOutAtTheBooksDeadline(string method, double seconds)
    {
        using var harness = new PaymentHarness();
        harness.Options.FaultMethods.Add(method);
        harness.Options.NeverAnswer = true;
        var task = harness.Start();
        harness.Host.RunFrames(10);

        harness.Host.AdvanceTime(seconds - 1);
        harness.Host.RunFrames(1);
        Assert.False(task.IsCompleted);
        harness.Host.AdvanceTime(1);

        Assert.Equal("native_request_timeout", harness.FailureOf(task));
    }

    [Fact]
    public void Checkout_AnswerArrivesAfterTheDeadline_IsInvalid()
    {
        using var harness = new PaymentHarness();
        harness.Options.FaultMethods.Add("payment.request");
        harness.Options.DelayFrames = 2;
        var task = harness.Start();
        harness.Host.RunFrames(2);
        harness.Host.AdvanceTime(61);

        Assert.Equal("native_response_invalid", harness.FailureOf(task));
    }

    [Fact]
    public void Checkout_ProviderFailureText_PassedOnOrMasked()
    {
        using var harness = new PaymentHarness();
        harness.Options.FaultMethods.Add("payment.checkout_and_launch");
        harness.Options.FailureText = "payment_launcher_unavailable";
        Assert.Equal("payment_launcher_unavailable", harness.FailureOf(harness.Start()));

        harness.Options.FailureText = "Cashier crashed";
        Assert.Equal("native_request_failed", harness.FailureOf(harness.Start()));
    }

    /// <summary>Keeps each question open until the test answers it.</summary>
    private sealed class HeldPrompt : IChannelPrompt
    {
        public Action<int>? Pending { get; private set; }

        public void Ask(string title, string message, IReadOnlyList<string> buttons, Action<int> answered) => Pending = answered;
    }
}

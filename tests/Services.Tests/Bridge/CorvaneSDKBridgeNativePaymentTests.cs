/*
 * Follows a native payment from Pay through the wallet choice, the HTTP preparation at the gateway
 * and the cashier to its end. The constructor registers the account and the order with the
 * simulated provider; Start then builds the SDK, the harness and a logged-in bridge state. A test
 * calls Pay, answers dialogs through a prompt, waits for the preparation request and answers it
 * through _http, then runs frames. Success raises no event and is recognised by a log line, while
 * a failure arrives as a PayFail event with a code; NativePaymentBusy tells whether a run is still
 * going.
 */
using System.Text;
using Platform.Core;
using Platform.Http;
using Platform.Json;
using Services.Tests.NativeAccount;
using Services.Tests.NativeAccount.Payment;
using StandIns.ChannelSdk;
using StandIns.ChannelSdk.Payment;
using StandIns.Shared;
using Testing;
using Velmora;

namespace Services.Tests.Bridge;

/// <summary>
/// <see cref="CorvaneSDKBridge.Pay"/> in native account mode against the simulated payment provider, with the
/// game gateway's preparation answered by a scripted HTTP client.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class CorvaneSDKBridgeNativePaymentTests : IDisposable
{
    /// <summary>
    /// Sent as the bearer token of the preparation request, separate from the access token of the
    /// account session.
    /// </summary>
    private const string UserToken = "vmuser_test-admission-token";
    /// <summary>
    /// Tests wait for this exact line because a finished checkout gives no other signal than the
    /// busy flag.
    /// </summary>
    private const string SuccessLine = "[RaruzuSDK] 收银台已返回，等待服务器核对订单到账。";

    /// <summary>
    /// The amount is in minor units: the 6 that Pay passes by default becomes 6 * 100 = 600. The
    /// ids and the amount match the order registered in the constructor.
    /// </summary>
    private static readonly string Prepared =
        "{\"code\":0,\"data\":{\"cp_order_id\":\"" + PaymentHarness.CpOrderId + "\",\"amount_minor\":600,\"native_order_id\":\"" + PaymentHarness.OrderId + "\"}}";

    private readonly SimulatedChannelOptions _options = new() { Contract = SimulatedChannelContract.Native };
    private readonly FakeHttpClient _http = new();
    private BridgeHarness? _harness;
    private SimulatedChannelActivity? _harnessActivity;

    public CorvaneSDKBridgeNativePaymentTests()
    {
        // The provider knows the account by the access token and the order by its ids and amount,
        // so these must agree with the session set in Start and with Prepared.
        _options.Payment.Accounts[NativeFixtures.AccessToken] = new SimulatedPaymentAccount(NativeFixtures.PlayerId, NativeFixtures.SessionId, 3);
        _options.Payment.Orders.Add(new PreparedPaymentOrder(PaymentHarness.OrderId, PaymentHarness.CpOrderId, 600, "alipay"));
    }

    private BridgeHarness H => _harness!;

    public void Dispose()
    {
        _harness?.Dispose();
    }

    [Fact]
    public void Pay_WholeCheckout_LogsTheCashierLineAndRaisesNoEvent()
    {
        Start();

        Pay();
        AwaitPreparation();

        var request = _http.Requests[0];
        Assert.Equal(("POST", "https://gateway.velmora.test/common/v1/UnifiedSdkPaymentPrepare"), (request.Method, request.Url));
        // The list is compared whole, so an additional header would fail the test.
        Assert.Equal([new("Content-Type", "application/json"), new("Authorization", "Bearer " + UserToken)], request.Headers);
        Assert.Equal("{\"cp_order_id\":\"cp_order_1\",\"provider_key\":\"alipay\"}", Encoding.UTF8.GetString(request.Body!));
        // The request follows no redirect and gives up after 15 seconds.
        Assert.Equal((0, 15), (request.RedirectLimit, request.TimeoutSeconds));
        Assert.True(H.Bridge.NativePaymentBusy);

        _http.Answer(200, Prepared);
        H.Host.RunUntil(() => H.Host.Logs.Contains(SuccessLine), 30, "the cashier returns");
        H.Host.RunFrames(3);

        Assert.False(H.Bridge.NativePaymentBusy);
        Assert.Empty(H.Events);
        Assert.Equal(1, H.Host.Logs.Count(SuccessLine));
    }

    /// <summary>
    /// Each failing row spoils one precondition. An order id must start with a letter or digit
    /// among these cases, may not end in a newline, which a .NET pattern ending in $ would let
    /// through, and may be 190 characters long but not 191. Amounts must be finite and positive;
    /// 0.01 is a single minor unit.
    /// </summary>
    [Theory]
    [InlineData(false, UserToken, "cp_order_1", 6f, "native_tap_compliance_required")]
    [InlineData(true, null, "cp_order_1", 6f, "native_payment_game_session_required")]
    [InlineData(true, "", "cp_order_1", 6f, "native_payment_game_session_required")]
    [InlineData(true, UserToken, "", 6f, "native_payment_game_session_required")]
    [InlineData(true, UserToken, ".order", 6f, "native_payment_game_session_required")]
    [InlineData(true, UserToken, "-order", 6f, "native_payment_game_session_required")]
    [InlineData(true, UserToken, ":order", 6f, "native_payment_game_session_required")]
    [InlineData(true, UserToken, "_order", 6f, "native_payment_game_session_required")]
    [InlineData(true, UserToken, "order\n", 6f, "native_payment_game_session_required")]
    [InlineData(true, UserToken, "191", 6f, "native_payment_game_session_required")]
    [InlineData(true, UserToken, "cp_order_1", 0f, "native_payment_game_session_required")]
    [InlineData(true, UserToken, "cp_order_1", -6f, "native_payment_game_session_required")]
    [InlineData(true, UserToken, "cp_order_1", float.NaN, "native_payment_game_session_required")]
    [InlineData(true, UserToken, "cp_order_1", float.PositiveInfinity, "native_payment_game_session_required")]
    [InlineData(true, UserToken, "cp_order_1", float.NegativeInfinity, "native_payment_game_session_required")]
    [InlineData(true, UserToken, "190", 6f, null)]
    [InlineData(true, UserToken, "cp_order_1", 0.01f, null)]
    public void Pay_Preconditions_FailAtOnceWithoutTouchingBusy(bool permitted, string? token, string order, float amount, string? code)
    {
        Start(permitted: permitted, token: token);
        // The two names stand for lengths: "A" plus 189 letters is 190 characters, plus 190
        // letters is 191.
        var id = order switch
        {
            "190" => "A" + new string('b', 189),
            "191" => "A" + new string('b', 190),
            _ => order,
        };

        Pay(id, amount);

        if (code is null)
        {
            Assert.True(H.Bridge.NativePaymentBusy);
            Assert.Empty(H.Events);
        }
        else
        {
            Assert.Equal(["PayFail:" + code], H.Events);
            Assert.False(H.Bridge.NativePaymentBusy);
            // Nothing may reach the activity, so the wallet dialog never opened.
            Assert.Empty(Envelopes());
        }
    }

    /// <summary>
    /// Four ways to end without a usable wallet share one code, and none of them may send the
    /// preparation. The provider's own text payment_choice_failed is not passed on.
    /// </summary>
    [Theory]
    [InlineData("cancel")]
    [InlineData("Alipay")]
    [InlineData("logout")]
    [InlineData("failure")]
    public void Pay_WalletNotChosen_FailsWithChoiceCancelled(string how)
    {
        var prompt = new HeldPrompt();
        // The rewrite changes the activity's answer on its way to the bridge, so the wallet comes
        // back in a different casing and is not recognised.
        Start(prompt, rewrite: how == "Alipay" ? text => text.Replace("\"alipay\"", "\"Alipay\"", StringComparison.Ordinal) : null);
        if (how == "failure")
        {
            _options.FaultMethods.Add("payment.choose_wallet");
            _options.FailureText = "payment_choice_failed";
        }

        Pay();
        H.Host.RunFrames(1);
        // The failure row needs no action here, because its fault already ends the choice.
        switch (how)
        {
            case "cancel":
                prompt.Answer(2);
                break;
            case "Alipay":
                prompt.Answer(0);
                break;
            case "logout":
                H.Bridge.Logout();
                break;
        }

        H.Host.RunUntil(() => H.Events.Exists(e => e.StartsWith("PayFail", StringComparison.Ordinal)), 10, "the payment fails");

        // Contains is used because the logout row also raises LogoutSuccess.
        Assert.Contains("PayFail:native_payment_choice_cancelled", H.Events);
        Assert.False(H.Bridge.NativePaymentBusy);
        Assert.Empty(_http.Requests);
    }

    /// <summary>
    /// The code may be the number 0 or the text "0", and the amount 600 or "600", but not "00",
    /// "0600" or a decimal form. The order id must match the one paid for and the status must be
    /// exactly 200. A missing native_order_id gets through the preparation and fails in the
    /// checkout, hence its different code.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0,\"data\":{\"cp_order_id\":\"cp_order_1\",\"amount_minor\":600,\"native_order_id\":\"ORDER\"}}", 200, null)]
    [InlineData("{\"code\":\"0\",\"data\":{\"cp_order_id\":\"cp_order_1\",\"amount_minor\":\"600\",\"native_order_id\":\"ORDER\"}}", 200, null)]
    [InlineData("{\"code\":\"00\",\"data\":{\"cp_order_id\":\"cp_order_1\",\"amount_minor\":600,\"native_order_id\":\"ORDER\"}}", 200, "native_payment_preparation_rejected")]
    [InlineData("{\"data\":{\"cp_order_id\":\"cp_order_1\",\"amount_minor\":600,\"native_order_id\":\"ORDER\"}}", 200, "native_payment_preparation_rejected")]
    [InlineData("{\"code\":0,\"data\":{\"cp_order_id\":\"cp_order_1\",\"amount_minor\":\"600.0\",\"native_order_id\":\"ORDER\"}}", 200, "native_payment_preparation_rejected")]
    [InlineData("{\"code\":0,\"data\":{\"cp_order_id\":\"cp_order_1\",\"amount_minor\":\"0600\",\"native_order_id\":\"ORDER\"}}", 200, "native_payment_preparation_rejected")]
    [InlineData("{\"code\":0,\"data\":{\"cp_order_id\":\"cp_order_1\",\"amount_minor\":600.0,\"native_order_id\":\"ORDER\"}}", 200, "native_payment_preparation_rejected")]
    [InlineData("{\"code\":0,\"data\":{\"cp_order_id\":\"cp_order_2\",\"amount_minor\":600,\"native_order_id\":\"ORDER\"}}", 200, "native_payment_preparation_rejected")]
    [InlineData("{\"code\":0,\"data\":\"none\"}", 200, "native_payment_preparation_rejected")]
    [InlineData("{\"code\":0,\"data\":{\"cp_order_id\":\"cp_order_1\",\"amount_minor\":600,\"native_order_id\":\"ORDER\"}}", 201, "native_payment_preparation_rejected")]
    [InlineData("{\"code\":0,\"data\":{\"cp_order_id\":\"cp_order_1\",\"amount_minor\":600,\"native_order_id\":\"ORDER\"}}", 500, "native_payment_preparation_rejected")]
    [InlineData("not json", 200, "native_payment_preparation_rejected")]
    [InlineData("{\"code\":0,\"data\":{\"cp_order_id\":\"cp_order_1\",\"amount_minor\":600}}", 200, "payment_fields_invalid")]
    public void Pay_PreparationAnswer_AcceptedOnlyInItsForms(string answer, int status, string? code)
    {
        Start();
        Pay();
        AwaitPreparation();

        _http.Answer(status, answer.Replace("ORDER", PaymentHarness.OrderId, StringComparison.Ordinal));

        AssertOutcome(code);
    }

    /// <summary>
    /// The limit is inclusive: 4096 passes and 4097 is rejected.
    /// </summary>
    [Theory]
    [InlineData(4096, null)]
    [InlineData(4097, "native_payment_preparation_rejected")]
    [InlineData(1 << 20, "native_payment_preparation_rejected")]
    public void Pay_PreparationAnswerSize_LimitedWhileItArrives(int size, string? code)
    {
        Start();
        Pay();
        AwaitPreparation();
        // Prepared loses its closing brace and gains the pad member and a new brace, which adds
        // the length of the empty member. Subtracting both lengths makes the body exactly size
        // characters long.
        var padding = size - Prepared.Length - ",\"pad\":\"\"".Length;

        _http.Answer(200, Prepared[..^1] + ",\"pad\":\"" + new string('x', padding) + "\"}");

        // Up to 1024 bytes beyond the limit are tolerated for the piece in transit. For the row of
        // 1 << 20 bytes this proves that the transfer was cut short, not measured at the end.
        Assert.True(_http.DeliveredBytes <= 4096 + 1024, "the transfer should stop once the limit is passed");
        AssertOutcome(code);
    }

    [Fact]
    public void Pay_ConnectionFails_PreparationRejected()
    {
        Start();
        Pay();
        AwaitPreparation();

        _http.FailConnection();

        AssertOutcome("native_payment_preparation_rejected");
    }

    /// <summary>
    /// Logging out does not abort the request: the payment stays busy until the answer comes, and
    /// then even a valid answer is rejected.
    /// </summary>
    [Fact]
    public void Pay_LogoutDuringPreparation_WaitsForTheAnswerThenRejects()
    {
        Start();
        Pay();
        AwaitPreparation();

        H.Bridge.Logout();
        H.Host.RunFrames(5);
        Assert.Equal(["LogoutSuccess"], H.Events);
        Assert.True(H.Bridge.NativePaymentBusy);

        _http.Answer(200, Prepared);
        AssertOutcome("native_payment_preparation_rejected");
    }

    /// <summary>
    /// Codes from the provider reach the game unchanged. A logout during the checkout leaves the
    /// result open, so it becomes unconfirmed and the log warns that the order may still be paid.
    /// </summary>
    [Theory]
    [InlineData("close", "payment_cancelled")]
    [InlineData(nameof(SimulatedPaymentFault.UnknownOutcome), "payment_provider_outcome_unknown")]
    [InlineData(nameof(SimulatedPaymentFault.SameIssuer), "payment_grant_issuers_invalid")]
    [InlineData("logout", "native_payment_checkout_unconfirmed")]
    public void Pay_CheckoutFails_ReachesTheGameWithItsCodeOrUnconfirmed(string how, string code)
    {
        var prompt = new HeldPrompt();
        Start(prompt);
        if (how is not ("close" or "logout"))
        {
            _options.Payment.Fault = Enum.Parse<SimulatedPaymentFault>(how);
        }

        Pay();
        H.Host.RunFrames(1);
        prompt.Answer(0);
        AwaitPreparation();
        _http.Answer(200, Prepared);
        // The wallet question was already answered, so a pending one is now the cashier. The fault
        // rows may fail before it opens, and the second condition covers them.
        H.Host.RunUntil(() => prompt.Pending is not null || H.Events.Count > 0, 30, "the cashier opens or the checkout fails");
        if (how == "close")
        {
            prompt.Answer(1);
        }
        else if (how == "logout")
        {
            H.Bridge.Logout();
        }

        H.Host.RunUntil(() => H.Events.Exists(e => e.StartsWith("PayFail", StringComparison.Ordinal)), 30, "the payment fails");
        H.Host.RunFrames(3);

        // Filtered to PayFail because the logout row also raises LogoutSuccess; the comparison
        // still demands exactly one failure.
        Assert.Equal(["PayFail:" + code], H.Events.Where(e => e.StartsWith("PayFail", StringComparison.Ordinal)));
        Assert.False(H.Bridge.NativePaymentBusy);
        Assert.Contains("dismissNativeCashier", _harnessActivity!.Calls);
        // An equality, so the warning must appear for the logout row and must be absent for the
        // others.
        Assert.Equal(how == "logout", H.Host.Logs.Entries.Any(e => e.Message.Contains("the order may still be paid", StringComparison.Ordinal)));
        Assert.False(H.Host.Logs.Contains(SuccessLine));
    }

    [Fact]
    public void Pay_LogoutWhileTheDrawnCashierIsOpen_FailureClosesTheCashier()
    {
        Start(new DrawnChannelPrompt());
        Pay();
        H.Host.RunFrames(1);
        Click("Panel/Button0");
        AwaitPreparation();
        _http.Answer(200, Prepared);
        // The wallet choice and the cashier share a dialog name, so only the title tells that the
        // cashier is the one open.
        H.Host.RunUntil(() => Dialog() is { } open && open.FindPath("Panel/Title")?.GetComponent<Platform.UI.Text>()?.Value == "收银台", 30, "the cashier opens");

        H.Bridge.Logout();
        H.Host.RunUntil(() => H.Events.Contains("PayFail:native_payment_checkout_unconfirmed"), 10, "the payment fails");
        H.Host.RunFrames(2);

        Assert.Null(Dialog());
        Assert.False(H.Host.Logs.Contains(SuccessLine));
    }

    [Fact]
    public void Pay_AgainFromTheFailureEvent_StartsANewRunAndTheOldOneStops()
    {
        var prompt = new HeldPrompt();
        Start(prompt);
        // Lets the handler pay again once only; without it every later failure would start another
        // run.
        var again = true;
        H.Bridge.OnPayFailEvent += _ =>
        {
            if (again)
            {
                again = false;
                Pay();
            }
        };

        Pay();
        H.Host.RunFrames(1);
        prompt.Answer(2);
        H.Host.RunFrames(3);

        // The Pay inside the handler is not refused as busy, which means that the first run had
        // given up its busy state before raising the event.
        Assert.Equal(["PayFail:native_payment_choice_cancelled"], H.Events);
        Assert.True(H.Bridge.NativePaymentBusy);
        // The prompt now holds the second run's wallet question, since the first was used up by
        // the cancel.
        prompt.Answer(0);
        AwaitPreparation();
        _http.Answer(200, Prepared);
        H.Host.RunUntil(() => prompt.Pending is not null, 30, "the second run's cashier opens");
        prompt.Answer(0);
        H.Host.RunUntil(() => H.Host.Logs.Contains(SuccessLine), 30, "the second run's cashier returns");
        // The first run ended before its preparation, so the single request belongs to the second.
        Assert.Single(_http.Requests);
        Assert.Single(H.Events);
    }

    /// <summary>
    /// The second call is refused within the call itself and leaves the running payment busy.
    /// </summary>
    [Fact]
    public void Pay_WhileRunning_RefusedAsBusy()
    {
        Start();
        Pay();

        Pay();

        Assert.Equal(["PayFail:native_payment_busy"], H.Events);
        Assert.True(H.Bridge.NativePaymentBusy);
    }

    /// <summary>
    /// A message passes only if it is shaped like a code. A bare "payment_", a capital letter, a
    /// trailing newline or free text is replaced, so internal messages do not reach the game.
    /// </summary>
    [Theory]
    [InlineData("payment_cancelled", "payment_cancelled")]
    [InlineData("native_request_timeout", "native_request_timeout")]
    [InlineData("account_http_503", "account_http_503")]
    [InlineData("payment_", "native_payment_checkout_unconfirmed")]
    [InlineData("payment_Cancelled", "native_payment_checkout_unconfirmed")]
    [InlineData("payment_cancelled\n", "native_payment_checkout_unconfirmed")]
    [InlineData("JSON member 'status' is missing", "native_payment_checkout_unconfirmed")]
    public void CheckoutFailureCode_OnlyCodesPassOn(string message, string code) =>
        Assert.Equal(code, CorvaneSDKBridge.CheckoutFailureCode(Task.FromException(new InvalidOperationException(message))));

    /// <summary>
    /// After the prefix 80 characters are accepted and 81 are not. Tasks that were cancelled, are
    /// unfinished or succeeded hold no exception to read, and the unfinished one must not be waited
    /// for.
    /// </summary>
    [Fact]
    public void CheckoutFailureCode_LongCodeCancelledOrUnfinished_Unconfirmed()
    {
        Assert.Equal("payment_" + new string('a', 80), CorvaneSDKBridge.CheckoutFailureCode(Task.FromException(new InvalidOperationException("payment_" + new string('a', 80)))));
        Assert.Equal("native_payment_checkout_unconfirmed", CorvaneSDKBridge.CheckoutFailureCode(Task.FromException(new InvalidOperationException("payment_" + new string('a', 81)))));
        Assert.Equal("native_payment_checkout_unconfirmed", CorvaneSDKBridge.CheckoutFailureCode(Task.FromCanceled(new CancellationToken(true))));
        Assert.Equal("native_payment_checkout_unconfirmed", CorvaneSDKBridge.CheckoutFailureCode(new TaskCompletionSource().Task));
        Assert.Equal("native_payment_checkout_unconfirmed", CorvaneSDKBridge.CheckoutFailureCode(Task.CompletedTask));
    }

    private void Start(IChannelPrompt? prompt = null, bool permitted = true, string? token = UserToken, Func<string, string>? rewrite = null)
    {
        // Activity messages go to the engine through this callback, which gives rewrite the chance
        // to alter them; a null text is posted as it is.
        var sdk = new SimulatedChannelSdk(_options, prompt, (target, receiver, text) =>
            Engine.Current.Messages.Post(target, receiver, text is null || rewrite is null ? text : rewrite(text)));
        _harnessActivity = sdk.Activity;
        _harness = BridgeHarness.On(sdk, _http);
        // Sets the session and the game token directly, so no login runs and the recorded
        // envelopes contain payment traffic only.
        H.Bridge.SetNativePaymentStateForTests(NativeFixtures.SimulatedSessionText(), token);
        if (!permitted)
        {
            // A "taptap" session whose compliance check has not reported yet.
            H.Bridge.BindNativeTapAccount(JsonValue.Parse(NativeFixtures.SimulatedSessionText().Replace("\"generation\":3", "\"generation\":3,\"authentication_provider\":\"taptap\"", StringComparison.Ordinal)));
            // Also guards the setup: if the replacement above found nothing to replace, the
            // provider would be missing and the test would not be checking a Tap session.
            Assert.False(H.Bridge.NativeTapLocallyPermitted);
        }
    }

    private void Pay(string order = PaymentHarness.CpOrderId, float amount = 6f) =>
        H.Bridge.Pay(order, "gems_60", "60 gems", amount, "S1", "1", "Hero", "role_1", "10", string.Empty);

    private static GameObject? Dialog() => GameObject.Find(DrawnChannelPrompt.DialogName);

    /// <summary>Clicks in the open dialog once the player has seen it.</summary>
    private void Click(string path)
    {
        H.Host.AdvanceTime(DrawnChannelPrompt.ClickDelaySeconds);
        Platform.UI.PointerInput.Click(Dialog()!.FindPath(path)!.GetComponent<Platform.UI.RectTransform>()!);
    }

    /// <summary>
    /// Must come before _http is told to answer, since there has to be a request to answer. It
    /// looks for any request, so it waits only for the first one of a test.
    /// </summary>
    private void AwaitPreparation() => H.Host.RunUntil(() => _http.Requests.Count > 0, 10, "the preparation is sent");

    private List<string> Envelopes() => [.. _harnessActivity!.Envelopes];

    /// <summary>
    /// A null code means success. That wait also ends on an event, so an unexpected failure is
    /// reported by the empty check at once. For a failure, Single also proves that it was raised
    /// only once.
    /// </summary>
    private void AssertOutcome(string? code)
    {
        if (code is null)
        {
            H.Host.RunUntil(() => H.Host.Logs.Contains(SuccessLine) || H.Events.Count > 0, 30, "the checkout ends");
            Assert.Empty(H.Events);
        }
        else
        {
            H.Host.RunUntil(() => H.Events.Exists(e => e.StartsWith("PayFail", StringComparison.Ordinal)), 30, "the payment fails");
            Assert.Equal("PayFail:" + code, H.Events.Single(e => e.StartsWith("PayFail", StringComparison.Ordinal)));
        }

        Assert.False(H.Bridge.NativePaymentBusy);
    }

    /// <summary>Keeps each question open until the test answers it.</summary>
    private sealed class HeldPrompt : IChannelPrompt
    {
        /// <summary>
        /// Holds one question; a later one replaces it.
        /// </summary>
        public Action<int>? Pending { get; private set; }

        public void Ask(string title, string message, IReadOnlyList<string> buttons, Action<int> answered) => Pending = answered;

        public void Answer(int button)
        {
            var pending = Pending ?? throw new InvalidOperationException("no question is open");
            // Cleared before the callback runs, because the callback may lead to the next
            // question, which clearing afterwards would erase.
            Pending = null;
            pending(button);
        }
    }
}

/*
 * Runs a native payment from the bridge through order preparation at the gateway to the simulated
 * provider. The constructor starts the gateway, points the SDK options at it, gains a real user
 * token through a ticket exchange and hands it to the bridge as its payment state. Each test then
 * sets a gateway fault, a wrong token or a later gateway time, calls Pay, and reads the events,
 * the logs and the gateway's record. Gateway and provider share one set of orders, so the provider
 * can grant only what the gateway prepared.
 */
using Platform.Core;
using Platform.Hosting;
using Platform.Json;
using Services.Tests.Bridge;
using Services.Tests.NativeAccount;
using Services.Tests.NativeAccount.Login;
using StandIns.ChannelSdk;
using StandIns.ChannelSdk.Payment;
using StandIns.Gateway;
using Testing;
using Velmora;

namespace StandIns.Tests.Gateway;

/// <summary>The bridge's native payment against the HTTPS gateway stand-in and the simulated payment provider.</summary>
[Collection(EngineCollection.Name)]
public sealed class GatewayPaymentPreparationTests : IDisposable
{
    /// <summary>
    /// Says that the cashier has returned and the server has yet to confirm the order. A payment
    /// that gets this far raises no event, so this log line is the only sign of success.
    /// </summary>
    private const string SuccessLine = "[RaruzuSDK] 收银台已返回，等待服务器核对订单到账。";

    /// <summary>
    /// Starts at the host's default start time so that tickets and admissions agree with the host,
    /// but it is a separate clock: advancing it ages an admission without moving the bridge's time.
    /// </summary>
    private readonly ManualTimeProvider _gatewayClock = new(new HeadlessHostOptions().StartUtc);
    private readonly GatewayHarness _gateway;
    private readonly SimulatedChannelOptions _options = new() { Contract = SimulatedChannelContract.Native };
    private readonly BridgeHarness _harness;
    private readonly string _userToken;

    /// <summary>
    /// The order matters: the origin is known only once the gateway runs, the options must be
    /// filled before the harness uses them, and Admit needs the harness to run frames.
    /// </summary>
    public GatewayPaymentPreparationTests()
    {
        _gateway = new GatewayHarness(_gatewayClock);
        _options.Native.GameTarget = NativeFixtures.TargetText(_gateway.StandIn.Origin);
        _options.Payment.Orders = _gateway.StandIn.Orders;
        _options.Payment.Accounts[NativeFixtures.AccessToken] = new SimulatedPaymentAccount(NativeFixtures.PlayerId, NativeFixtures.SessionId, 1);
        _harness = BridgeHarness.On(new SimulatedChannelSdk(_options), _gateway.Client);
        _userToken = Admit();
        _harness.Bridge.SetNativePaymentStateForTests(NativeFixtures.SessionText(), _userToken);
    }

    public void Dispose()
    {
        // The harness goes first because its bridge uses the gateway's client.
        _harness.Dispose();
        _gateway.Dispose();
    }

    /// <summary>
    /// A null code means that the payment goes through. The size cases mark the limit: 4096 is
    /// accepted and 4097 rejected. NoNativeOrderId gets past preparation and fails later, which is
    /// why its code differs.
    /// </summary>
    [Theory]
    [InlineData(nameof(GatewayPaymentFault.None), null)]
    [InlineData(nameof(GatewayPaymentFault.CodeAsText), null)]
    [InlineData(nameof(GatewayPaymentFault.AmountAsText), null)]
    [InlineData(nameof(GatewayPaymentFault.Size4096), null)]
    [InlineData(nameof(GatewayPaymentFault.Size4097), "native_payment_preparation_rejected")]
    [InlineData(nameof(GatewayPaymentFault.Status201), "native_payment_preparation_rejected")]
    [InlineData(nameof(GatewayPaymentFault.Status500), "native_payment_preparation_rejected")]
    [InlineData(nameof(GatewayPaymentFault.CodeDoubleZero), "native_payment_preparation_rejected")]
    [InlineData(nameof(GatewayPaymentFault.CodeMissing), "native_payment_preparation_rejected")]
    [InlineData(nameof(GatewayPaymentFault.AmountWithPoint), "native_payment_preparation_rejected")]
    [InlineData(nameof(GatewayPaymentFault.AmountLeadingZero), "native_payment_preparation_rejected")]
    [InlineData(nameof(GatewayPaymentFault.NoNativeOrderId), "payment_fields_invalid")]
    public void Pay_AgainstTheGateway_PreparesTheOrderThePaymentProviderGrants(string fault, string? code)
    {
        _gateway.StandIn.PaymentFault = Enum.Parse<GatewayPaymentFault>(fault);

        Pay();

        // Single also proves that the bridge sent one prepare request and did not repeat it after
        // a failure.
        var prepare = _gateway.StandIn.Requests.Single(r => r.PathAndQuery == GatewayStandIn.PaymentPreparePath);
        Assert.Equal("{\"cp_order_id\":\"cp_order_1\",\"provider_key\":\"alipay\"}", prepare.BodyText);
        Assert.Equal("Bearer " + _userToken, prepare.Header("Authorization"));
        if (code is null)
        {
            Assert.Empty(_harness.Events);
            Assert.True(_harness.Host.Logs.Contains(SuccessLine));
        }
        else
        {
            Assert.Equal(["PayFail:" + code], _harness.Events);
        }

        // The busy state must clear after success and failure alike.
        Assert.False(_harness.Bridge.NativePaymentBusy);
    }

    [Theory]
    [InlineData("never issued")]
    [InlineData("admission expired")]
    public void Pay_UserTokenTheGatewayDoesNotAdmit_Rejected(string userToken)
    {
        if (userToken == "never issued")
        {
            _harness.Bridge.SetNativePaymentStateForTests(NativeFixtures.SessionText(), "vmuser_forged");
        }
        else
        {
            // Moves the gateway exactly to the end of the admission period, so the token must
            // already be refused at the limit itself.
            _gatewayClock.Advance(TimeSpan.FromSeconds(GatewayStandIn.AdmissionSeconds));
        }

        Pay();

        Assert.Equal(["PayFail:native_payment_preparation_rejected"], _harness.Events);
        // A refused token must not leave an order behind at the gateway.
        Assert.Equal(0, _gateway.StandIn.Orders.Count);
    }

    private void Pay()
    {
        _harness.Bridge.Pay("cp_order_1", "gems_60", "60 gems", 6f, "S1", "7", "Hero", "role_1", "10", string.Empty);
        _harness.Host.RunUntilSettled(() => !_harness.Bridge.NativePaymentBusy, "the payment ends");
        // Two more frames let events that are still queued come out before the test compares them.
        _harness.Host.RunFrames(2);
    }

    /// <summary>A user token from a genuine ticket exchange, as a game login would keep it.</summary>
    private string Admit()
    {
        var (ticket, expiry) = _gateway.Ticket();
        JsonValue? admission = null;
        var owner = new GameObject("admission").AddComponent<Owner>();
        // Errors are dropped here; a failed exchange leaves admission null, so the wait below
        // never sees its condition met.
        owner.StartRoutine(NativeRaruzuGameTransport.Exchange(_gateway.Target, NativeFixtures.AccessToken, ticket, expiry, () => true, data => admission = data, _ => { }));
        _harness.Host.RunUntilSettled(() => admission is not null, "the admission arrives");
        return NativeRaruzuGameProtocol.Text(admission, "usertoken");
    }

    /// <summary>
    /// Has no behaviour of its own; the exchange is a routine and needs a component to run on.
    /// </summary>
    private sealed class Owner : Component
    {
    }
}

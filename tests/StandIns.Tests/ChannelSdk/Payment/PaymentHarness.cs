using Platform.Core;
using Platform.Hosting;
using Platform.Json;
using StandIns.ChannelSdk;
using StandIns.ChannelSdk.Account;
using StandIns.ChannelSdk.Payment;
using StandIns.Shared;
using Velmora;

namespace StandIns.Tests.ChannelSdk.Payment;

/// <summary>
/// A checkout on the headless host: a request book whose envelopes go to the simulated payment provider and whose
/// answers come back as native messages, with one prepared order and the session the checkout reads.
/// </summary>
internal sealed class PaymentHarness : IDisposable
{
    public const string OrderId = "01jf0v8m2k4n6p8r0t2w4y6b00";
    public const string CpOrderId = "cp_order_1";
    public const string PlayerId = "01jf0v8m2k4n6p8r0t2w4y6b01";
    public const string SessionId = "01jf0v8m2k4n6p8r0t2w4y6b02";
    public const long Amount = 600;

    private readonly SimulatedChannelSdk _sdk;

    public PaymentHarness(IChannelPrompt? prompt = null)
    {
        Host = new HeadlessHost();
        Options = new SimulatedChannelOptions { Contract = SimulatedChannelContract.Native };
        Options.Payment.Accounts[NativeFixtures.AccessToken] = new SimulatedPaymentAccount(PlayerId, SessionId, 3);
        Options.Payment.Orders.Add(new PreparedPaymentOrder(OrderId, CpOrderId, Amount, "alipay"));
        _sdk = new SimulatedChannelSdk(Options, prompt, Host.PostNativeMessage);
        Book = new NativeTesselRequestBook(Send, () => Time.RealtimeSinceStartup);
        var pump = new GameObject(CorvaneSDKBridge.BridgeObjectName).AddComponent<BookPump>();
        pump.Book = Book;
        Target = NativeRaruzuGameProtocol.ReleaseTarget(JsonValue.Parse(SimulatedNativeAccountOptions.DefaultGameTarget));
        SessionText = Session();
        Payment = new NativeCnPayment(Book, Target, () => JsonValue.Parse(SessionText), () => Host.Engine.Clock.UnixSeconds);
    }

    public HeadlessHost Host { get; }

    public SimulatedChannelOptions Options { get; }

    public SimulatedChannelActivity Activity => _sdk.Activity;

    public NativeTesselRequestBook Book { get; }

    public NativeRaruzuGameTarget Target { get; }

    public NativeCnPayment Payment { get; }

    /// <summary>The session JSON the checkout reads on every check.</summary>
    public string SessionText { get; set; }

    public Task<JsonObject> Start() => Payment.CheckoutAndLaunchAsync(OrderId, Amount, "alipay");

    /// <summary>The result of a checkout that completed.</summary>
    public JsonObject ResultOf(Task<JsonObject> task)
    {
        Finish(task);
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.InnerException?.Message);
        return task.Result;
    }

    /// <summary>The failure code of a failed checkout.</summary>
    public string FailureOf(Task task)
    {
        Finish(task);
        Assert.True(task.IsFaulted, "the checkout should fail");
        return task.Exception!.InnerException!.Message;
    }

    public void Dispose()
    {
        _sdk.Activity.Dispose();
        Host.Dispose();
    }

    /// <summary>The session JSON of the test account.</summary>
    private static string Session() =>
        "{\"scope\":\"account:session\",\"token_type\":\"Bearer\",\"gameplay_authorized\":false,"
        + "\"access_token\":\"" + NativeFixtures.AccessToken + "\",\"access_expires_at\":\"2030-01-01T00:00:00Z\","
        + "\"refresh_token\":\"" + NativeFixtures.RefreshToken + "\","
        + "\"refresh_expires_at\":\"2030-02-01T00:00:00Z\","
        + "\"session\":{\"id\":\"" + SessionId + "\",\"application_id\":\"01jf0v8m2k4n6p8r0t2w4y6a8c\","
        + "\"distribution_id\":\"01jf0v8m2k4n6p8r0t2w4y6a8d\",\"market\":\"cn\",\"status\":\"open\","
        + "\"player_account_id\":\"" + PlayerId + "\",\"generation\":3}}";

    /// <summary>Runs frames until the task ends; 4 frames per request are plenty.</summary>
    private void Finish(Task task) => Host.RunUntil(() => task.IsCompleted, 30, "the checkout ends");

    private void Send(string envelope) => _sdk.Activity.Invoke("unifiedSdkInvoke", typeof(void), [envelope]);

    private sealed class BookPump : Component
    {
        public NativeTesselRequestBook? Book { get; set; }

        public void OnUnifiedSdkResult(string? message) => Book?.Receive(message);

        protected override void Update() => Book?.Tick();
    }
}

using Platform.Core;
using Platform.Hosting;
using Platform.Json;
using StandIns.ChannelSdk;
using StandIns.ChannelSdk.Account;
using StandIns.ChannelSdk.Payment;
using StandIns.Shared;
using Velmora;

namespace Services.Tests.NativeAccount.Payment;

/// <summary>
/// A checkout on the headless host: a request book whose envelopes go to the simulated payment provider and whose
/// answers come back as native messages. A test may rewrite an answer before it is posted, and may change the
/// session that the checkout reads.
/// </summary>
internal sealed class PaymentHarness : IDisposable
{
    public const string OrderId = "01jf0v8m2k4n6p8r0t2w4y6b00";
    public const string CpOrderId = "cp_order_1";
    public const long Amount = 600;

    private readonly SimulatedChannelSdk _sdk;
    private readonly List<JsonObject> _envelopes = [];

    public PaymentHarness(IChannelPrompt? prompt = null, long amount = Amount)
    {
        Host = new HeadlessHost();
        Options = new SimulatedChannelOptions { Contract = SimulatedChannelContract.Native };
        Options.Payment.Accounts[NativeFixtures.AccessToken] = new SimulatedPaymentAccount(NativeFixtures.PlayerId, NativeFixtures.SessionId, 3);
        Options.Payment.Orders.Add(new PreparedPaymentOrder(OrderId, CpOrderId, amount, "alipay"));
        _sdk = new SimulatedChannelSdk(Options, prompt, (target, receiver, text) => Host.PostNativeMessage(target, receiver, Rewritten(text)));
        Book = new NativeTesselRequestBook(Send, () => Time.RealtimeSinceStartup);
        var pump = new GameObject(CorvaneSDKBridge.BridgeObjectName).AddComponent<BookPump>();
        pump.Book = Book;
        Target = NativeRaruzuGameProtocol.ReleaseTarget(JsonValue.Parse(SimulatedNativeAccountOptions.DefaultGameTarget));
        SessionText = NativeFixtures.SimulatedSessionText();
        Payment = new NativeCnPayment(Book, Target, ReadSession, () => Host.Engine.Clock.UnixSeconds);
    }

    public HeadlessHost Host { get; }

    public SimulatedChannelOptions Options { get; }

    public SimulatedChannelActivity Activity => _sdk.Activity;

    public NativeTesselRequestBook Book { get; }

    public NativeRaruzuGameTarget Target { get; }

    public NativeCnPayment Payment { get; }

    /// <summary>The session JSON the checkout reads on every check.</summary>
    public string SessionText { get; set; }

    /// <summary>Calls of the session callback so far.</summary>
    public int SessionReads { get; private set; }

    /// <summary>Runs before each session read, with the number of that read (1 for the first).</summary>
    public Action<int>? BeforeSessionRead { get; set; }

    /// <summary>Rewrites the result of an answer to the operation named, before the answer is posted.</summary>
    public Action<string, JsonObject>? Rewrite { get; set; }

    /// <summary>Replaces the result of an answer to the operation named, before the answer is posted.</summary>
    public Func<string, JsonObject, JsonObject>? Replace { get; set; }

    public IReadOnlyList<JsonObject> Envelopes => _envelopes;

    public Task<JsonObject> Start(string order = OrderId, long amount = Amount, string wallet = "alipay") =>
        Payment.CheckoutAndLaunchAsync(order, amount, wallet);

    /// <summary>Runs frames until the task ends; 4 frames per request are plenty.</summary>
    public void Finish(Task task) => Host.RunUntil(() => task.IsCompleted, 30, "the checkout ends");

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

    private JsonValue ReadSession()
    {
        SessionReads++;
        BeforeSessionRead?.Invoke(SessionReads);
        return JsonValue.Parse(SessionText);
    }

    private void Send(string envelope)
    {
        _envelopes.Add((JsonObject)JsonValue.Parse(envelope));
        _sdk.Activity.Invoke("unifiedSdkInvoke", typeof(void), [envelope]);
    }

    private string? Rewritten(string? text)
    {
        if ((Rewrite is null && Replace is null) || text is null || JsonValue.Parse(text) is not JsonObject { } answer || answer["result"] is not JsonObject result)
        {
            return text;
        }

        var operation = _envelopes[^1].GetObject("payload").TryGetText("operation", out var op) ? op : "choose_wallet";
        Rewrite?.Invoke(operation, result);
        if (Replace is not null)
        {
            answer.Set("result", Replace(operation, result));
        }

        return CanonicalJson.Write(answer);
    }

    private sealed class BookPump : Component
    {
        public NativeTesselRequestBook? Book { get; set; }

        public void OnUnifiedSdkResult(string? message) => Book?.Receive(message);

        protected override void Update() => Book?.Tick();
    }
}

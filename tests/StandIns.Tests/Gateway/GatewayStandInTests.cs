using System.Net.Http.Headers;
using System.Text;
using Platform.Core;
using Platform.Hosting;
using Platform.Json;
using Services.Tests.Bridge;
using Services.Tests.NativeAccount;
using Services.Tests.NativeAccount.Login;
using StandIns.ChannelSdk;
using StandIns.Gateway;
using Testing;
using Velmora;

namespace StandIns.Tests.Gateway;

/// <summary>
/// The gateway stand-in with the simulated account service behind it, as the desktop wires them: tickets the service
/// issues through the client's login run, admissions on its sessions, and payment preparations replayed on them.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class GatewayStandInTests : IDisposable
{
    private readonly SimulatedChannelOptions _options = new() { Contract = SimulatedChannelContract.Native };
    private readonly SimulatedChannelSdk _sdk;
    private readonly ManualTimeProvider _gatewayClock = new(new HeadlessHostOptions().StartUtc);
    private readonly GatewayHarness _gateway;
    private readonly BridgeHarness _harness;
    private readonly HttpClient _raw;
    private readonly List<(JsonValue Ticket, long Expiry)> _tickets = [];
    private NativeRaruzuTcpLogin? _run;

    public GatewayStandInTests()
    {
        _options.Game.ExistingRole = true;
        _sdk = new SimulatedChannelSdk(_options);
        _gateway = new GatewayHarness(_gatewayClock, new SimulatedGatewayAccounts(_sdk.Activity), _options.Game.TicketKey);
        _options.Native.GameTarget = NativeFixtures.TargetText(_gateway.StandIn.Origin);
        _raw = new HttpClient(Platform.Http.PlatformHttpClient.CreateHandler(_gateway.StandIn.Pin));
        _harness = BridgeHarness.On(_sdk, _gateway.Client);
        _harness.Host.Engine.AddHook(FrameHook.BeginFrame, () => _run?.Tick());
    }

    public void Dispose()
    {
        _harness.Dispose();
        _raw.Dispose();
        _gateway.Dispose();
    }

    [Fact]
    public void TicketExchange_TwoGenuineTicketsInOneSecond_BothAdmittedAndAReplayRefused()
    {
        var session = _sdk.Activity.OpenSession();
        var access = (string)session["access_token"]!;
        Login(session);
        Login(session);
        Assert.Equal(NativeRaruzuGameProtocol.Integer(_tickets[0].Ticket, "login_time"), NativeRaruzuGameProtocol.Integer(_tickets[1].Ticket, "login_time"));

        Assert.NotNull(Admit(access, _tickets[0]));
        Assert.NotNull(Admit(access, _tickets[1]));

        var exchange = _gateway.StandIn.Requests.First(r => r.PathAndQuery == GatewayStandIn.LoginPath);
        var (status, _) = Post(GatewayStandIn.LoginPath, access, exchange.BodyText);
        Assert.Equal(403, status);
    }

    [Fact]
    public void PaymentPrepare_SameMerchantOrderAgain_AnswersTheSameOrder()
    {
        var userToken = LoggedInUserToken();

        var first = Post(GatewayStandIn.PaymentPreparePath, userToken, """{"cp_order_id":"cp_order_1","provider_key":"alipay"}""");
        var again = Post(GatewayStandIn.PaymentPreparePath, userToken, """{"cp_order_id":"cp_order_1","provider_key":"wechat-pay"}""");
        var other = Post(GatewayStandIn.PaymentPreparePath, userToken, """{"cp_order_id":"cp_order_2","provider_key":"alipay"}""");

        Assert.Equal((200, 200, 200), (first.Status, again.Status, other.Status));
        Assert.Equal(first.Body, again.Body);
        Assert.NotEqual(OrderId(first.Body), OrderId(other.Body));
        Assert.Equal(2, _gateway.StandIn.Orders.Count);
        Assert.True(_gateway.StandIn.Orders.TryGet(OrderId(first.Body), out var order));
        Assert.Equal("wechat-pay", order.Wallet);
    }

    [Theory]
    [InlineData("", 200)]
    [InlineData("expired", 401)]
    [InlineData("logout", 401)]
    [InlineData("refresh", 200)]
    [InlineData("refresh,logout", 401)]
    [InlineData("refresh,expired", 401)]
    public void PaymentPrepare_UserTokenAfterItsAdmission_RefusedOnceExpiredOrLoggedOut(string steps, int expected)
    {
        var userToken = LoggedInUserToken();
        var prepared = _gateway.StandIn.Orders.Count;
        foreach (var step in steps.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "expired":
                    _gatewayClock.Advance(TimeSpan.FromSeconds(GatewayStandIn.AdmissionSeconds));
                    break;
                case "refresh":
                    AskAccount("refresh", new JsonObject().Add("refresh_token", (string)_sdk.Activity.AccountSessions.Current!["refresh_token"]!));
                    break;
                default:
                    AskAccount("logout", new JsonObject());
                    break;
            }
        }

        var (status, body) = Post(GatewayStandIn.PaymentPreparePath, userToken, """{"cp_order_id":"cp_order_1","provider_key":"alipay"}""");

        Assert.Equal(expected, status);
        if (expected == 401)
        {
            Assert.Equal("{\"code\":401}", body);
            Assert.Equal(prepared, _gateway.StandIn.Orders.Count);
        }
    }

    private static string OrderId(string body) =>
        NativeRaruzuGameProtocol.Text(NativeRaruzuGameProtocol.Object(JsonValue.Parse(body), "data"), "native_order_id");

    /// <summary>The user token of an admission on a fresh session of the simulated account service.</summary>
    private string LoggedInUserToken()
    {
        var session = _sdk.Activity.OpenSession();
        Login(session);
        var admission = Admit((string)session["access_token"]!, _tickets[^1]);
        return NativeRaruzuGameProtocol.Text(admission, "usertoken");
    }

    /// <summary>Runs the client's login run on <paramref name="session"/> to its ticket.</summary>
    private void Login(System.Text.Json.Nodes.JsonObject session)
    {
        var clock = _harness.Host.Engine.Clock;
        var count = _tickets.Count;
        string? failure = null;
        _run = new NativeRaruzuTcpLogin(_harness.Bridge.NativeGameTarget!, _harness.Bridge.InvokeNativeAccount, () => clock.UnixSeconds, () => clock.RealtimeSinceStartup, true, true, false, false);
        _run.AuthorizeAccountSession(JsonValue.Parse(session.ToJsonString()), false, (ticket, expiry) => _tickets.Add((ticket, expiry)), code => failure = code);
        _harness.Host.RunUntil(() => _tickets.Count > count || failure is not null, 600, "the login run ends");
        Assert.Null(failure);
    }

    /// <summary>The admission data of the client's exchange of a ticket, or null when the exchange was rejected.</summary>
    private JsonValue? Admit(string accessToken, (JsonValue Ticket, long Expiry) ticket)
    {
        JsonValue? admission = null;
        string? failure = null;
        var owner = new GameObject("admission").AddComponent<Owner>();
        owner.StartRoutine(NativeRaruzuGameTransport.Exchange(_gateway.Target, accessToken, ticket.Ticket, ticket.Expiry, () => true, data => admission = data, code => failure = code));
        _harness.Host.RunUntilSettled(() => admission is not null || failure is not null, "the admission arrives");
        return admission;
    }

    /// <summary>One account request of the client, answered by the simulated account service.</summary>
    private void AskAccount(string operation, JsonObject body)
    {
        var answered = false;
        var payload = new JsonObject()
            .Add("operation", operation)
            .Add("body", body)
            .Add("accessToken", (string?)_sdk.Activity.AccountSessions.Current?["access_token"] ?? string.Empty);
        _harness.Bridge.InvokeNativeAccount("account.request", payload, _ => answered = true, code => Assert.Fail(operation + " failed: " + code));
        _harness.Host.RunUntil(() => answered, 60, operation + " is answered");
    }

    /// <summary>A request sent as is, as someone replaying one would send it.</summary>
    private (int Status, string Body) Post(string path, string bearer, string body) => Task.Run(async () =>
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _gateway.StandIn.Origin + path)
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)),
        };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var response = await _raw.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }).GetAwaiter().GetResult();

    private sealed class Owner : Component
    {
    }
}

using System.Text;
using Platform.Core;
using Platform.Hosting;
using Platform.Http;
using Platform.Json;
using Services.Tests.NativeAccount;
using StandIns.Gateway;
using Testing;
using Velmora;

namespace Services.Tests.NativeAccount.Login;

[Collection(EngineCollection.Name)]
public sealed class NativeRaruzuGameTransportTests : IDisposable
{
    private const string Rejected = "native_game_exchange_rejected";

    private readonly GatewayHarness _gateway;
    private readonly HeadlessHost _host;
    private readonly Owner _owner;

    /// <summary>
    /// The gateway comes first because the host options take its client. Both clocks get the same
    /// start instant, so a ticket dated by the gateway's clock has the right age for the host too.
    /// </summary>
    public NativeRaruzuGameTransportTests()
    {
        var start = new HeadlessHostOptions().StartUtc;
        _gateway = new GatewayHarness(new ManualTimeProvider(start));
        _host = new HeadlessHost(new HeadlessHostOptions { StartUtc = start, Http = _gateway.Client });
        _owner = new GameObject("exchange").AddComponent<Owner>();
    }

    /// <summary>
    /// The host goes first, while the client it sends through still exists.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _gateway.Dispose();
    }

    [Fact]
    public void Exchange_GenuineTicket_AdmissionFromTheRequestAsSpecified()
    {
        var (ticket, expiry) = _gateway.Ticket();

        var (admission, failure) = Exchange(ticket, expiry);

        Assert.Null(failure);
        Assert.Equal(_gateway.StandIn.Origin.Replace("https", "wss", StringComparison.Ordinal) + "/hall/7/ws",
            NativeRaruzuGameProtocol.Text(((JsonArray)((JsonObject)admission!)["slice"]!)[0], "hallip"));
        Assert.True(_gateway.StandIn.IssuedUserToken(NativeRaruzuGameProtocol.Text(admission, "usertoken")));
        var sent = Assert.Single(_gateway.Client.Sent);
        Assert.Equal(("POST", _gateway.StandIn.Origin + "/common/v1/UnifiedSdkLogin", 0, 15), (sent.Method, sent.Url, sent.RedirectLimit, sent.TimeoutSeconds));
        Assert.Equal(
            [("Content-Type", "application/json"), ("Accept", "application/json"), ("Cache-Control", "no-store"), ("Authorization", "Bearer " + NativeFixtures.AccessToken)],
            sent.Headers.Select(h => (h.Key, h.Value)));
        // The sent text is read from the gateway's copy, since the client's own array has been
        // overwritten by now.
        Assert.Equal(CanonicalJson.Write(ticket), Assert.Single(_gateway.StandIn.Requests).BodyText);
        Assert.All(sent.Body!, b => Assert.Equal(0, b));
    }

    [Theory]
    [InlineData("Status401")]
    [InlineData("Status403")]
    [InlineData("Status500")]
    [InlineData("Status201")]
    [InlineData("InvalidUtf8")]
    [InlineData("OtherServer")]
    [InlineData("ExpiredAdmission")]
    [InlineData("ForeignHallHost")]
    public void Exchange_GatewayFault_RejectedAndTheBodyZeroed(string fault)
    {
        // Each case name must be a GatewayFault member, or Enum.Parse throws before the exchange
        // starts.
        _gateway.StandIn.Fault = Enum.Parse<GatewayFault>(fault);
        var (ticket, expiry) = _gateway.Ticket();

        Assert.Equal((null, Rejected), Exchange(ticket, expiry));
        Assert.All(Assert.Single(_gateway.Client.Sent).Body!, b => Assert.Equal(0, b));
    }

    [Fact]
    public void Exchange_Redirect_NotFollowed()
    {
        _gateway.StandIn.Fault = GatewayFault.Redirect;
        var (ticket, expiry) = _gateway.Ticket();

        Assert.Equal((null, Rejected), Exchange(ticket, expiry));
        // A redirect followed back to this gateway would show as a second request.
        Assert.Single(_gateway.StandIn.Requests);
    }

    /// <summary>
    /// Letter case, surrounding spaces and parameters after a semicolon are tolerated. Types that
    /// merely resemble application/json are refused, as is an answer without a type.
    /// </summary>
    [Theory]
    [InlineData("APPLICATION/JSON; charset=UTF-8", null)]
    [InlineData(" application/json ", null)]
    [InlineData("application/json-seq", Rejected)]
    [InlineData("application/problem+json", Rejected)]
    [InlineData("text/plain", Rejected)]
    [InlineData(null, Rejected)]
    public void Exchange_MediaType_OnlyJsonWithOrWithoutParameters(string? contentType, string? expected)
    {
        _gateway.StandIn.ContentType = contentType;
        var (ticket, expiry) = _gateway.Ticket();

        Assert.Equal(expected, Exchange(ticket, expiry).Failure);
    }

    /// <summary>
    /// The limit is inclusive: 16384 bytes pass and one byte more is rejected.
    /// </summary>
    [Theory]
    [InlineData(16384, null)]
    [InlineData(16385, Rejected)]
    public void Exchange_AnswerSize_CappedAt16384Bytes(int size, string? expected)
    {
        _gateway.StandIn.PadToBytes = size;
        var (ticket, expiry) = _gateway.Ticket();

        Assert.Equal(expected, Exchange(ticket, expiry).Failure);
    }

    [Fact]
    public void Exchange_AnswerThatNeverEnds_AbortedWithoutReadingTheRest()
    {
        _gateway.StandIn.Fault = GatewayFault.EndlessBody;
        var (ticket, expiry) = _gateway.Ticket();

        Assert.Equal((null, Rejected), Exchange(ticket, expiry));
        Assert.True(GatewayHarness.Reported(_gateway.StandIn.EndlessBodyCut), "the client kept reading");
    }

    [Fact]
    public void Exchange_CertificateNotPinned_RefusedBeforeAnyRequest()
    {
        using var unpinned = new PlatformHttpClient();
        _gateway.Client.Target = unpinned;
        var (ticket, expiry) = _gateway.Ticket();

        Assert.Equal((null, Rejected), Exchange(ticket, expiry));
        // No request arrived, so the connection failed before the token or ticket was sent.
        Assert.Empty(_gateway.StandIn.Requests);
    }

    [Fact]
    public void Exchange_AnswerStallsPastTheTimeout_Rejected()
    {
        // The client's time-out clock runs a hundred times fast, so 15 s pass in 150 ms.
        using var hurried = new PlatformHttpClient(PlatformHttpClient.CreateHandler(_gateway.StandIn.Pin), new HurriedTime());
        _gateway.Client.Target = hurried;
        _gateway.StandIn.Fault = GatewayFault.SlowBody;
        var (ticket, expiry) = _gateway.Ticket();

        Assert.Equal((null, Rejected), Exchange(ticket, expiry));
    }

    [Fact]
    public void Exchange_CallerNoLongerCurrent_Rejected()
    {
        var (ticket, expiry) = _gateway.Ticket();

        // The ticket is one the gateway accepts, so the rejection can only come from the
        // stillCurrent delegate.
        Assert.Equal((null, Rejected), Exchange(ticket, expiry, stillCurrent: () => false));
    }

    [Theory]
    [InlineData("forged")]
    [InlineData("other server")]
    [InlineData("old")]
    [InlineData("dead session")]
    public void Exchange_TicketTheGatewayRefuses_Rejected(string change)
    {
        // Each ticket differs from a good one in one respect. "other server" is correctly signed,
        // but for another server id; "old" dates the login a full lifetime back, so its expiry
        // equals Now; "dead session" keeps the ticket and changes the token the account service
        // regards as live.
        var (ticket, expiry) = change switch
        {
            "forged" => _gateway.Ticket(sign: new string('A', 30)),
            "other server" => _gateway.Ticket(serverId: NativeFixtures.AppId),
            "old" => _gateway.Ticket(loginTime: _gateway.Now - GatewayStandIn.TicketLifetimeSeconds),
            _ => _gateway.Ticket(),
        };
        if (change == "dead session")
        {
            _gateway.Accounts.LiveAccessToken = NativeFixtures.RefreshToken;
        }

        Assert.Equal((null, Rejected), Exchange(ticket, expiry));
    }

    [Fact]
    public void Exchange_TicketUsedTwice_SecondRejected()
    {
        var (ticket, expiry) = _gateway.Ticket();

        // The first acceptance proves the ticket good, so the second refusal is due to reuse.
        Assert.Null(Exchange(ticket, expiry).Failure);
        Assert.Equal(Rejected, Exchange(ticket, expiry).Failure);
    }

    [Fact]
    public void Exchange_OwnerGoneWhileInFlight_NoCallbackAndTheBodyKept()
    {
        _gateway.StandIn.Fault = GatewayFault.SlowBody;
        var (ticket, expiry) = _gateway.Ticket();
        var called = false;

        // Started directly because the Exchange helper waits for a callback, and here none may
        // come.
        _owner.StartRoutine(NativeRaruzuGameTransport.Exchange(
            _gateway.Target, NativeFixtures.AccessToken, ticket, expiry, () => true, _ => called = true, _ => called = true));
        // Destroying the owner before the gateway holds the request would not test the in-flight
        // case.
        Assert.True(GatewayHarness.Reported(_gateway.StandIn.WaitForRequestsAsync(1)));
        _owner.GameObject.Destroy();
        _host.RunFrames(3);

        Assert.False(called);
        Assert.Contains(Assert.Single(_gateway.Client.Sent).Body!, b => b != 0);
        // The routine stopped with its owner, so the body still holds the full ticket text instead
        // of the zeros a finished exchange leaves.
        Assert.Equal(Encoding.UTF8.GetBytes(CanonicalJson.Write(ticket)), _gateway.Client.Sent[0].Body);
    }

    /// <summary>
    /// Runs one exchange to its end and returns what its callback delivered; the other half of the
    /// pair stays null.
    /// </summary>
    private (JsonValue? Admission, string? Failure) Exchange(JsonObject ticket, long expiry, Func<bool>? stillCurrent = null)
    {
        JsonValue? admission = null;
        string? failure = null;
        var calls = 0;
        _owner.StartRoutine(NativeRaruzuGameTransport.Exchange(
            _gateway.Target,
            NativeFixtures.AccessToken,
            ticket,
            expiry,
            stillCurrent ?? (() => true),
            data => (admission, calls) = (data, calls + 1),
            code => (failure, calls) = (code, calls + 1)));
        _host.RunUntilSettled(() => calls > 0, "exchange ends");
        // Two further frames give a wrong second callback time to arrive, which the count of
        // exactly one would then expose.
        _host.RunFrames(2);
        Assert.Equal(1, calls);
        return (admission, failure);
    }

    private sealed class Owner : Component
    {
    }

    /// <summary>
    /// Shortens only the first due time and leaves the period as given. System here is the
    /// inherited TimeProvider.System, not the namespace.
    /// </summary>
    private sealed class HurriedTime : TimeProvider
    {
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
            System.CreateTimer(callback, state, dueTime / 100, period);
    }
}

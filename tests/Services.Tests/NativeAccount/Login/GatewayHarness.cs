using Platform.Hosting;
using Platform.Http;
using Platform.Json;
using Services.Tests.NativeAccount;
using StandIns.Gateway;
using StandIns.Shared;
using Velmora;

namespace Services.Tests.NativeAccount.Login;

/// <summary>
/// A gateway stand-in on loopback for the release of <see cref="NativeFixtures"/>, judged on the host's clock, and
/// an HTTP client pinned to its certificate and recording what it sends, for the host's run (<see cref="HeadlessHostOptions.Http"/>).
/// Start it before the host so nothing waits on the host's main-thread context.
/// </summary>
internal sealed class GatewayHarness : IDisposable
{
    public const string UserId = "u-1001";
    public const string RoleId = "12345";

    /// <param name="accounts">The account service the gateway asks; by default <see cref="Accounts"/>.</param>
    /// <param name="key">The ticket key shared with that account service; by default one of its own.</param>
    public GatewayHarness(ManualTimeProvider clock, IGatewayAccounts? accounts = null, GatewayTicketKey? key = null)
    {
        Clock = clock;
        Key = key ?? GatewayTicketKey.Generate();
        Accounts = new FakeAccounts();
        StandIn = Task.Run(() => GatewayStandIn.StartAsync(
            new GatewayRelease(NativeFixtures.AppId, NativeFixtures.DistributionId, NativeFixtures.ServerId, 7), Key, accounts ?? Accounts, time: clock))
            .GetAwaiter().GetResult();
        Target = new NativeRaruzuGameTarget(NativeFixtures.AppId, NativeFixtures.DistributionId, NativeFixtures.ServerId, 7, StandIn.Origin);
        Client = new RecordingClient(new PlatformHttpClient(PlatformHttpClient.CreateHandler(StandIn.Pin)));
    }

    public ManualTimeProvider Clock { get; }

    public GatewayTicketKey Key { get; }

    public FakeAccounts Accounts { get; }

    public GatewayStandIn StandIn { get; }

    public NativeRaruzuGameTarget Target { get; }

    public RecordingClient Client { get; }

    public long Now => Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>A ticket the account service would issue for <see cref="UserId"/> a second ago, and its expiry.</summary>
    public (JsonObject Ticket, long Expiry) Ticket(string? serverId = null, long? loginTime = null, string? sign = null)
    {
        var server = serverId ?? NativeFixtures.ServerId;
        var time = loginTime ?? Now - 1;
        var ticket = new JsonObject()
            .Add("server_id", server)
            .Add("userId", UserId)
            .Add("login_time", time)
            .Add("login_sign", sign ?? Key.Sign(server, UserId, time));
        return (ticket, time + GatewayStandIn.TicketLifetimeSeconds);
    }

    /// <summary>Whether what the stand-in reports on its own threads happens within a generous bound.</summary>
    public static bool Reported(Task report) => report.Wait(TimeSpan.FromSeconds(30));

    public void Dispose()
    {
        Client.Dispose();
        Task.Run(() => StandIn.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }

    internal sealed class FakeAccounts : IGatewayAccounts
    {
        public string LiveAccessToken { get; set; } = NativeFixtures.AccessToken;

        public bool IsLiveAccessToken(string accessToken) => accessToken == LiveAccessToken;

        public bool IsRevokedAccessToken(string accessToken) => false;

        public string? RoleOf(string serverId, string userId) => userId == UserId ? RoleId : null;
    }

    /// <summary>Passes requests on and keeps them, so a test can look at what was sent and what became of the body.</summary>
    internal sealed class RecordingClient(PlatformHttpClient inner) : IHttpClient, IDisposable
    {
        public List<Platform.Http.HttpRequest> Sent { get; } = [];

        /// <summary>Where requests go; the pinned client unless a test sends them elsewhere.</summary>
        public IHttpClient Target { get; set; } = inner;

        public HttpOperation Send(Platform.Http.HttpRequest request)
        {
            Sent.Add(request);
            return Target.Send(request);
        }

        public void Dispose() => inner.Dispose();
    }
}

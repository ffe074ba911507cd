using Platform.Hosting;
using Platform.Http;
using Platform.Json;
using StandIns.Gateway;
using StandIns.Shared;
using Velmora;

namespace StandIns.Tests.Gateway;

/// <summary>
/// A gateway stand-in on loopback for the release of <see cref="NativeFixtures"/>, judged on a manual clock, and an
/// HTTP client pinned to its certificate. Start it before the host so nothing waits on the host's main-thread context.
/// Unless told otherwise it asks an account service of one live session that never logs out, and has its own key.
/// </summary>
internal sealed class GatewayFixture : IDisposable
{
    public const string UserId = "u-1001";
    public const string RoleId = "12345";

    private readonly ManualTimeProvider _clock;
    private readonly GatewayTicketKey _key;

    public GatewayFixture(ManualTimeProvider clock, IGatewayAccounts? accounts = null, GatewayTicketKey? key = null)
    {
        _clock = clock;
        _key = key ?? GatewayTicketKey.Generate();
        StandIn = Task.Run(() => GatewayStandIn.StartAsync(
            new GatewayRelease(NativeFixtures.AppId, NativeFixtures.DistributionId, NativeFixtures.ServerId, 7), _key, accounts ?? new Accounts(), time: clock))
            .GetAwaiter().GetResult();
        Target = new NativeRaruzuGameTarget(NativeFixtures.AppId, NativeFixtures.DistributionId, NativeFixtures.ServerId, 7, StandIn.Origin);
        Client = new PlatformHttpClient(PlatformHttpClient.CreateHandler(StandIn.Pin));
    }

    public GatewayStandIn StandIn { get; }

    public NativeRaruzuGameTarget Target { get; }

    public PlatformHttpClient Client { get; }

    /// <summary>A ticket the account service would issue for <see cref="UserId"/> a second ago, and its expiry.</summary>
    public (JsonObject Ticket, long Expiry) Ticket()
    {
        var time = _clock.GetUtcNow().ToUnixTimeSeconds() - 1;
        var ticket = new JsonObject()
            .Add("server_id", NativeFixtures.ServerId)
            .Add("userId", UserId)
            .Add("login_time", time)
            .Add("login_sign", _key.Sign(NativeFixtures.ServerId, UserId, time));
        return (ticket, time + GatewayStandIn.TicketLifetimeSeconds);
    }

    public void Dispose()
    {
        Client.Dispose();
        Task.Run(() => StandIn.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }

    /// <summary>The account service as the gateway asks it: the player's session is live and has its role.</summary>
    private sealed class Accounts : IGatewayAccounts
    {
        public bool IsLiveAccessToken(string accessToken) => accessToken == NativeFixtures.AccessToken;

        public bool IsRevokedAccessToken(string accessToken) => false;

        public string? RoleOf(string serverId, string userId) => userId == UserId ? RoleId : null;
    }
}

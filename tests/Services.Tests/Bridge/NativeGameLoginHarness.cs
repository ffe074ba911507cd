using System.Text.Json.Nodes;
using Platform.Hosting;
using Platform.Http;
using Services.Tests.NativeAccount;
using StandIns.ChannelSdk;
using StandIns.Gateway;
using Testing;
using Velmora;

namespace Services.Tests.Bridge;

/// <summary>
/// The bridge in native account mode on the simulated channel SDK and its account service, with the gateway
/// stand-in on loopback as the release target's gateway, judged on the host's clock; the run's HTTP client is
/// pinned to the stand-in's certificate. Outcomes of game logins are recorded as "ok" or the failure code.
/// </summary>
internal sealed class NativeGameLoginHarness : IDisposable
{
    private readonly HostClock _clock = new();
    private readonly PlatformHttpClient _client;
    private readonly BridgeHarness _bridge;

    public NativeGameLoginHarness()
    {
        Options.Game.ExistingRole = true;
        Sdk = new SimulatedChannelSdk(Options);
        Gateway = Task.Run(() => GatewayStandIn.StartAsync(
            new GatewayRelease(NativeFixtures.SimulatedAppId, NativeFixtures.SimulatedDistributionId, NativeFixtures.SimulatedServerId, NativeFixtures.SimulatedServerNumber),
            Options.Game.TicketKey,
            new SimulatedGatewayAccounts(Sdk.Activity),
            time: _clock)).GetAwaiter().GetResult();
        _client = new PlatformHttpClient(PlatformHttpClient.CreateHandler(Gateway.Pin));
        _bridge = BridgeHarness.On(Sdk, _client);
        _clock.Host = _bridge.Host;
        Options.Native.GameTarget = new JsonObject
        {
            ["applicationId"] = NativeFixtures.SimulatedAppId,
            ["distributionId"] = NativeFixtures.SimulatedDistributionId,
            ["serverId"] = NativeFixtures.SimulatedServerId,
            ["serverNumber"] = NativeFixtures.SimulatedServerNumber,
            ["gatewayOrigin"] = Gateway.Origin,
        }.ToJsonString();
        Target = new NativeRaruzuGameTarget(NativeFixtures.SimulatedAppId, NativeFixtures.SimulatedDistributionId, NativeFixtures.SimulatedServerId, NativeFixtures.SimulatedServerNumber, Gateway.Origin);
        Bridge.ConfigureNativeGameLogin(Target);
        Bridge.OnNativeAccountSessionEvent += text => SessionEvents.Add(text);
    }

    public SimulatedChannelOptions Options { get; } = new() { Contract = SimulatedChannelContract.Native };

    public SimulatedChannelSdk Sdk { get; }

    public SimulatedChannelActivity Activity => Sdk.Activity;

    public HeadlessHost Host => _bridge.Host;

    public CorvaneSDKBridge Bridge => _bridge.Bridge;

    public GatewayStandIn Gateway { get; }

    public NativeRaruzuGameTarget Target { get; }

    public List<string> Outcomes { get; } = [];

    public List<string> SessionEvents { get; } = [];

    /// <summary>The text the last success callback received.</summary>
    public string? Admission { get; private set; }

    /// <summary>Opens a session at the account service and commits it in the bridge, as a native login does.</summary>
    public JsonObject CommitSession()
    {
        var session = Activity.OpenSession();
        Bridge.CommitNativeAccountSessionForTests(session.ToJsonString());
        return session;
    }

    public void Begin(bool allowCreation = true) =>
        Bridge.BeginNativeGameLogin(
            admission =>
            {
                Admission = admission;
                Outcomes.Add("ok");
            },
            Outcomes.Add,
            allowCreation);

    /// <summary>Runs frames until a game login reports, the run is over at the account service or the gateway waits.</summary>
    public void RunUntil(Func<bool> condition, string description) => Host.RunUntilSettled(condition, description);

    public void RunUntilOutcome() => RunUntil(() => Outcomes.Count > 0, "game login reports");

    /// <summary>The "logout" requests the bridge sent to the account service for <paramref name="session"/>.</summary>
    public int LogoutsOf(JsonObject session) =>
        Activity.Envelopes
            .Select(e => JsonNode.Parse(e)!["payload"])
            .Count(p => (string?)p?["operation"] == "logout" && (string?)p?["accessToken"] == (string)session["access_token"]!);

    public void Dispose()
    {
        _bridge.Dispose();
        _client.Dispose();
        Task.Run(() => Gateway.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }

    /// <summary>The host's clock for the gateway, which starts before the host exists.</summary>
    private sealed class HostClock : TimeProvider
    {
        public HeadlessHost? Host { get; set; }

        public override DateTimeOffset GetUtcNow() => Host?.Utc.GetUtcNow() ?? throw new InvalidOperationException("no host yet");
    }
}

using System.Globalization;
using System.Text.Json.Nodes;
using Main;
using Platform.Logging;
using StandIns;
using StandIns.Backend;
using StandIns.ChannelSdk;
using StandIns.ChannelSdk.Account;
using StandIns.Content;
using StandIns.Gateway;

namespace Desktop;

/// <summary>
/// The stand-in servers of a run, in this process on loopback. Without --backend: the management back end on its
/// fixed port (the one the build's address asset names) and the content server with the sample content, built into
/// the data folder at start; both back-end answers carry the content server's root. In native account mode, with or
/// without --backend: the game-gateway stand-in, which serves the simulated SDK's release target, checks tickets with
/// the simulated account service's key and sessions, and shares the orders it prepares with the simulated payment
/// provider; the target is made to name it before the bridge reads it.
/// </summary>
internal sealed class StandInServices : IAsyncDisposable
{
    /// <summary>The content version of the sample build, newer than the one shipped in the package.</summary>
    public const int SampleContentVersion = 2;

    /// <summary>The installed package's version code as the simulated channel reports it: no package upgrade.</summary>
    private const int InstalledVersion = 1;

    private StandInServices()
    {
    }

    public BackendStandIn? Backend { get; private set; }

    public ContentStandIn? Content { get; private set; }

    public GatewayStandIn? Gateway { get; private set; }

    /// <summary>
    /// Starts the back end and the content server when <paramref name="withBackend"/> (building the sample content into
    /// <paramref name="contentFolder"/>), then, once the simulated SDK is made, the gateway when it speaks the native
    /// contract. The content server and the gateway take any free port when their usual one is taken (said through
    /// <paramref name="warn"/>), since the client is told where they are; the back end's port is the build's. Throws
    /// <see cref="DesktopStartException"/> when a server cannot start or the content cannot be built, having stopped
    /// what it started.
    /// </summary>
    public static async Task<StandInServices> StartAsync(bool withBackend, string contentFolder, Task<SimulatedChannelSdk> channel, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(channel);
        var started = new StandInServices();
        try
        {
            if (withBackend)
            {
                await started.StartBackendAndContentAsync(contentFolder, warn).ConfigureAwait(false);
            }

            var sdk = await channel.ConfigureAwait(false);
            if (sdk.Options.Contract == SimulatedChannelContract.Native)
            {
                started.Gateway = await StartGatewayAsync(sdk, warn).ConfigureAwait(false);
            }

            return started;
        }
        catch
        {
            await started.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Says in the log where the servers listen.</summary>
    public void LogAddresses()
    {
        if (Backend is not null && Content is not null)
        {
            Log.Info($"stand-ins on loopback: back end {Backend.BaseUrl}, content {Content.ContentRoot}");
        }

        if (Gateway is not null)
        {
            Log.Info($"game-gateway stand-in on loopback: {Gateway.Origin}");
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Gateway is not null)
        {
            await Gateway.DisposeAsync().ConfigureAwait(false);
        }

        if (Backend is not null)
        {
            await Backend.DisposeAsync().ConfigureAwait(false);
        }

        if (Content is not null)
        {
            await Content.DisposeAsync().ConfigureAwait(false);
        }
    }

    private static async Task StopStartedAsync(Task<BackendStandIn> start)
    {
        try
        {
            await (await start.ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false);
        }
        catch (DesktopStartException)
        {
        }
    }

    private static async Task<BackendStandIn> StartBackendAsync()
    {
        try
        {
            return await BackendStandIn.StartAsync(BackendStandIn.DefaultPort).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            throw new DesktopStartException(
                $"the back-end stand-in cannot listen on 127.0.0.1:{BackendStandIn.DefaultPort}, the address the build's address asset names: {e.Message} "
                + "Another program (perhaps another Velmora) holds the port; stop it, or pass --backend URL to use another back end.",
                e);
        }
    }

    private static async Task<ContentStandIn> StartContentAsync(string folder, Task<ContentBuild> build, Action<string> warn)
    {
        try
        {
            await build.ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DesktopStartException($"the sample content cannot be built into {folder}: {e.Message}", e);
        }

        try
        {
            try
            {
                return await ContentStandIn.StartAsync(folder, ContentStandIn.DefaultPort).ConfigureAwait(false);
            }
            catch (IOException e)
            {
                warn($"content stand-in: port {ContentStandIn.DefaultPort} is taken ({e.Message}); using a free port");
                return await ContentStandIn.StartAsync(folder).ConfigureAwait(false);
            }
        }
        catch (IOException e)
        {
            throw new DesktopStartException("the content stand-in cannot start: " + e.Message, e);
        }
    }

    private static async Task<GatewayStandIn> StartGatewayAsync(SimulatedChannelSdk sdk, Action<string> warn)
    {
        var channel = sdk.Options;
        var target = JsonNode.Parse(channel.Native.GameTarget ?? SimulatedNativeAccountOptions.DefaultGameTarget)!.AsObject();
        var release = new GatewayRelease(
            (string)target["applicationId"]!,
            (string)target["distributionId"]!,
            (string)target["serverId"]!,
            (int)target["serverNumber"]!);
        var accounts = new SimulatedGatewayAccounts(sdk.Activity);
        GatewayStandIn gateway;
        try
        {
            try
            {
                gateway = await GatewayStandIn.StartAsync(release, channel.Game.TicketKey, accounts, GatewayStandIn.DefaultPort).ConfigureAwait(false);
            }
            catch (IOException e)
            {
                warn(string.Create(CultureInfo.InvariantCulture, $"game-gateway stand-in: port {GatewayStandIn.DefaultPort} is taken ({e.Message}); using a free port"));
                gateway = await GatewayStandIn.StartAsync(release, channel.Game.TicketKey, accounts).ConfigureAwait(false);
            }
        }
        catch (IOException e)
        {
            throw new DesktopStartException("the game-gateway stand-in cannot start: " + e.Message, e);
        }

        // The payment provider pays only the orders this gateway prepared.
        channel.Payment.Orders = gateway.Orders;
        target["gatewayOrigin"] = gateway.Origin;
        channel.Native.GameTarget = target.ToJsonString();
        return gateway;
    }

    private async Task StartBackendAndContentAsync(string folder, Action<string> warn)
    {
        var build = Task.Run(() => SampleContent.Build(folder, AOTGenericReferences.PatchedAOTAssemblyList));
        var backendStart = StartBackendAsync();
        try
        {
            Content = await StartContentAsync(folder, build, warn).ConfigureAwait(false);
        }
        catch
        {
            await StopStartedAsync(backendStart).ConfigureAwait(false);
            throw;
        }

        Backend = await backendStart.ConfigureAwait(false);
        Backend.AnswerNormalStart(Content.ContentRoot, InstalledVersion, SampleContentVersion);
    }
}

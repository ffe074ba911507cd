using System.Globalization;
using System.Text.Json.Nodes;
using StandIns.ChannelSdk;
using StandIns.ChannelSdk.Account;
using StandIns.Gateway;

namespace Desktop;

/// <summary>
/// The game-gateway stand-in of a native account run, in this process on loopback: it serves the simulated SDK's
/// release target, checks tickets with the simulated account service's key and sessions, shares the orders it prepares
/// with the simulated payment provider, and the target is made to name it before the bridge reads it.
/// </summary>
internal static class NativeGateway
{
    /// <summary>Starts the gateway on its usual port, or on any free one when that is taken (said through <paramref name="warn"/>).</summary>
    public static async Task<GatewayStandIn> StartAsync(SimulatedChannelSdk sdk, SimulatedChannelOptions channel, Action<string> warn)
    {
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
            gateway = await GatewayStandIn.StartAsync(release, channel.Game.TicketKey, accounts, GatewayStandIn.DefaultPort).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            warn(string.Create(CultureInfo.InvariantCulture, $"game-gateway stand-in: port {GatewayStandIn.DefaultPort} is taken ({e.Message}); using a free port"));
            gateway = await GatewayStandIn.StartAsync(release, channel.Game.TicketKey, accounts).ConfigureAwait(false);
        }

        // The payment provider pays only the orders this gateway prepared.
        channel.Payment.Orders = gateway.Orders;
        target["gatewayOrigin"] = gateway.Origin;
        channel.Native.GameTarget = target.ToJsonString();
        return gateway;
    }
}

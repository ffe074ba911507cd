using Platform.Json;

namespace Velmora;

public static partial class NativeRaruzuGameProtocol
{
    /// <summary>Builds the release target from the JSON that the activity returns for it.</summary>
    /// <exception cref="InvalidOperationException">
    /// "native_game_response_invalid" for a malformed object or server number, "native_game_target_invalid"
    /// for ids or a gateway origin that a target does not accept.
    /// </exception>
    public static NativeRaruzuGameTarget ReleaseTarget(JsonValue? data)
    {
        Require(data is JsonObject { Count: 5 });
        var number = Integer(data, "serverNumber");
        Require(number is >= NativeRaruzuGameTarget.MinServerNumber and <= NativeRaruzuGameTarget.MaxServerNumber);
        var app = Text(data, "applicationId");
        var distribution = Text(data, "distributionId");
        var server = Text(data, "serverId");
        var gateway = Text(data, "gatewayOrigin");
        return new NativeRaruzuGameTarget(app, distribution, server, (int)number, gateway);
    }
}
